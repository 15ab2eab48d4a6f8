using System.CommandLine;
using System.CommandLine.Parsing;
using Gatefall.Desktop.Hosting;
using Gatefall.Engine.Prefs;

namespace Gatefall.Desktop.CommandLine;

/// <summary>The `gatefall` command line: options, checks, and the exit codes (0 ran, 1 could not start, 2 bad usage).</summary>
internal sealed class GatefallCommandLine
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const string Usage =
        "Usage: gatefall [--headless] [--frames N] [--seed N] [--data-dir DIR] [--scene NAME] [--level N] " +
        "[--screenshot FILE] [--debug] [--autoplay] [--width W] [--height H] [--low-graphics] [--record FILE | --replay FILE]   (gatefall --help for details)";

    private readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "Run without a window at a fixed step and print a one-line JSON summary.",
    };

    private readonly Option<int?> FramesOption = new("--frames")
    {
        Description = $"Frames to run (headless default {LaunchSettings.DefaultHeadlessFrames}; with --screenshot default {LaunchSettings.DefaultScreenshotFrames}; the window otherwise runs until closed).",
        HelpName = "N",
    };

    private readonly Option<int> SeedOption = new("--seed")
    {
        Description = "Seed of the game's random numbers.",
        HelpName = "N",
        DefaultValueFactory = _ => 1,
    };

    private readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "Folder for saves, analytics and gatefall.log (default: the user's config folder, gatefall; with --debug its debug subfolder).",
        HelpName = "DIR",
    };

    private readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "Run the window for --frames frames, write this PNG and exit.",
        HelpName = "FILE",
    };

    private readonly Option<string> SceneOption = new("--scene")
    {
        Description = "First scene: menu (or 0), battle (or 1), or a stash level such as Level_1.",
        HelpName = "NAME",
        DefaultValueFactory = _ => "menu",
    };

    private readonly Option<int?> LevelOption = new("--level")
    {
        Description = "Level to battle when starting in the battle scene (1 is the first).",
        HelpName = "N",
    };

    private readonly Option<bool> DebugOption = new("--debug")
    {
        Description = "Debug mode: the debug level set, and the F3 overlay shown from the start.",
    };

    private readonly Option<bool> AutoplayOption = new("--autoplay")
    {
        Description = "The game plays itself through the pointer.",
    };

    private readonly Option<int> WidthOption = new("--width")
    {
        Description = "Window width in pixels.",
        HelpName = "W",
        DefaultValueFactory = _ => 540,
    };

    private readonly Option<int> HeightOption = new("--height")
    {
        Description = "Window height in pixels.",
        HelpName = "H",
        DefaultValueFactory = _ => 960,
    };

    private readonly Option<bool> LowGraphicsOption = new("--low-graphics")
    {
        Description = "No antialiasing and no shadow map, for software renderers and slow machines.",
    };

    private readonly Option<string?> RecordOption = new("--record")
    {
        Description = "Write a replay of this run to FILE as it plays (window or headless).",
        HelpName = "FILE",
    };

    private readonly Option<string?> ReplayOption = new("--replay")
    {
        Description = "Play a replay back from its recorded start (in the window, or with --headless) and check it second by second; exit 1 where it goes another way.",
        HelpName = "FILE",
    };

    private readonly Option<int> BenchUnitsOption = new("--bench-units")
    {
        Description = "Stress scene with N walking units; prints the frame rate at the end.",
        HelpName = "N",
        Hidden = true,
    };

    private GatefallCommandLine()
    {
        Root = new RootCommand("Gatefall: a casual lane battle where the gates you place multiply your army.")
        {
            HeadlessOption, FramesOption, SeedOption, DataDirOption, ScreenshotOption, SceneOption, LevelOption,
            DebugOption, AutoplayOption, WidthOption, HeightOption, LowGraphicsOption, RecordOption, ReplayOption, BenchUnitsOption,
        };
    }

    public RootCommand Root { get; }

    /// <summary>Parses the arguments and runs the game; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<LaunchSettings, TextWriter, TextWriter, int>? runner = null)
    {
        var line = new GatefallCommandLine();
        var root = line.Root;
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            error.WriteLine($"gatefall: {parse.Errors[0].Message}");
            error.WriteLine(Usage);
            return ExitUsage;
        }

        if (parse.Action is not null && parse.Action != root.Action)
        {
            // --help (and the other built-in actions) print and leave.
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }

        LaunchSettings settings;
        try
        {
            settings = line.ToSettings(parse);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"gatefall: {ex.Message}");
            error.WriteLine(Usage);
            return ExitUsage;
        }

        return (runner ?? GameRunner.Run)(settings, output, error);
    }

    /// <summary>
    /// Debug mode writes a fixed coin total at every menu start, so without an explicit folder it
    /// keeps its saves apart from the player's own progress.
    /// </summary>
    internal static string DefaultDataDirectory(bool debug) =>
        debug ? Path.Combine(DataDirectories.Default(), "debug") : DataDirectories.Default();

    internal LaunchSettings ToSettings(ParseResult parse)
    {
        var dataDir = parse.GetValue(DataDirOption);
        if (dataDir is not null && string.IsNullOrWhiteSpace(dataDir))
        {
            throw new ArgumentException("--data-dir needs a folder.");
        }

        var screenshot = parse.GetValue(ScreenshotOption);
        if (screenshot is not null && string.IsNullOrWhiteSpace(screenshot))
        {
            throw new ArgumentException("--screenshot needs a file name.");
        }

        var headless = parse.GetValue(HeadlessOption);
        if (headless && screenshot is not null)
        {
            throw new ArgumentException("--screenshot needs the window; leave out --headless.");
        }

        // Ranges are checked here, after the words have been read as numbers.
        var frames = parse.GetValue(FramesOption);
        Check(frames is null or >= 1, "--frames must be at least 1.");
        var level = parse.GetValue(LevelOption);
        Check(level is null or >= 1, "--level must be at least 1.");
        var width = parse.GetValue(WidthOption);
        var height = parse.GetValue(HeightOption);
        Check(width is >= 100 and <= 8192, "--width must be between 100 and 8192 pixels.");
        Check(height is >= 100 and <= 8192, "--height must be between 100 and 8192 pixels.");
        var benchUnits = parse.GetValue(BenchUnitsOption);
        Check(benchUnits is >= 0 and <= 1_000_000, "--bench-units must be between 0 and 1000000.");

        var record = parse.GetValue(RecordOption);
        var replay = parse.GetValue(ReplayOption);
        Check(record is null || !string.IsNullOrWhiteSpace(record), "--record needs a file name.");
        Check(replay is null || !string.IsNullOrWhiteSpace(replay), "--replay needs a file name.");
        Check(record is null || replay is null, "--record and --replay do not go together.");
        if (replay is not null)
        {
            // The replay starts as its recording did; other start words would only be ignored.
            var clash = new Option[] { SeedOption, SceneOption, LevelOption, DebugOption, AutoplayOption, WidthOption, HeightOption }
                .FirstOrDefault(o => parse.GetResult(o) is { Implicit: false });
            Check(clash is null, $"--replay starts from the replay's own seed, scene, level and screen; leave out {clash?.Name}.");
            Check(File.Exists(replay), $"--replay: there is no file {replay}.");
        }

        return new LaunchSettings
        {
            Headless = headless,
            Frames = frames,
            Seed = parse.GetValue(SeedOption),
            DataDirectory = Path.GetFullPath(dataDir ?? DefaultDataDirectory(parse.GetValue(DebugOption))),
            Screenshot = screenshot is null ? null : Path.GetFullPath(screenshot),
            Scene = SceneName(parse.GetValue(SceneOption) ?? "menu"),
            Level = level,
            Debug = parse.GetValue(DebugOption),
            Autoplay = parse.GetValue(AutoplayOption),
            Width = width,
            Height = height,
            LowGraphics = parse.GetValue(LowGraphicsOption),
            BenchUnits = benchUnits,
            Record = record is null ? null : Path.GetFullPath(record),
            Replay = replay is null ? null : Path.GetFullPath(replay),
        };
    }

    private static void Check(bool ok, string message)
    {
        if (!ok)
        {
            throw new ArgumentException(message);
        }
    }

    /// <summary>The menu and the battle can be named by their scene index too.</summary>
    private static string SceneName(string scene) => scene.Trim() switch
    {
        "0" or "menu" or "Menu" => "menu",
        "1" or "battle" or "Battle" => "battle",
        var other when other.Length == 0 => throw new ArgumentException("--scene needs a name."),
        var other => other,
    };
}
