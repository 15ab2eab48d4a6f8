using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Game;

namespace Gatefall.TestKit;

/// <summary>The real game with its authored content, stepped by the headless host as the command line steps it.</summary>
public sealed record GameRun(EngineContext Engine, HeadlessHost Host)
{
    /// <summary>
    /// Starts the game on the launch's scene. The pointer is the given script, or the game's own
    /// autoplayer when the launch asks for one; saves go to the folder, or nowhere when none is given.
    /// Other engine settings come from <paramref name="engineOptions"/>.
    /// </summary>
    public static GameRun Start(GameLaunchOptions launch, int seed = 1, string? dataDirectory = null, IPointerScript? pointer = null, EngineOptions? engineOptions = null)
    {
        var engine = GatefallGame.Create((engineOptions ?? new EngineOptions()) with { Seed = seed, DataDirectory = dataDirectory }, launch);
        return new GameRun(engine, new HeadlessHost(engine) { Pointer = pointer ?? GatefallGame.CreatePointerScript(engine) });
    }

    public int Run(int frames, Func<EngineContext, bool>? until = null) => Host.Run(frames, until);
}
