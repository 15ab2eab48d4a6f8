using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Gatefall.Engine;
using Gatefall.Engine.Prefs;
using Gatefall.Engine.Replay;

namespace Gatefall.Game.Replay;

/// <summary>
/// The game's side of replays: what goes in a replay's header, and how a game is started again from
/// one (the same seed, screen, first scene and saved preferences, in a folder of its own so the
/// player's progress is never touched).
/// </summary>
public static class GameReplay
{
    private const string SceneWord = "scene";
    private const string LevelWord = "level";
    private const string DebugWord = "debug";
    private const string AutoplayWord = "autoplay";

    /// <summary>This build's version; a replay made by another build is refused.</summary>
    public static string Version { get; } =
        typeof(GameReplay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameReplay).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>The header of a recording of this game, taken before its first frame.</summary>
    public static ReplayHeader Header(EngineContext engine, GameLaunchOptions launch, float step)
    {
        var words = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [SceneWord] = launch.Scene,
            [DebugWord] = launch.Debug ? "true" : "false",
            [AutoplayWord] = launch.Autoplay ? "true" : "false",
        };
        if (launch.Level is { } level)
        {
            words[LevelWord] = level.ToString(CultureInfo.InvariantCulture);
        }

        return new ReplayHeader
        {
            GameVersion = Version,
            Seed = engine.Random.Seed,
            Step = step,
            Width = engine.Screen.Width,
            Height = engine.Screen.Height,
            Launch = words,
            Prefs = new Dictionary<string, int>(engine.Prefs.All, StringComparer.Ordinal),
        };
    }

    /// <summary>Why this build cannot play the replay; null when it can.</summary>
    public static string? Refusal(ReplayHeader header) =>
        header.GameVersion == Version
            ? null
            : $"the replay was recorded by gatefall {header.GameVersion}; this is gatefall {Version}, which may play differently";

    /// <summary>
    /// Starts the recorded game again in <paramref name="dataDirectory"/> (a fresh folder: the recorded
    /// preferences are written there first). The recorded input replaces the autoplayer, if it played.
    /// </summary>
    /// <param name="engine">Settings of the replaying engine beyond the recorded ones (how it spreads work over threads).</param>
    public static EngineContext Start(ReplayHeader header, string dataDirectory, EngineOptions? engine = null)
    {
        Directory.CreateDirectory(dataDirectory);
        var prefs = new SortedDictionary<string, int>(header.Prefs.ToDictionary(), StringComparer.Ordinal);
        File.WriteAllText(Path.Combine(dataDirectory, PreferenceStore.FileName), JsonSerializer.Serialize(prefs));
        return GatefallGame.Create(
            (engine ?? new EngineOptions()) with
            {
                Seed = header.Seed,
                DataDirectory = dataDirectory,
                ScreenWidth = header.Width,
                ScreenHeight = header.Height,
            },
            LaunchOf(header));
    }

    public static GameLaunchOptions LaunchOf(ReplayHeader header) => new()
    {
        Scene = header.Launch.TryGetValue(SceneWord, out var scene) ? scene : "menu",
        Level = header.Launch.TryGetValue(LevelWord, out var level) && int.TryParse(level, CultureInfo.InvariantCulture, out var n) ? n : null,
        Debug = header.Launch.TryGetValue(DebugWord, out var debug) && debug == "true",
        Autoplay = false,
    };
}
