using System.Diagnostics;

namespace Gatefall.Probes;

/// <summary>The real `gatefall` as a separate process: found next to the probes (or named by GATEFALL_DLL), started with dotnet.</summary>
public static class GatefallExe
{
    /// <summary>The program the probes start; GATEFALL_DLL points them at another build (an older one, to see the probes catch its faults).</summary>
    public static string Dll =>
        Environment.GetEnvironmentVariable("GATEFALL_DLL") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "gatefall.dll");

    /// <summary>Starts it with its output read in the background; the caller owns (and ends) the process.</summary>
    /// <param name="wrapper">A program and its arguments the run goes through (for example one that drops privileges).</param>
    /// <param name="environment">Variables set for the run on top of the caller's own.</param>
    public static Started Start(IEnumerable<string> args, IReadOnlyList<string>? wrapper = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var command = new List<string>(wrapper ?? []) { dotnet, Dll };
        command.AddRange(args);
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start gatefall");
        return new Started(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    /// <summary>Runs it to the end (or kills it after the timeout, exit code -1).</summary>
    public static (int Code, string Output, string Error) Run(
        IEnumerable<string> args, TimeSpan timeout, IReadOnlyList<string>? wrapper = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var run = Start(args, wrapper, environment);
        if (!run.Process.WaitForExit(timeout))
        {
            run.Process.Kill(entireProcessTree: true);
            run.Process.WaitForExit();
            return (-1, run.Output.Result, run.Error.Result + "\n(timed out)");
        }

        return (run.Process.ExitCode, run.Output.Result, run.Error.Result);
    }

    public sealed record Started(Process Process, Task<string> Output, Task<string> Error) : IDisposable
    {
        public void Dispose() => Process.Dispose();
    }
}
