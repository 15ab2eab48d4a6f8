using Gatefall.Probes;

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
        string[]? wrapper = windowed && Display.XvfbRun is { } xvfb ? [xvfb, "-a", "-s", "-screen 0 1280x1024x24"] : null;
        return GatefallExe.Run(args, TimeSpan.FromMinutes(3), wrapper, environment);
    }
}
