using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Game.Audio;
using Gatefall.Game.Autoplay;
using Gatefall.Game.Content;
using Gatefall.Game.Content.Stash;
using Gatefall.Game.Stash;

namespace Gatefall.Game;

/// <summary>Raised when authored content (such as the level data file) is unusable; the game must not start on it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>Builds a running game: the engine, the scenes, and the first scene to load.</summary>
public static class GatefallGame
{
    /// <summary>Creates the engine and requests the first scene; the first frame loads it.</summary>
    /// <exception cref="ContentException">The authored content is broken (the message names file, level and field).</exception>
    public static EngineContext Create(EngineOptions engineOptions, GameLaunchOptions launch)
    {
        // The levels (the file read and checked, each template built) need nothing of the engine, so a
        // worker makes them while the engine is put together: the two were most of the game's making
        // on the way to its first frame. Nothing is shared: a template is not live until it is cloned.
        var levels = Task.Run(() => SceneCatalog.LoadLevels(launch));
        var engine = new EngineContext(engineOptions)
        {
            DebugMode = launch.Debug,
        };
        Economy.PrefKeys.Limit(engine.Prefs);
        engine.Shared.Set(launch);
        engine.Time.TargetFrameRate = 60;
        GameAudio.Register(engine.Audio);
        SceneCatalog.Register(engine, levels.GetAwaiter().GetResult());
        SceneCatalog.LoadFirst(engine, launch);
        return engine;
    }

    /// <summary>
    /// The pointer the game drives itself with when autoplay is on (both hosts use it in place of
    /// the mouse or the idle pointer); null when the player plays. It hands each frame to the
    /// autoplayer of the active scene (<see cref="Autoplayers"/>), made afresh on every scene load.
    /// </summary>
    public static IPointerScript? CreatePointerScript(EngineContext engine) =>
        Launch(engine).Autoplay ? new SceneAutoplay(Autoplayers) : null;

    /// <summary>
    /// One autoplayer per kind of scene, the first whose predicate accepts the active scene's name
    /// plays it: add a line here for a new mode rather than replacing another mode's player.
    /// </summary>
    public static IReadOnlyList<AutoplayEntry> Autoplayers { get; } =
    [
        new(StashScenes.IsStashLevel, _ => new StashAutoplay()),
        new(MenuAutoplay.IsMenuScene, _ => new MenuAutoplay()),
        new(BattleAutoplay.IsBattleScene, _ => new BattleAutoplay { Screens = { new ResultScreenAutoplay() } }),
    ];

    public static GameLaunchOptions Launch(EngineContext engine) =>
        engine.Shared.Find<GameLaunchOptions>() ?? new GameLaunchOptions();
}
