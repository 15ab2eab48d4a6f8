using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// The player's one action: press a gate figure in a holder, drag the preview over the ground,
/// release to ask for a gate of the figure's kind three units beyond the ground point. Only a
/// release where the gate makes sense (<see cref="GameComponent.dropArea"/>) places it; anywhere
/// else the figure shakes its head and settles back into its holder. While the finger moves the
/// preview shows the same answer.
/// </summary>
public sealed class PlayerControllerSystem : IEcsInitSystem, IEcsRunSystem
{
    /// <summary>Where the preview waits while the pointer is off the ground.</summary>
    public static readonly Vector3 ParkingPosition = new(0f, -10f, 0f);

    public const float PickDistance = 100f;
    public const float GroundDistance = 150f;
    public const float FigureDestroyDelay = 0.3f;

    /// <summary>How far the refused figure turns each way (degrees) and how long one swing takes.</summary>
    public const float RefuseShakeAngle = 14f;
    public const float RefuseShakeSwing = 0.06f;

    /// <summary>How far beyond the ground point under the finger a dropped gate stands.</summary>
    public static readonly Vector3 PlacementOffset = new(0f, 0f, 3f);

    // The drag state below is this system's own; everything else lives in components.

    private World world = null!;
    private Filter<PlayerTag>.Exclude<DenyPlayerInputState> players = null!;
    private Filter<GameComponent> games = null!;

    private Camera? _cam;
    private Node? hitTransform;
    private Node? newGate;
    private FigureController? figureController;

    /// <summary>The held gate figure; null when nothing is held.</summary>
    public Node? HeldFigure => hitTransform;

    /// <summary>The drag preview of the current drag.</summary>
    public Node? Preview => newGate;

    public void Init() => _cam = world.Engine?.Rendering.MainCamera;

    public void Run()
    {
        var engine = world.Engine;
        if (engine is null || games.Count == 0)
        {
            return;
        }

        // A player whose input is denied drops out of the filter, and with it this frame's step.
        foreach (var _ in players)
        {
            Step(engine, ref games.Get1(0));
        }
    }

    private void Step(EngineContext engine, ref GameComponent game)
    {
        var pointer = engine.Pointer;
        if (pointer.WentDown)
        {
            Press(engine, ref game, pointer.Position);
        }
        else if (pointer.IsHeld)
        {
            Drag(engine, ref game, pointer.Position);
        }
        else if (pointer.WentUp)
        {
            Release(engine, ref game, pointer.Position);
        }
    }

    private void Press(EngineContext engine, ref GameComponent game, Vector2 screen)
    {
        if (hitTransform is not null)
        {
            return;
        }

        if (!Cast(engine, screen, PickDistance, game.figureMask, out var hit))
        {
            return;
        }

        figureController = hit.Node.SceneObject.GetComponent<FigureController>();
        if (figureController is null)
        {
            return;
        }

        figureController.animator?.SetBool("Up", true);
        engine.Audio.Play(GameSounds.Pickup);
        hitTransform = hit.Node;
        newGate = game.flyGate is null
            ? null
            : engine.Instantiate(game.flyGate, ParkingPosition, game.flyGate.Node.Rotation).Node;
    }

    private void Drag(EngineContext engine, ref GameComponent game, Vector2 screen)
    {
        if (hitTransform is null || newGate is null || !newGate.Exists)
        {
            return;
        }

        if (Cast(engine, screen, GroundDistance, game.groundMask, out var hit))
        {
            var at = hit.Point + PlacementOffset;
            newGate.Position = at;
            newGate.SceneObject.GetComponent<IGateDropPreview>()?.ShowPlaceable(game.dropArea.Allows(engine, _cam!, screen, at));
        }
        else
        {
            newGate.Position = ParkingPosition;
        }
    }

    private void Release(EngineContext engine, ref GameComponent game, Vector2 screen)
    {
        if (hitTransform is null)
        {
            return;
        }

        if (newGate is not null)
        {
            engine.Destroy(newGate.SceneObject);
        }

        var figure = figureController;

        // A figure that went away under the finger cannot be spent: the drag just ends.
        if (!hitTransform.Exists || figure is null)
        {
            hitTransform = null;
            return;
        }

        if (Cast(engine, screen, GroundDistance, game.groundMask, out var hit)
            && game.dropArea.Allows(engine, _cam!, screen, hit.Point + PlacementOffset))
        {
            figure.animator?.SetBool("Fly", true);
            engine.Audio.Play(GameSounds.Drop);
            if (figure.boxCollider is not null)
            {
                figure.boxCollider.Enabled = false;
            }

            ref var spawn = ref world.NewEntity().Get<SpawnGateEvent>();
            spawn.gateTemplate = game.gate;
            spawn.EQ = figure.EQtype;
            spawn.number = figure.numberType;
            spawn.position = hit.Point + PlacementOffset;

            ref var order = ref world.NewEntity().Get<DelayDestroyEvent>();
            order.transform = hitTransform;
            order.delay = FigureDestroyDelay;
            order.actDestroy = true;
            hitTransform = null;
        }
        else
        {
            hitTransform = null;
            figure.animator?.SetBool("Up", false);
            Refuse(engine, figure.Node);
            engine.Audio.Play(GameSounds.Refusal, volume: 0.7f);
        }
    }

    /// <summary>A small "no": the figure turns one way, the other, and back to where it was.</summary>
    private static void Refuse(EngineContext engine, Node figure)
    {
        var swing = new Vector3(0f, RefuseShakeAngle, 0f);
        engine.Tweens.Sequence()
            .Append(engine.Tweens.LocalRotateBy(figure, swing, RefuseShakeSwing))
            .Append(engine.Tweens.LocalRotateBy(figure, -2f * swing, 2f * RefuseShakeSwing))
            .Append(engine.Tweens.LocalRotateBy(figure, 2f * swing, 2f * RefuseShakeSwing))
            .Append(engine.Tweens.LocalRotateBy(figure, -swing, RefuseShakeSwing));
    }

    private bool Cast(EngineContext engine, Vector2 screen, float distance, int mask, out RaycastHit hit)
    {
        if (_cam is null || !_cam.SceneObject.Exists)
        {
            hit = default;
            return false;
        }

        return engine.Physics.Raycast(_cam.ScreenPointToRay(screen), out hit, distance, mask);
    }
}
