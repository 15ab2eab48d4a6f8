namespace Gatefall.Desktop.Tests.Smoke;

/// <summary>
/// A test that needs a display: the real one ($DISPLAY) or a virtual one through xvfb-run. Outside CI
/// it is skipped, saying why, when neither can be had; in CI (CI=true) it always runs, and fails if it
/// cannot open the window.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.IsCi && Display.How == DisplayKind.None)
        {
            Skip = "No display: $DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth; .ci/run does it).";
        }
    }
}

/// <summary>The same, for a table of cases.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.IsCi && Display.How == DisplayKind.None)
        {
            Skip = "No display: $DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth; .ci/run does it).";
        }
    }
}

internal enum DisplayKind
{
    None,
    Real,
    Virtual,
}

internal static class Display
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static DisplayKind How =>
        XvfbRun is not null ? DisplayKind.Virtual
        : !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? DisplayKind.Real
        : DisplayKind.None;

    /// <summary>xvfb-run on the PATH, if any (preferred even with a display, so tests never pop up windows).</summary>
    public static string? XvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
}
