using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Gatefall.Desktop.Hosting;
using Gatefall.Engine.Prefs;
using Gatefall.Game;

namespace Gatefall.Desktop.CommandLine;

/// <summary>
/// The `gatefall` command line: options, checks, and the exit codes (0 ran, 1 broken game content,
/// 2 bad usage). Every refused value gets one line that names it and says what would do
/// (<see cref="Invalid"/>), then the usage; a new option checks its value the same way, in its
/// parser (see <see cref="WholeNumber"/>) or in <see cref="ToSettings"/>.
/// </summary>
internal sealed class GatefallCommandLine
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    private const string DataFolderValid = "a folder that exists or can be made";
    public const string Usage =
        "Usage: gatefall [--headless] [--frames N] [--seed N] [--data-dir DIR] [--scene NAME] [--level N] " +
        "[--screenshot FILE] [--debug] [--autoplay] [--width W] [--height H] [--low-graphics] [--mute] [--audio-out FILE.wav] [--record FILE | --replay FILE]   (gatefall --help for details)";

    private readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "Run without a window at a fixed step and print a one-line JSON summary.",
    };

    private readonly Option<int?> FramesOption = WholeNumber(
        "--frames", 1, int.MaxValue, $"Frames to run (headless default {LaunchSettings.DefaultHeadlessFrames}; with --screenshot default {LaunchSettings.DefaultScreenshotFrames}; the window otherwise runs until closed).");

    private readonly Option<int?> SeedOption = WholeNumber("--seed", int.MinValue, int.MaxValue, "Seed of the game's random numbers (default 1).");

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
        Description = $"First scene: {LaunchCheck.SceneChoices}.",
        HelpName = "NAME",
        DefaultValueFactory = _ => "menu",
    };

    // Any number parses; whether the level exists is the content's to say (LaunchCheck).
    private readonly Option<int?> LevelOption = WholeNumber(
        "--level", int.MinValue, int.MaxValue, "Level to battle when starting in the battle scene (1 is the first).");

    private readonly Option<bool> DebugOption = new("--debug")
    {
        Description = "Debug mode: the debug level set, and the F3 overlay shown from the start.",
    };

    private readonly Option<bool> AutoplayOption = new("--autoplay")
    {
        Description = "The game plays itself through the pointer.",
    };

    private readonly Option<int?> WidthOption = WholeNumber("--width", 100, 8192, "Window width in pixels (default 540).", "W");

    private readonly Option<int?> HeightOption = WholeNumber("--height", 100, 8192, "Window height in pixels (default 960).", "H");

    private readonly Option<bool> LowGraphicsOption = new("--low-graphics")
    {
        Description = "No antialiasing and no shadow map, for software renderers and slow machines.",
    };

    private readonly Option<bool> MuteOption = new("--mute")
    {
        Description = "No sound this run (M in the window switches it back on); the saved sound and music switches stay as they are.",
    };

    private readonly Option<string?> AudioOutOption = new("--audio-out")
    {
        Description = "Write the run's sound, exactly as mixed, to this 16-bit PCM WAV file (window or headless).",
        HelpName = "FILE.wav",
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

    private readonly Option<int?> BenchUnitsOption = WholeNumber(
        "--bench-units", 0, 1_000_000, "Stress scene with N walking units; prints the frame rate at the end.", hidden: true);

    private readonly Option<string?> LevelFileOption = new("--level-file")
    {
        Description = "Lane-battle level file to play instead of the shipped one (content testing).",
        HelpName = "FILE",
        Hidden = true,
    };

    private GatefallCommandLine()
    {
        Root = new RootCommand("Gatefall: a casual lane battle where the gates you place multiply your army.")
        {
            HeadlessOption, FramesOption, SeedOption, DataDirOption, ScreenshotOption, SceneOption, LevelOption,
            DebugOption, AutoplayOption, WidthOption, HeightOption, LowGraphicsOption, MuteOption, AudioOutOption, RecordOption, ReplayOption, BenchUnitsOption,
            LevelFileOption,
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
            return Refuse(error, parse.Errors[0].Message);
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
            if (LaunchCheck.Find(settings.ToLaunchOptions()) is { } problem)
            {
                throw Invalid(problem.Option, problem.Value, problem.Valid);
            }
        }
        catch (ArgumentException ex)
        {
            return Refuse(error, ex.Message);
        }
        catch (ContentException ex)
        {
            error.WriteLine(ex.Message);
            return ExitFailed;
        }

        return (runner ?? GameRunner.Run)(settings, output, error);
    }

    /// <summary>The one line for a refused value: the option, the value as typed, and what would do.</summary>
    internal static ArgumentException Invalid(string option, string? value, string valid) =>
        new($"{option} '{value}' is not valid; use {valid}.");

    /// <summary>
    /// Debug mode writes a fixed coin total at every menu start, so without an explicit folder it
    /// keeps its saves apart from the player's own progress.
    /// </summary>
    internal static string DefaultDataDirectory(bool debug) =>
        debug ? Path.Combine(DataDirectories.Default(), "debug") : DataDirectories.Default();

    internal LaunchSettings ToSettings(ParseResult parse)
    {
        var headless = parse.GetValue(HeadlessOption);
        var screenshot = parse.GetValue(ScreenshotOption);
        if (headless && screenshot is not null)
        {
            throw new ArgumentException("--screenshot needs the window; leave out --headless.");
        }

        var record = parse.GetValue(RecordOption);
        var replay = parse.GetValue(ReplayOption);
        if (record is not null && string.IsNullOrWhiteSpace(record))
        {
            throw Invalid("--record", record, "a file name");
        }

        if (record is not null && replay is not null)
        {
            throw new ArgumentException("--record and --replay do not go together.");
        }

        if (replay is not null)
        {
            // The replay starts as its recording did; other start words would only be ignored.
            var clash = new Option[] { SeedOption, SceneOption, LevelOption, DebugOption, AutoplayOption, WidthOption, HeightOption }
                .FirstOrDefault(o => parse.GetResult(o) is { Implicit: false });
            if (clash is not null)
            {
                throw new ArgumentException($"--replay starts from the replay's own seed, scene, level and screen; leave out {clash.Name}.");
            }

            if (string.IsNullOrWhiteSpace(replay) || !File.Exists(replay))
            {
                throw Invalid("--replay", replay, "a replay file that exists");
            }
        }

        var debug = parse.GetValue(DebugOption);
        var dataDir = parse.GetValue(DataDirOption);
        var levelFile = parse.GetValue(LevelFileOption);
        return new LaunchSettings
        {
            Headless = headless,
            Frames = parse.GetValue(FramesOption),
            Seed = parse.GetValue(SeedOption) ?? 1,
            DataDirectory = UsableFolder(dataDir, dataDir is null ? DefaultDataDirectory(debug) : dataDir),
            Screenshot = screenshot is null ? null : WritableFile("--screenshot", screenshot),
            Scene = SceneName(parse.GetValue(SceneOption) ?? "menu"),
            Level = parse.GetValue(LevelOption),
            Debug = debug,
            Autoplay = parse.GetValue(AutoplayOption),
            Width = parse.GetValue(WidthOption) ?? 540,
            Height = parse.GetValue(HeightOption) ?? 960,
            LowGraphics = parse.GetValue(LowGraphicsOption),
            BenchUnits = parse.GetValue(BenchUnitsOption) ?? 0,
            Record = record is null ? null : Path.GetFullPath(record),
            Replay = replay is null ? null : Path.GetFullPath(replay),
            LevelFile = levelFile is null ? null : Path.GetFullPath(levelFile),
            Mute = parse.GetValue(MuteOption),
            AudioOut = parse.GetValue(AudioOutOption) is { } audioOut ? WritableFile("--audio-out", audioOut) : null,
        };
    }

    internal static int Refuse(TextWriter error, string message)
    {
        error.WriteLine($"gatefall: {message}");
        error.WriteLine(Usage);
        return ExitUsage;
    }

    /// <summary>An integer option whose parser refuses words and values outside min..max with the common line.</summary>
    private static Option<int?> WholeNumber(string name, int min, int max, string description, string helpName = "N", bool hidden = false) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Hidden = hidden,
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                {
                    return value;
                }

                result.AddError(Invalid(name, text, WholeNumbers(min, max)).Message);
                return null;
            },
        };

    private static string WholeNumbers(int min, int max) => (min, max) switch
    {
        (int.MinValue, int.MaxValue) => "a whole number",
        (_, int.MaxValue) => $"a whole number of at least {min}",
        _ => $"a whole number from {min} to {max}",
    };

    /// <summary>
    /// The data folder must be one, or be makeable: a game that cannot keep saves must not seem to
    /// play on. The folder is made when the run starts (<see cref="MakeDataFolder"/>); an existing
    /// folder that cannot be written is allowed: the game says so and plays on.
    /// </summary>
    private static string UsableFolder(string? typed, string folder)
    {
        if (typed is not null && string.IsNullOrWhiteSpace(typed))
        {
            throw Invalid("--data-dir", typed, DataFolderValid);
        }

        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw Invalid("--data-dir", folder, $"{DataFolderValid} ({ex.Message})");
        }

        for (var at = full; at is not null; at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at))
            {
                break;
            }

            if (File.Exists(at))
            {
                throw Invalid("--data-dir", folder, $"{DataFolderValid} ({(at == full ? "this" : at)} is a file)");
            }
        }

        return full;
    }

    /// <summary>Makes the data folder before anything runs; null when it is there, else the refusal's exit code.</summary>
    internal static int? MakeDataFolder(LaunchSettings settings, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(settings.DataDirectory);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Refuse(error, Invalid("--data-dir", settings.DataDirectory, $"{DataFolderValid} ({ex.Message})").Message);
        }
    }

    /// <summary>A file the run will write at its end: its folder must exist and take a new file now, not after every frame ran.</summary>
    private static string WritableFile(string option, string file)
    {
        const string Valid = "a file name in a folder that exists and can be written";
        if (string.IsNullOrWhiteSpace(file))
        {
            throw Invalid(option, file, Valid);
        }

        try
        {
            var full = Path.GetFullPath(file);
            var folder = Path.GetDirectoryName(full)!;
            if (Directory.Exists(full))
            {
                throw Invalid(option, file, $"{Valid} (this is a folder)");
            }

            if (!Directory.Exists(folder))
            {
                throw Invalid(option, file, $"{Valid} ({folder} does not exist)");
            }

            // A trial file, gone again at once, says whether the folder takes new files.
            using (new FileStream(Path.Combine(folder, $".gatefall-{Guid.NewGuid():N}.tmp"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write))
                {
                }
            }

            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw Invalid(option, file, $"{Valid} ({ex.Message})");
        }
    }

    /// <summary>The menu and the battle can be named by their scene index too.</summary>
    private static string SceneName(string scene) => scene.Trim() switch
    {
        "0" or "menu" or "Menu" => "menu",
        "1" or "battle" or "Battle" => "battle",
        var other when other.Length == 0 => throw Invalid("--scene", scene, $"one of {LaunchCheck.SceneChoices}"),
        var other => other,
    };
}
