using System.Numerics;
using System.Runtime.CompilerServices;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Jobs;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// Until the player has placed a first gate, a hand shows the one move of the game: it presses the
/// first gate figure in the stash, drags it to the lane just in front of the friendly crowd and lets
/// go, again and again. It waits while a figure is held or none is offered, and stops for good
/// (<see cref="PrefKeys.FirstGatePlaced"/>) once a gate has been placed. The autoplayer is not
/// shown anything.
/// </summary>
public sealed class FirstGateGuide : SceneScript
{
    /// <summary>One showing: appear, press, drag, let go, fade (seconds).</summary>
    public const float Cycle = 2.4f;

    /// <summary>How far in front of the crowd's front the shown gate stands (the finger stops 3 short of it, still ahead of the crowd).</summary>
    public const float Lead = 5f;

    /// <summary>Where the gate is shown when no friendly unit is on the lane yet (lane z).</summary>
    public const float EmptyLaneZ = 2f;

    public Icon? hand;

    /// <summary>The hand turns a little, as a right hand would point.</summary>
    public float tilt = -14f;

    [Transient]
    private int placedAtStart;

    [Transient]
    private float clock;

    [Transient]
    private CrowdFront? front;

    // Found once: looking it up walks the scene through an enumerator, which would make garbage every frame the hand shows.
    [Transient]
    private ECSGameController? battle;

    /// <summary>From this many units on, the crowd's front is read over worker threads (unset: the engine's number).</summary>
    internal int? ParallelFrom { get; set; }

    /// <summary>True while the hand is on the screen.</summary>
    public bool Showing => hand is { IsShown: true };

    /// <summary>Where the hand's fingertip points, in screen pixels, as of the last frame it showed.</summary>
    public Vector2 Fingertip { get; private set; }

