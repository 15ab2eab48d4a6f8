using System.Diagnostics;

namespace Gatefall.Desktop.Tests.Smoke;

/// <summary>Starts the real `gatefall` next to the tests, under Xvfb when it needs a window and one is there.</summary>
internal static class GatefallProcess
{
    // `xvfb-run -a` picks the first free display number; two started at once can pick the same one and
    // one of them fails, so windowed runs of this test assembly take turns.
    private static readonly Lock WindowTurn = new();

    public static (int Code, string Output, string Error) Run(bool windowed, params string[] args) => Run(windowed, null, args);

    public static (int Code, string Output, string Error) Run(bool windowed, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        if (windowed && Display.XvfbRun is not null)
        {
            lock (WindowTurn)
            {
                return Start(windowed, environment, args);
            }
        }

        return Start(windowed, environment, args);
    }

    private static (int Code, string Output, string Error) Start(bool windowed, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "gatefall.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        if (windowed && Display.XvfbRun is { } xvfb)
        {
            start.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = dotnet;
        }

        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start gatefall");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, output.Result, error.Result + "\n(timed out)");
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
