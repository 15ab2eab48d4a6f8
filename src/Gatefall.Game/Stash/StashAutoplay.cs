using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;

namespace Gatefall.Game.Stash;

/// <summary>
/// A built-in player for stash levels, through the real pointer path: it presses on an affordable
/// figure, drags it over the field and lets go inside a spawn zone (a fighter) or over the
/// player's creatures (the multiplier), then waits a little before the next one.
/// </summary>
public sealed class StashAutoplay : IPointerScript
{
    private const int DragFrames = 12;
    private const int PauseFrames = 45;

    /// <summary>Seconds from the drop to the copying, and how far from its centre the zone copies.</summary>
    private const float CloneLead = 1.3f;
    private const float CloneReach = 1.4f;

    private readonly Queue<PointerSample> planned = new();
    private int pause = 30;
    private int next;
    private int side;
    private Vector2 last;

    public PointerSample Next(EngineContext engine, long frame)
    {
        if (planned.Count > 0)
        {
            var sample = planned.Dequeue();
            last = sample.Position;
            return sample;
        }

        if (pause > 0)
        {
            pause--;
            return PointerSample.Idle(last);
        }

        pause = PauseFrames;
        if (!Plan(engine))
        {
            pause = 10;
        }

        return PointerSample.Idle(last);
    }

    private bool Plan(EngineContext engine)
    {
        if (engine.FindScript<Stash>() is not { } stash || engine.FindScript<DragAndDrop>() is not { } drag
            || engine.FindScript<LevelController>() is { } level && (level._winMenu?.ActiveSelf == true || level._loseMenu?.ActiveSelf == true))
        {
            return false;
        }

        // A multiplier with a crowd to copy goes first; the fighters take turns.
        var platforms = stash._platforms;
        var order = Enumerable.Range(0, platforms.Length).Select(k => (next + k) % platforms.Length)
            .OrderBy(i => platforms[i]._currentFigure?.SpawnType() == true ? 0 : 1);
        foreach (var i in order)
        {
            if (platforms[i]._currentFigure is not { } figure || !Pickable(figure) || Target(engine, figure, drag) is not { } target)
            {
                continue;
            }

            var from = GripPoint(engine, figure);
            var to = StashView.WorldToScreen(engine, target);
            if (from is null || to is null)
            {
                continue;
            }

            next = i + 1;
            Drag(from.Value, to.Value);
            return true;
        }

        return false;
    }

    /// <summary>A figure on its platform that a finger can lift now.</summary>
    internal static bool Pickable(Figure figure) =>
        figure.SceneObject.ActiveInHierarchy && !figure._isPlaced && figure._collider is { Enabled: true };

    /// <summary>Where a finger presses to lift the figure: a little above its feet, on the screen.</summary>
    internal static Vector2? GripPoint(EngineContext engine, Figure figure) =>
        StashView.WorldToScreen(engine, figure.Node.Position + new Vector3(0, 0.6f, 0));

    private Vector3? Target(EngineContext engine, Figure figure, DragAndDrop drag)
    {
        if (!figure.SpawnType())
        {
            if (drag._spawnZones.Length == 0)
            {
                return null;
            }

            var zone = drag._spawnZones[side++ % drag._spawnZones.Length];
            return zone.Node.Position + new Vector3(0, 0.05f, 0.5f * ((side % 3) - 1));
        }

        // The multiplier pays off where the player's fighters will stand together when it goes off
        // (about a second after the drop), with few enemies among them to be copied too.
        var friends = Fighters<FrandlyCreature>(engine);
        var foes = Fighters<Enemy>(engine);
        var best = 0;
        Vector3? spot = null;
        foreach (var f in friends)
        {
            var near = friends.Where(o => Vector3.Distance(o, f) <= CloneReach).ToList();
            var score = near.Count - foes.Count(o => Vector3.Distance(o, f) <= CloneReach);
            if (score > best && near.Count >= 2)
            {
                best = score;
                var center = near.Aggregate(Vector3.Zero, (a, b) => a + b) / near.Count;
                spot = new Vector3(center.X, 0, center.Z);
            }
        }

        return spot;
    }

    /// <summary>Where the living fighters of a side will be when a multiplier dropped now copies them.</summary>
    private static List<Vector3> Fighters<T>(EngineContext engine)
        where T : Creature =>
        [.. engine.FindScripts<T>().Where(c => !c._isItBoss && !c._doesUnitDie)
            .Select(c => c.Node.Position + ((c._navMeshAgent?.Velocity ?? Vector3.Zero) * CloneLead))];

    private void Drag(Vector2 from, Vector2 to)
    {
        planned.Enqueue(new PointerSample(true, true, false, from));
        for (var f = 1; f < DragFrames; f++)
        {
            planned.Enqueue(new PointerSample(false, true, false, Vector2.Lerp(from, to, f / (float)DragFrames)));
        }

        planned.Enqueue(new PointerSample(false, true, false, to));
        planned.Enqueue(new PointerSample(false, false, true, to));
    }
}