    protected override void Start()
    {
        placedAtStart = GateTally.Placed(Engine);
        Show(false);

        // A game that plays itself has no new player to show, and must not mark the player's save.
        if (GatefallGame.Launch(Engine).Autoplay)
        {
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (Engine.Prefs.GetInt(PrefKeys.FirstGatePlaced) == 1)
        {
            Show(false);
            Enabled = false;
            return;
        }

        if (GateTally.Placed(Engine) > placedAtStart)
        {
            Engine.Prefs.SetInt(PrefKeys.FirstGatePlaced, 1);
            Show(false);
            Enabled = false;
            return;
        }

        if (hand is null || Path() is not var (from, to))
        {
            clock = 0f;
            Show(false);
            return;
        }

        clock = (clock + Engine.Time.DeltaTime) % Cycle;
        Pose(from, to, clock / Cycle);
    }

    /// <summary>Screen points of the first offered figure and of the lane in front of the crowd; null when there is nothing to show.</summary>
    private (Vector2 From, Vector2 To)? Path()
    {
        battle ??= Engine.FindScript<ECSGameController>();
        var world = battle?.World;
        var camera = Engine.Rendering.MainCamera;
        if (world is not { IsAlive: true } || camera is null)
        {
            return null;
        }

        var games = world.GetFilter<Filter<GameComponent>>();
        var players = world.GetFilter<Filter<PlayerTag>.Exclude<DenyPlayerInputState>>();
        if (games.Count == 0 || players.Count == 0)
        {
            return null;
        }

        ref var game = ref games.Get1(0);
        FigureController? offered = null;
        foreach (var holder in game.holders ?? [])
        {
            if (holder is not { Exists: true, ChildCount: > 0 }
                || holder.GetChild(0).SceneObject.GetComponent<FigureController>() is not { } figure
                || figure.boxCollider is { Enabled: false })
            {
                continue;
            }

            // The player already has one in hand: the guide steps aside.
            if (figure.animator?.GetBool("Up") == true)
            {
                return null;
            }

            offered ??= figure;
        }

        if (offered is null)
        {
            return null;
        }

        var gate = game.dropArea.Clamp(new Vector3(0f, 0f, Front(world) + Lead));
        var from = camera.WorldToScreenPoint(offered.Node.Position + new Vector3(0f, 0.9f, 0f));
        var to = camera.WorldToScreenPoint(gate - PlayerControllerSystem.PlacementOffset);
        if (from.IsBehind || to.IsBehind || !game.dropArea.Allows(Engine, camera, to.Position, gate))
        {
            return null;
        }

        return (from.Position, to.Position);
    }

    /// <summary>The lane z of the friendly crowd's front (the unit furthest up the lane), or the empty lane's spot.</summary>
    private float Front(World world)
    {
        var units = world.GetFilter<Filter<UnitTag>.Exclude<NewEntityEvent>>();
        front ??= new CrowdFront();
        var z = front.Of(units, units.Count >= (ParallelFrom ?? Engine.Options.ParallelFrom));
        return float.IsNegativeInfinity(z) ? EmptyLaneZ - Lead : z;
    }

    /// <summary>
    /// The largest z of the friendly units; a big crowd is read over worker threads by chunk (the
    /// largest of the chunks' largest is the same number whichever chunk is read first).
    /// </summary>
    private sealed class CrowdFront : IRangeJob
    {
        private const int Chunk = 1024;

        private Filter<UnitTag>.Exclude<NewEntityEvent> units = null!;
        private float[] partial = [];

        public float Of(Filter<UnitTag>.Exclude<NewEntityEvent> crowd, bool parallel)
        {
            units = crowd;
            var count = crowd.Count;
            if (!parallel)
            {
                return Largest(0, count);
            }

            var chunks = (count + Chunk - 1) / Chunk;
            if (partial.Length < chunks)
            {
                partial = new float[Math.Max(chunks, partial.Length * 2)];
            }

            RangeJobs.Run(this, count, Chunk);
            var front = float.NegativeInfinity;
            for (var c = 0; c < chunks; c++)
            {
                front = MathF.Max(front, partial[c]);
            }

            return front;
        }

        void IRangeJob.Run(int from, int to)
        {
            // A range starts on a chunk (done inline, it is all of them): each chunk has its own slot.
            for (var start = from; start < to; start += Chunk)
            {
                partial[start / Chunk] = Largest(start, Math.Min(to, start + Chunk));
            }
        }

        // Compiled fully optimised from the first call: the hand shows only in a new player's
        // first battles, too soon for the runtime's tiers to have optimised the loop, whose
        // early code took several times as long over a big crowd.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float Largest(int from, int to)
        {
            var front = float.NegativeInfinity;
            for (var i = from; i < to; i++)
            {
                ref var unit = ref units.Get1(i);
                if (!unit.isEnemy && unit.transform is { Exists: true } node)
                {
                    front = MathF.Max(front, node.Position.Z);
                }
            }

            return front;
        }
    }

    // Appear on the figure (0-0.12), press (0.12-0.2), drag (0.2-0.62), let go (0.62-0.72), fade (0.72-0.86), rest.
    private void Pose(Vector2 from, Vector2 to, float t)
    {
        var along = Smooth(Phase(t, 0.2f, 0.62f));
        var tip = Vector2.Lerp(from, to, along);
        Fingertip = tip;
        var pressed = Phase(t, 0.12f, 0.2f) - Phase(t, 0.62f, 0.72f);
        var alpha = Phase(t, 0f, 0.12f) * (1f - Phase(t, 0.72f, 0.86f));
        Show(alpha > 0.01f);
        var h = hand!;
        var scale = 1f - (0.14f * pressed);
        var size = 110f * scale;
        h.Size = new Vector2(size, size);
        h.Rotation = tilt;
        h.Color = h.Color.WithAlpha(alpha);

        // The fingertip sits at (-0.12, -1) of the hand's radius, turned with the hand.
        var (sin, cos) = MathF.SinCos(tilt * MathF.PI / 180f);
        var r = size / 2f;
        var local = new Vector2(-0.12f * r, -r);
        var turned = new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
        var scaleUi = Engine.Ui.Scale <= 0f ? 1f : Engine.Ui.Scale;
        h.Anchor = Vector2.Zero;
        h.Pivot = new Vector2(0.5f, 0.5f);
        h.Offset = (tip / scaleUi) - turned;
    }

    private static float Phase(float t, float start, float end) => Math.Clamp((t - start) / (end - start), 0f, 1f);

    private static float Smooth(float x) => x * x * (3f - (2f * x));

    private void Show(bool shown)
    {
        if (hand is not null && hand.SceneObject.ActiveSelf != shown)
        {
            hand.SceneObject.SetActive(shown);
        }
    }
}
