using Gatefall.Game;

namespace Gatefall.Desktop.CommandLine;

/// <summary>What the command line asked for, already checked.</summary>
internal sealed record LaunchSettings
{
    public const int DefaultHeadlessFrames = 600;
    public const int DefaultScreenshotFrames = 60;
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool Headless { get; init; }

    /// <summary>Frames to run; null runs headless for <see cref="DefaultHeadlessFrames"/> and the window until it is closed.</summary>
    public int? Frames { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Absolute folder for preferences, analytics and the log.</summary>
    public required string DataDirectory { get; init; }

    public string? Screenshot { get; init; }

    public string Scene { get; init; } = "menu";

    public int? Level { get; init; }

    public bool Debug { get; init; }

    public bool Autoplay { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>No antialiasing and no shadow map (software renderers, slow machines).</summary>
    public bool LowGraphics { get; init; }

    /// <summary>Where to write a replay of this run; null records nothing.</summary>
    public string? Record { get; init; }

    /// <summary>A replay to play back in place of the player; its header decides seed, scene, level and screen.</summary>
    public string? Replay { get; init; }

    /// <summary>Silent for this run only.</summary>
    public bool Mute { get; init; }

    /// <summary>Absolute path of the WAV file the run's mix is written to; null writes none.</summary>
    public string? AudioOut { get; init; }

    /// <summary>Fills a stress scene with this many walking units (frame-rate measurements).</summary>
    public int BenchUnits { get; init; }

    /// <summary>A level file to play instead of the shipped one; null for the shipped one.</summary>
    public string? LevelFile { get; init; }

    /// <summary>What the game is told about its start.</summary>
    public GameLaunchOptions ToLaunchOptions() => new()
    {
        Scene = Scene,
        Level = Level,
        Debug = Debug,
        Autoplay = Autoplay,
        LevelFile = LevelFile,
    };
}
