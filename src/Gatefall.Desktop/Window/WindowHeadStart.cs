using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gatefall.Desktop.Window;

/// <summary>
/// The part of opening a window that needs no command line, begun on background threads from the
/// process's first line: the display check (X11 is loaded and the display asked), and the native
/// libraries the window opens with (the window library, OpenGL and, when drawing is known to be in
/// software, Mesa's driver with its compiler), whose linking is a good part of opening a window. Once
/// loaded, the window's own loading finds them in place. The system's loader lets one thread load (or
/// look up a symbol) at a time, so the check is asked on a thread of its own, and the driver, which holds
/// the loader for tens of milliseconds, is loaded a moment after the window starts opening (see
/// <see cref="WindowOpening"/>). Linux only; a failed load is silent (the window then loads what it needs
/// itself, as it always did).
/// </summary>
internal static class WindowHeadStart
{
    /// <summary>Where distributions put Mesa's drivers, after $LIBGL_DRIVERS_PATH.</summary>
    private static readonly string[] DriverFolders =
    [
        "/usr/lib/x86_64-linux-gnu/dri",
        "/usr/lib/aarch64-linux-gnu/dri",
        "/usr/lib64/dri",
        "/usr/lib/dri",
    ];

    /// <summary>
    /// How long after the window starts opening the driver is loaded: by then the window library has
    /// loaded the display's libraries, and it talks to the display (which needs no loader) before it asks
    /// for the driver.
    /// </summary>
    private const int DriverAfterMilliseconds = 5;

    private const string SoftwareDriver = "swrast_dri.so";

    private static readonly ManualResetEventSlim Opening = new();

    private static Task<(bool Answers, X11Connection? Connection)>? displayCheck;

    /// <summary>Begins for a run that will open a window (a headless one never needs any of it).</summary>
    public static void StartFor(IReadOnlyCollection<string> args)
    {
        if (!OperatingSystem.IsLinux() || args.Contains("--headless"))
        {
            return;
        }

        // Before the threads below: nothing else of ours reads the environment yet.
        ComposeTable.ChooseEmptyUnlessChosen();

        // Two threads: the display's answer takes round trips to the display, which need no loader, so the
        // loading need not wait for it.
        new Thread(Load) { IsBackground = true, Name = "window libraries" }.Start();
        if (ChecksDisplay())
        {
            var check = new TaskCompletionSource<(bool, X11Connection?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            displayCheck = check.Task;
            new Thread(() => Check(check)) { IsBackground = true, Name = "display check" }.Start();
        }
    }

    /// <summary>
    /// The window starts opening on this thread now. The driver waits for this: loaded at once, it held
    /// up the window's own first loads and the command line's reading (every lookup of a native function
    /// waits for the loader), which cost more than it saved.
    /// </summary>
    public static void WindowOpening() => Opening.Set();

    /// <summary>Whether the window's display is an X display to check before opening (on Wayland the window library copes).</summary>
    public static bool ChecksDisplay() =>
        OperatingSystem.IsLinux()
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The display check (<see cref="X11ButtonEvents.DisplayAnswers"/>): the head start's answer when it asked, else asked now.</summary>
    public static bool DisplayAnswers(out X11Connection? connection)
    {
        if (Interlocked.Exchange(ref displayCheck, null) is not { } asked)
        {
            return X11ButtonEvents.DisplayAnswers(out connection);
        }

        (var answers, connection) = asked.GetAwaiter().GetResult();
        return answers;
    }

    /// <summary>Whether the head start's display check found the display answering and offering OpenGL, leaving its answer and connection to <see cref="DisplayAnswers"/>; false when it did not ask.</summary>
    public static bool DisplayWillAnswer() =>
        Volatile.Read(ref displayCheck) is { } asked && asked.GetAwaiter().GetResult() is { Answers: true, Connection.OffersGl: not false };

    /// <summary>The system's libraries the window opens with, after the window library (which brings X11).</summary>
    internal static IEnumerable<string> SystemLibraries(bool software, Func<string, string?> environment, Func<string, bool> fileExists)
    {
        yield return "libGL.so.1";
        yield return "libGLX_mesa.so.0";
        if (!software)
        {
            // The driver for a graphics card is the display's to choose.
            yield break;
        }

        var folders = (environment("LIBGL_DRIVERS_PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries).Concat(DriverFolders);
        if (folders.Select(f => Path.Combine(f, SoftwareDriver)).FirstOrDefault(fileExists) is { } driver)
        {
            yield return driver;
        }
    }

    private static void Check(TaskCompletionSource<(bool, X11Connection?)> check)
    {
        try
        {
            var answers = X11ButtonEvents.DisplayAnswers(out var connection);
            check.SetResult((answers, connection));
        }
        catch (Exception ex)
        {
            // Whatever went wrong is the main thread's to hear, as if it had asked itself.
            check.SetException(ex);
        }
    }

    private static void Load()
    {
        try
        {
            // From where the game's own calls will find it.
            NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out _);
            foreach (var library in SystemLibraries(GlInfo.IsSoftwareBeforeWindow(), Environment.GetEnvironmentVariable, File.Exists))
            {
                if (library.EndsWith(SoftwareDriver, StringComparison.Ordinal))
                {
                    Opening.Wait();
                    Thread.Sleep(DriverAfterMilliseconds);
                }

                NativeLibrary.TryLoad(library, out _);
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or IOException or UnauthorizedAccessException)
        {
            // The window loads what it needs itself.
        }
    }
}
