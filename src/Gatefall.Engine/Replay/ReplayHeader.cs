namespace Gatefall.Engine.Replay;

/// <summary>
/// How a recorded run started: enough to start it again exactly (the game's version, the seed, the
/// fixed step, the screen, what the game was launched with, and the saved preferences as they were).
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>The first word of every replay file.</summary>
    public const string Magic = "gatefall-replay";

    /// <summary>The layout of the file itself; a reader refuses layouts it does not know.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;

    /// <summary>The build that recorded it; another build may simulate differently and is refused.</summary>
    public required string GameVersion { get; init; }

    public int Seed { get; init; } = 1;

    public float Step { get; init; } = 1f / 60f;

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Frames between two state digests (one second at the usual step).</summary>
    public int DigestEvery { get; init; } = 60;

    /// <summary>The game's own launch words (first scene, level, modes), kept as text.</summary>
    public IReadOnlyDictionary<string, string> Launch { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The saved preferences as the game read them at the start (after any restore from the backup).</summary>
    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>(StringComparer.Ordinal);
}
