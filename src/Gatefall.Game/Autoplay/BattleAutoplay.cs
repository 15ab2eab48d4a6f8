using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Autoplay;

/// <summary>
/// A built-in player for the lane battle that plays through the real pointer path: it presses
/// on the best gate figure in the stash (found by projecting the figure with the main camera),
/// drags for a few frames and lets go over the lane where the friendly units are about to pass,
/// then waits a little before the next one.
/// </summary>
/// <remarks>
/// Screens that interrupt the battle (the result screens) are played by the handlers in
/// <see cref="Screens"/>, asked first on every frame.
/// </remarks>
public sealed class BattleAutoplay : IPointerScript
{
    public const int DragFrames = 10;
    public const int PauseFrames = 24;
    public const int RetryFrames = 12;

    /// <summary>How far in front of the chosen group (along its walk) the gate goes.</summary>
    public const float Lead = 1.6f;

    /// <summary>Friendly units within this stretch of the lane count as one group.</summary>
    public const float GroupLength = 3f;

    /// <summary>Units this far beside a place (across the lane) or this far from it (along it) count as coming through.</summary>
    public const float Reach = 2.5f;
    public const float Horizon = 8f;

    /// <summary>Enemies are looked for further out: by the time they arrive the gate still stands.</summary>
    public const float EnemyHorizon = 14f;

    /// <summary>What a place on a tower's line is worth for the waves still to come.</summary>
    public const float WaveBonus = 4f;

    /// <summary>Places this close to a standing gate are taken last.</summary>
    public const float Clearance = 1.8f;

    private static readonly float[] TowerLine = [2.5f, 4.5f, 6.5f, 8.5f];

    /// <summary>The lane battle's scene (index 1).</summary>
    public const string BattleSceneName = "Battle";

    private readonly PointerPlan plan = new();
    private int pause = 20;

    /// <summary>Handlers for screens over the battle (result screens), asked before the battle is played.</summary>
    public List<IAutoplayScreen> Screens { get; } = [];

    /// <summary>Drags started by this player (the game's own tally counts the gates that came of them).</summary>
    public int Drags { get; private set; }

    public static bool IsBattleScene(string sceneName) => sceneName == BattleSceneName;

    public PointerSample Next(EngineContext engine, long frame)
    {
        foreach (var screen in Screens)
        {
            if (screen.TryNext(engine, frame, out var sample))
            {
                plan.Clear();
                return sample;
            }
        }

        if (plan.TryNext(out var planned))
        {
            return planned;
        }

        if (pause > 0)
        {
            pause--;
            return planned;
        }

        pause = TryPlan(engine) ? PauseFrames : RetryFrames;
        plan.TryNext(out planned);
        return planned;
    }

    private bool TryPlan(EngineContext engine)
    {
        var world = engine.FindScript<ECSGameController>()?.World;
        var camera = engine.Rendering.MainCamera;
        if (world is not { IsAlive: true } || camera is null)
        {
            return false;
        }

        var games = world.GetFilter<Filter<GameComponent>>();
        var players = world.GetFilter<Filter<PlayerTag>.Exclude<DenyPlayerInputState>>();
        if (games.Count == 0 || players.Count == 0)
        {
            return false;
        }

        ref var game = ref games.Get1(0);
        if (BestFigure(engine, camera, game.holders) is not var (_, from))
        {
            return false;
        }

        Vector2? to = null;
        foreach (var point in Targets(world, game.dropArea))
        {
            // The game refuses drops off the lane or out of view: aim only where it would take one.
            if (DropPoint(engine, camera, game.groundMask, point - PlayerControllerSystem.PlacementOffset) is { } screen
                && game.dropArea.Allows(engine, camera, screen, point))
            {
                to = screen;
                break;
            }
        }

        if (to is null)
        {
            return false;
        }

        plan.Drag(from, to.Value, DragFrames);
        Drags++;
        return true;
    }

