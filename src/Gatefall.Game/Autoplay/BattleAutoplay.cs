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

    // The controller puts gates this far beyond the ground point under the pointer.
    private static readonly Vector3 PlacementOffset = new(0f, 0f, 3f);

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
        if (BestFigure(engine, camera, game.holders) is not var (figure, from))
        {
            return false;
        }

        if (Target(world, figure.EQtype) is not { } gatePoint
            || DropPoint(engine, camera, game.groundMask, gatePoint - PlacementOffset) is not { } to)
        {
            return false;
        }

        plan.Drag(from, to, DragFrames);
        Drags++;
        return true;
    }

    /// <summary>The figure worth most right now that the pointer can reach, and where it is on the screen.</summary>
    private static (FigureController Figure, Vector2 Screen)? BestFigure(EngineContext engine, Camera camera, Node[]? holders)
    {
        (FigureController, Vector2)? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var holder in holders ?? [])
        {
            if (holder is not { Exists: true, ChildCount: > 0 }
                || holder.GetChild(0).SceneObject.GetComponent<FigureController>() is not { } figure
                || figure.boxCollider is { Enabled: false } || figure.SceneObject.IsDestroyPending)
            {
                continue;
            }

            var screen = camera.WorldToScreenPoint(figure.Node.Position);
            if (screen.IsBehind || !OnScreen(engine, screen.Position))
            {
                continue;
            }

            var score = Worth(figure.EQtype, figure.numberType);
            if (score > bestScore)
            {
                bestScore = score;
                best = (figure, screen.Position);
            }
        }

        return best;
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
    /// Where the gate should stand: just in front of the biggest group of friendly units still on
    /// their way, or in front of a friendly tower when none walks (every new wave passes there).
    /// </summary>
    private Vector3? Target(World world, int kind)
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

        var walkers = FriendlyUnits(world);
        if (anchors.Count == 0 && walkers.Count == 0)
        {
            return null;
        }

        var anchor = anchors.Count > 0 ? anchors[Drags % anchors.Count] : walkers[0];
        var goal = levels.Count > 0 && levels.Get1(0).enemyPos is { Length: > 0 } goals ? goals[0] : anchor + Vector3.UnitZ;
        var dir = goal.Z >= anchor.Z ? 1f : -1f;
        if (kind != GateKinds.Plus && walkers.Count > 0 && Group(walkers, anchor, dir) is var (front, x))
        {
            return new Vector3(x, anchor.Y, anchor.Z + (dir * Math.Max(front + Lead, 2f)));
        }

        // New waves walk from their tower straight at their goal: stand the gate on that line.
        var along = 3f + (1.5f * (Drags % 3));
        var path = goal - anchor;
        path.Y = 0f;
        if (MathF.Abs(path.Z) < 1e-3f)
        {
            return null;
        }

        var t = Math.Clamp(along / MathF.Abs(path.Z), 0f, 1f);
        return anchor + (path * t);
    }

    private static List<Vector3> FriendlyUnits(World world)
    {
        var units = world.GetFilter<Filter<UnitTag>.Exclude<NewEntityEvent>>();
        var positions = new List<Vector3>();
        foreach (var i in units)
        {
            ref var unit = ref units.Get1(i);
            if (!unit.isEnemy && unit.transform is { Exists: true } node)
            {
                positions.Add(node.Position);
            }
        }

        return positions;
    }

    /// <summary>The front (distance walked from the anchor) and the middle x of the fullest stretch of the lane.</summary>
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
