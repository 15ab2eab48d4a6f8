using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Autoplay;

/// <summary>
/// A player who does not think: every couple of seconds it grabs any figure it can reach, in either
/// mode, and lets go of it somewhere over the field, at the pace of a finger. It plays through the
/// real pointer path; where a drop makes no sense the game refuses it, as it would a person's.
/// Its choices come from its own seed, never from the game's random numbers.
/// </summary>
public sealed class CarelessPlayer(int seed) : IPointerScript
{
    private readonly GameRandom random = new(seed);
    private readonly PointerPlan plan = new();
    private int wait = 60;

    /// <summary>Drags started (not all of them become gates or fighters).</summary>
    public int Drags { get; private set; }

    public PointerSample Next(EngineContext engine, long frame)
    {
        if (plan.TryNext(out var sample))
        {
            return sample;
        }

        if (--wait > 0)
        {
            return sample;
        }

        wait = random.Range(90, 240);
        var figures = Figures(engine);
        if (figures.Count == 0)
        {
            wait = 30;
            return sample;
        }

        var from = figures[random.Range(0, figures.Count)];
        var to = new Vector2(
            random.Range(0.1f, 0.9f) * engine.Screen.Width,
            random.Range(0.15f, 0.75f) * engine.Screen.Height);
        plan.Drag(from, to, random.Range(15, 30));
        Drags++;
        plan.TryNext(out sample);
        return sample;
    }

    /// <summary>Where on the screen the figures that can be picked up now are.</summary>
    private static List<Vector2> Figures(EngineContext engine)
    {
        var found = new List<Vector2>();
        var camera = engine.Rendering.MainCamera;
        if (camera is null)
        {
            return found;
        }

        if (engine.FindScript<ECSGameController>()?.World is { IsAlive: true } world
            && world.GetFilter<Filter<GameComponent>>() is { Count: > 0 } games)
        {
            foreach (var (_, screen) in BattleAutoplay.ReachableFigures(engine, camera, games.Get1(0).holders))
            {
                found.Add(screen);
            }
        }

        if (engine.FindScript<Stash.Stash>() is { } stash)
        {
            foreach (var platform in stash._platforms)
            {
                if (platform._currentFigure is { } figure && StashAutoplay.Pickable(figure) && StashAutoplay.GripPoint(engine, figure) is { } grip)
                {
                    found.Add(grip);
                }
            }
        }

        return found;
    }
}