    /// <summary>The figure worth most right now that the pointer can reach, and where it is on the screen.</summary>
    private static (FigureController Figure, Vector2 Screen)? BestFigure(EngineContext engine, Camera camera, Node[]? holders)
    {
        (FigureController, Vector2)? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var (figure, screen) in ReachableFigures(engine, camera, holders))
        {
            var score = Worth(figure.EQtype, figure.numberType);
            if (score > bestScore)
            {
                bestScore = score;
                best = (figure, screen);
            }
        }

        return best;
    }

    /// <summary>The offered figures a finger could press now, in offer order, with where each is on the screen.</summary>
    internal static IEnumerable<(FigureController Figure, Vector2 Screen)> ReachableFigures(EngineContext engine, Camera camera, Node[]? holders)
    {
        foreach (var holder in holders ?? [])
        {
            if (holder is not { Exists: true, ChildCount: > 0 }
                || holder.GetChild(0).SceneObject.GetComponent<FigureController>() is not { } figure
                || figure.boxCollider is { Enabled: false } || figure.SceneObject.IsDestroyPending)
            {
                continue;
            }

            var screen = camera.WorldToScreenPoint(figure.Node.Position);
            if (!screen.IsBehind && OnScreen(engine, screen.Position))
            {
                yield return (figure, screen.Position);
            }
        }
    }

    // A rough worth: a multiply gate grows every column that walks through, a plus gate adds once.
    private static float Worth(int kind, int number) => kind switch
    {
        GateKinds.Multiply => number * 2f,
        GateKinds.Plus => GateKinds.PlusCount(number) * 0.5f,
        GateKinds.Arrow => 3f,
        _ => 0f,
    };

    /// <summary>
    /// Places worth a gate, best first. Candidates are points on the walk of new waves from each
    /// friendly tower and just in front of the biggest friendly group; each scores the friendly
    /// units about to walk through it (a tower's line also promises the coming waves) against
    /// twice the enemy units about to walk through it the other way, since a gate changes both.
    /// A candidate off the lane (a tower stands beside it) moves to the nearest place on it.
    /// </summary>
    private List<Vector3> Targets(World world, GateDropArea area)
    {
        var towers = world.GetFilter<Filter<TowerComponent>>();
        var levels = world.GetFilter<Filter<LevelComponent>>();
        var anchors = new List<Vector3>();
        foreach (var i in towers)
        {
            ref var tower = ref towers.Get1(i);
            if (!tower.isEnemy && tower.transform is { Exists: true })
            {
                anchors.Add(tower.transform.Position);
            }
        }

        var (friends, enemies) = Units(world);
        if (anchors.Count == 0 && friends.Count == 0)
        {
            return [];
        }

        var origin = anchors.Count > 0 ? anchors[0] : friends[0];
        var goal = levels.Count > 0 && levels.Get1(0).enemyPos is { Length: > 0 } goals ? goals[0] : origin + Vector3.UnitZ;
        var dir = goal.Z >= origin.Z ? 1f : -1f;
        float Progress(Vector3 p) => (p.Z - origin.Z) * dir;

        var candidates = new List<(Vector3 Point, float Bonus)>();
        foreach (var anchor in anchors)
        {
            var path = goal - anchor;
            path.Y = 0f;
            if (MathF.Abs(path.Z) < 1e-3f)
            {
                continue;
            }

            foreach (var along in TowerLine)
            {
                candidates.Add((area.Clamp(anchor + (path * Math.Clamp(along / MathF.Abs(path.Z), 0f, 1f))), WaveBonus));
            }
        }

        if (Group(friends, origin, dir) is var (front, x))
        {
            candidates.Add((area.Clamp(new Vector3(x, origin.Y, origin.Z + (dir * Math.Max(front + Lead, 2f)))), 0f));
        }

        var standing = new List<Vector3>();
        var gates = world.GetFilter<Filter<GateTag>>();
        foreach (var i in gates)
        {
            if (gates.Get1(i).transform is { Exists: true } node)
            {
                standing.Add(node.Position);
            }
        }

        float Score((Vector3 Point, float Bonus) c)
        {
            // A gate squeezed against another reads badly and the nudge may not clear it.
            if (standing.Any(g => Vector3.Distance(g, c.Point) < Clearance))
            {
                return float.MinValue;
            }

            var at = Progress(c.Point);
            var coming = friends.Count(u => MathF.Abs(u.X - c.Point.X) <= Reach && Progress(u) < at && Progress(u) >= at - Horizon);
            var against = enemies.Count(u => MathF.Abs(u.X - c.Point.X) <= Reach && Progress(u) > at && Progress(u) <= at + EnemyHorizon);
            return coming + c.Bonus - (2f * against);
        }

        // A stable order: equal scores keep the order the candidates were made in, and the
        // towers take turns from one drag to the next.
        var rotated = candidates.Skip(Drags % Math.Max(1, candidates.Count)).Concat(candidates.Take(Drags % Math.Max(1, candidates.Count)));
        return [.. rotated.Select((c, k) => (c.Point, Score: Score(c), k)).OrderByDescending(c => c.Score).ThenBy(c => c.k).Select(c => c.Point)];
    }

    private static (List<Vector3> Friends, List<Vector3> Enemies) Units(World world)
    {
        var units = world.GetFilter<Filter<UnitTag>.Exclude<NewEntityEvent>>();
        var friends = new List<Vector3>();
        var enemies = new List<Vector3>();
        foreach (var i in units)
        {
            ref var unit = ref units.Get1(i);
            if (unit.transform is { Exists: true } node)
            {
                (unit.isEnemy ? enemies : friends).Add(node.Position);
            }
        }

        return (friends, enemies);
    }

    /// <summary>The front (distance walked from the origin) and the middle x of the fullest stretch of the lane.</summary>
    private static (float Front, float X)? Group(List<Vector3> walkers, Vector3 anchor, float dir)
    {
        var byProgress = walkers.Select(p => (Progress: (p.Z - anchor.Z) * dir, p.X)).OrderBy(u => u.Progress).ToList();
        var bestCount = 0;
        var bestStart = 0;
        var end = 0;
        for (var start = 0; start < byProgress.Count; start++)
        {
            while (end < byProgress.Count && byProgress[end].Progress - byProgress[start].Progress <= GroupLength)
            {
                end++;
            }

            if (end - start > bestCount)
            {
                bestCount = end - start;
                bestStart = start;
            }
        }

        if (bestCount == 0)
        {
            return null;
        }

        var group = byProgress.GetRange(bestStart, bestCount);
        var xs = group.Select(u => u.X).OrderBy(v => v).ToList();
        return (group[^1].Progress, xs[xs.Count / 2]);
    }

    /// <summary>The screen point over the ground at (or straight below) a lane point, when the camera sees ground there.</summary>
    private static Vector2? DropPoint(EngineContext engine, Camera camera, int groundMask, Vector3 lanePoint)
    {
        if (!engine.Physics.Raycast(new Ray(lanePoint + (Vector3.UnitY * 50f), -Vector3.UnitY), out var below, 100f, groundMask))
        {
            return null;
        }

        var screen = camera.WorldToScreenPoint(below.Point);
        if (screen.IsBehind || !OnScreen(engine, screen.Position)
            || !engine.Physics.Raycast(camera.ScreenPointToRay(screen.Position), out var seen, PlayerControllerSystem.GroundDistance, groundMask)
            || Vector3.Distance(seen.Point, below.Point) > 0.5f)
        {
            return null;
        }

        return screen.Position;
    }

    private static bool OnScreen(EngineContext engine, Vector2 p) =>
        p.X >= 0f && p.Y >= 0f && p.X < engine.Screen.Width && p.Y < engine.Screen.Height;
}
