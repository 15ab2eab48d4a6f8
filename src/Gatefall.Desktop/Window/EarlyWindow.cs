using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Gatefall.Desktop.CommandLine;
using Raylib_cs;

namespace Gatefall.Desktop.Window;

/// <summary>The window a run asks for: its size and whether it is made with multisampling.</summary>
internal readonly record struct WindowRequest(int Width, int Height, bool Multisample)
{
    /// <summary>
    /// Multisampling is switched off on software renderers except for screenshots; when that is known
    /// before the window opens, the window is made without the samples at all.
    /// </summary>
    public static WindowRequest For(int width, int height, bool lowGraphics, bool screenshot) =>
        new(width, height, !lowGraphics && (screenshot || !GlInfo.IsSoftwareBeforeWindow()));
}

/// <summary>
/// The window opened on the process's first thread from its first moments, while another thread reads the
/// command line and starts making the game. Opening a window (the display's input tables, the GL context)
/// is the longest single step of the start and needs nothing from the command line but the size and the
/// sampling, which a quick look at the words gives. The window run then hands its window part to this
/// thread (a window's drawing stays on the thread that opened it); a run that wants another window has it
/// made again, and one that turns out to want none (a refused option) closes it unused. Where the words
/// say no window (headless, help, a replay with its own screen) nothing is opened early.
/// </summary>
internal static class EarlyWindow
{
    private const string Title = "Gatefall";

    /// <summary>Words after which no window is opened ahead (they print and leave, run headless, or size the window from a file).</summary>
    private static readonly string[] NoWindowWords = ["--headless", "--help", "-h", "-?", "/?", "/h", "--version", "--replay"];

    private static BlockingCollection<Action>? parts;
    private static int windowThread;
    private static Opened? early;

    /// <summary>
    /// Runs <paramref name="program"/> (the whole command line) on a thread of its own while this thread
    /// opens the window the words ask for, then serves the window part the program hands over; or, when
    /// nothing is to be opened ahead, runs the program right here. Returns the program's exit code.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Func<int> program)
    {
        if (!WindowHeadStart.ChecksDisplay() || Guess(args) is not { } request || !WindowHeadStart.DisplayWillAnswer())
        {
            return program();
        }

        var served = new BlockingCollection<Action>();
        var outcome = new Outcome();
        windowThread = Environment.CurrentManagedThreadId;
        parts = served;

        // As deep a stack as this thread's: the program runs there as it would have run here.
        var reading = new Thread(
            () =>
            {
                outcome.Run(program);
                served.CompleteAdding();
            },
            8 * 1024 * 1024)
        { Name = "command line" };
        reading.Start();
        early = new Opened(request, OpenNow(request));
        foreach (var part in served.GetConsumingEnumerable())
        {
            part();
        }

        reading.Join();
        parts = null;
        if (Interlocked.Exchange(ref early, null) is { Ready: true })
        {
            // The run wanted no window after all.
            Raylib.CloseWindow();
        }

        return outcome.Take();
    }

    /// <summary>Runs a window's part on the thread that opens windows (this one, unless a window was opened ahead on another) and returns its result.</summary>
    public static int OnWindowThread(Func<int> part)
    {
        if (parts is not { } served || Environment.CurrentManagedThreadId == windowThread)
        {
            return part();
        }

        var outcome = new Outcome();
        using var done = new ManualResetEventSlim();
        served.Add(() =>
        {
            outcome.Run(part);
            done.Set();
        });
        done.Wait();
        return outcome.Take();
    }

    /// <summary>
    /// Opens the window on this thread: the one opened ahead when it is the one asked for (or it failed:
    /// the caller finds no window and says so), else a new one.
    /// </summary>
    public static void Open(WindowRequest request)
    {
        if (Interlocked.Exchange(ref early, null) is { } opened)
        {
            if (!opened.Ready || opened.Request == request)
            {
                return;
            }

            Raylib.CloseWindow();
        }

        OpenNow(request);
    }

    /// <summary>
    /// The window the words most likely ask for, or null when they ask for none or size it elsewhere. Only
    /// a guess: the command line proper decides, and a wrong guess costs a second opening, never a wrong window.
    /// </summary>
    internal static WindowRequest? Guess(IReadOnlyList<string> args)
    {
        // Plain loops: this runs before anything else on the window's thread, and the query library's first use costs more than the look.
        var lowGraphics = false;
        var screenshot = false;
        foreach (var word in args)
        {
            var name = NameOf(word);
            if (word.StartsWith('@') || word.StartsWith('[') || Array.IndexOf(NoWindowWords, name) >= 0)
            {
                return null;
            }

            lowGraphics |= name == "--low-graphics";
            screenshot |= name == "--screenshot";
        }

        return WindowRequest.For(
            NumberAfter(args, "--width") ?? LaunchSettings.DefaultWidth,
            NumberAfter(args, "--height") ?? LaunchSettings.DefaultHeight,
            lowGraphics,
            screenshot);
    }

    private static bool OpenNow(WindowRequest request)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(request.Multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        WindowHeadStart.WindowOpening();
        Raylib.InitWindow(request.Width, request.Height, Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>An option's name, without a value given with it (--width=600, --width:600).</summary>
    private static string NameOf(string word) => word.StartsWith("--", StringComparison.Ordinal) && word.IndexOfAny(['=', ':']) is > 0 and var at ? word[..at] : word;

    private static int? NumberAfter(IReadOnlyList<string> args, string option)
    {
        for (var i = args.Count - 1; i >= 0; i--)
        {
            var value = args[i] == option && i + 1 < args.Count ? args[i + 1] : NameOf(args[i]) == option && args[i] != option ? args[i][(option.Length + 1)..] : null;
            if (value is not null)
            {
                return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;
            }
        }

        return null;
    }

    private sealed record Opened(WindowRequest Request, bool Ready);

    /// <summary>What a run on one thread gave, for another to take: its exit code, or what it threw (thrown again where it is taken).</summary>
    private sealed class Outcome
    {
        private int code;
        private ExceptionDispatchInfo? failure;

        public void Run(Func<int> run)
        {
            try
            {
                code = run();
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
        }

        public int Take()
        {
            failure?.Throw();
            return code;
        }
    }
}
