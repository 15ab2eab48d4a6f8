/*
 * Plays drags on PlayerControllerSystem through scripted pointer samples and checks what a press,
 * hold and release do to the figure, the preview gate and the events left in the world. Each
 * helper call is one frame with one sample, so the order of calls is the gesture. World points are
 * projected to the screen by the test camera, and the system has to find the figure or the ground
 * again from there.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Tests.Gates;

public class PlayerControllerTests
{
    private const int FigureLayer = 8;
    private const int GroundLayer = 9;

    private readonly GateWorld w;
    private readonly PlayerControllerSystem controller = new();
    private readonly Camera camera;
    private readonly FigureController figure;
    private readonly Entity player;
    private readonly SceneObject gateTemplate = new("GateTemplate");

    /// <summary>
    /// xUnit creates a new instance for each test case, so no drag, figure or event carries over to
    /// the next.
    /// </summary>
    public PlayerControllerTests()
    {
        // The controller is the only stage, so no spawn or destroy system takes its events before
        // a test reads them.
        w = new GateWorld(controller);
        var eye = w.Engine.CreateObject("Camera");
        eye.Node.Position = new Vector3(0f, 10f, -10f);
        eye.Node.LookAt(Vector3.Zero);
        camera = eye.AddComponent<Camera>();

        var ground = w.Engine.CreateObject("Ground");
        ground.Layer = GroundLayer;
        // Half the 0.2 height matches the -0.1 offset below, which puts the top face at y 0. A ray
        // through a projected point with y 0 then lands on that same point.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.2f, 40f);
        ground.Node.Position = new Vector3(0f, -0.1f, 0f);

        var holder = w.Engine.CreateObject("Holder");
        holder.Node.Position = new Vector3(0f, 3f, -6f);
        var obj = w.Engine.CreateObject("Figure", holder.Node);
        obj.Layer = FigureLayer;
        figure = obj.AddComponent<FigureController>();
        figure.boxCollider = obj.AddComponent<BoxCollider>();
        figure.animator = obj.AddComponent<Animator>();
        figure.EQtype = GateKinds.Multiply;
        figure.numberType = 4;

        w.Game.figureMask = LayerMask.Of(FigureLayer);
        w.Game.groundMask = LayerMask.Of(GroundLayer);
        w.Game.flyGate = new SceneObject("FlyGate");
        w.Game.gate = gateTemplate;
        player = w.World.NewEntity();
        player.Get<PlayerTag>().gateTimer = 100f;
    }

    private Vector2 FigureOnScreen => camera.WorldToScreenPoint(figure.Node.Position).Position;

    private Vector2 OnScreen(Vector3 world) => camera.WorldToScreenPoint(world).Position;

    /// <summary>
    /// Screen y grows downwards, so this is just under the top edge, where the view passes over the
    /// ground.
    /// </summary>
    private static readonly Vector2 Sky = new(270f, 2f);

    private void Frame(bool down, bool held, bool up, Vector2 at)
    {
        w.Pointer = new PointerSample(down, held, up, at);
        w.Frame();
    }

    private void Press(Vector2 at) => Frame(true, true, false, at);

    private void Hold(Vector2 at) => Frame(false, true, false, at);

    private void Release(Vector2 at) => Frame(false, false, true, at);

    private List<SceneObject> Previews() => w.Engine.RootObjects().Where(o => o.Name == "FlyGate").ToList();

    /// <summary>
    /// Points go through the projection to the screen and back, so they are compared within a
    /// thousandth, not exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The gate point is the ground under the pointer plus 3 in z. Holding at z 2 shows the preview
    /// at 5, and releasing at z 4 asks for a gate at 7, so the release sample decides, not the last
    /// hold.
    /// </summary>
    [Fact]
    public void A_drag_from_a_figure_to_the_ground_asks_for_a_gate_three_units_beyond_the_pointer()
    {
        Press(FigureOnScreen);
        Assert.True(figure.animator!.GetBool("Up"));
        Assert.Same(figure.Node, controller.HeldFigure);
        var preview = Assert.Single(Previews());
        Assert.Equal(PlayerControllerSystem.ParkingPosition, preview.Node.Position);

        Hold(OnScreen(new Vector3(1f, 0f, 2f)));
        Near(new Vector3(1f, 0f, 5f), preview.Node.Position);

        Release(OnScreen(new Vector3(-2f, 0f, 4f)));
        Assert.False(preview.Exists);
        Assert.Null(controller.HeldFigure);
        Assert.True(figure.animator.GetBool("Fly"));
        Assert.False(figure.boxCollider!.Enabled);
        var spawn = Assert.Single(w.All<SpawnGateEvent>());
        Assert.Same(gateTemplate, spawn.gateTemplate);
        Assert.Equal((GateKinds.Multiply, 4), (spawn.EQ, spawn.number));
        Near(new Vector3(-2f, 0f, 7f), spawn.position);
        // The figure is not removed at once: an order with a 0.3 delay is left for it, and its
        // collider is already off.
        var order = Assert.Single(w.All<DelayDestroyEvent>());
        Assert.Same(figure.Node, order.transform);
        Assert.Equal(0.3f, order.delay);
        Assert.True(order.actDestroy);

        // The spent figure can no longer be picked while it waits to go.
        Press(FigureOnScreen);
        Assert.Null(controller.HeldFigure);
    }

    /// <summary>
    /// With no hold between press and release, the release sample alone supplies the point: ground
    /// z 1 gives a gate at z 4.
    /// </summary>
    [Fact]
    public void Releasing_without_moving_places_the_gate_by_the_press_point()
    {
        var ground = new Vector3(0.5f, 0f, 1f);
        var screen = OnScreen(ground);
        Press(FigureOnScreen);
        Release(screen);
        Near(ground + new Vector3(0f, 0f, 3f), Assert.Single(w.All<SpawnGateEvent>()).position);
    }

    [Fact]
    public void A_press_on_the_ground_or_on_nothing_starts_nothing()
    {
        Press(OnScreen(new Vector3(3f, 0f, 3f)));
        Hold(OnScreen(new Vector3(1f, 0f, 1f)));
        Release(OnScreen(new Vector3(1f, 0f, 1f)));
        Press(Sky);
        Release(OnScreen(new Vector3(1f, 0f, 1f)));

        Assert.Null(controller.HeldFigure);
        Assert.Empty(Previews());
        Assert.Equal(0, w.Count<SpawnGateEvent>());
        Assert.False(figure.animator!.GetBool("Up"));
    }

    [Fact]
    public void The_preview_parks_off_the_ground_and_follows_again_over_it()
    {
        Press(FigureOnScreen);
        var preview = Assert.Single(Previews());
        Hold(OnScreen(new Vector3(0f, 0f, 0f)));
        Near(new Vector3(0f, 0f, 3f), preview.Node.Position);
        // With no ground point to follow, the same preview goes back to parking instead of staying
        // at its last place.
        Hold(Sky);
        Assert.Equal(PlayerControllerSystem.ParkingPosition, preview.Node.Position);
        Hold(OnScreen(new Vector3(2f, 0f, -1f)));
        Near(new Vector3(2f, 0f, 2f), preview.Node.Position);
    }

    [Fact]
    public void A_tap_lifts_the_figure_and_the_next_hold_and_release_completes_the_drag()
    {
        // Press and release arrive in one sample. The pick wins and the release is not acted on,
        // so the drag stays open until a later release.
        Frame(true, false, true, FigureOnScreen);
        Assert.Same(figure.Node, controller.HeldFigure);
        Assert.True(figure.animator!.GetBool("Up"));
        var preview = Assert.Single(Previews());
        Assert.Equal(PlayerControllerSystem.ParkingPosition, preview.Node.Position);

        Press(FigureOnScreen); // ignored while a figure is held
        Assert.Single(Previews());

        Hold(OnScreen(new Vector3(1f, 0f, 0f)));
        Release(OnScreen(new Vector3(1f, 0f, 0f)));
        Near(new Vector3(1f, 0f, 3f), Assert.Single(w.All<SpawnGateEvent>()).position);
        Assert.Null(controller.HeldFigure);
    }

    [Fact]
    public void Releasing_off_the_ground_lowers_the_figure_and_it_can_be_picked_again()
    {
        Press(FigureOnScreen);
        var preview = Assert.Single(Previews());
        Hold(Sky);
        Release(Sky);

        Assert.False(preview.Exists);
        Assert.Null(controller.HeldFigure);
        Assert.False(figure.animator!.GetBool("Up"));
        // The second pick below needs the collider still on.
        Assert.True(figure.boxCollider!.Enabled);
        Assert.Equal(0, w.Count<SpawnGateEvent>());
        Assert.Equal(0, w.Count<DelayDestroyEvent>());

        Press(FigureOnScreen);
        Assert.Same(figure.Node, controller.HeldFigure);
    }

    [Fact]
    public void When_the_battle_ends_mid_drag_input_stops_and_the_drag_stays_as_it_was()
    {
        Press(FigureOnScreen);
        var preview = Assert.Single(Previews());
        Hold(OnScreen(new Vector3(1f, 0f, 1f)));
        var stood = preview.Node.Position;

        // Get adds the state to the player. Without it the next hold would move the preview from z
        // 4 to z 5, and the release would ask for a gate.
        player.Get<DenyPlayerInputState>();
        Hold(OnScreen(new Vector3(-3f, 0f, 2f)));
        Release(OnScreen(new Vector3(-3f, 0f, 2f)));

        Assert.Equal(stood, preview.Node.Position);
        Assert.True(preview.Exists);
        Assert.True(figure.animator!.GetBool("Up"));
        Assert.Equal(0, w.Count<SpawnGateEvent>());
    }

    [Fact]
    public void A_held_figure_that_vanishes_ends_the_drag_without_a_gate()
    {
        Press(FigureOnScreen);
        // The drag has to end by itself here: the preview goes, and the later release finds
        // nothing held.
        w.Engine.Destroy(figure.SceneObject);
        Hold(OnScreen(new Vector3(1f, 0f, 1f)));
        Release(OnScreen(new Vector3(1f, 0f, 1f)));

        Assert.Null(controller.HeldFigure);
        Assert.Empty(Previews());
        Assert.Equal(0, w.Count<SpawnGateEvent>());
    }

    // The lane of these tests: gates may stand at x -3..3 and z 0..12.
    private static readonly GateDropArea Lane = new() { minX = -3f, maxX = 3f, minZ = 0f, maxZ = 12f, topBar = 150f };

    /// <summary>
    /// The lane limits apply to the gate's point, 3 beyond the pointer: z 8.9 gives 11.9 and
    /// passes, 9.5 gives 12.5 and fails, -5 gives -2 and fails. The bar applies to the pointer's
    /// own height on the screen.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 150f, true)] // on the lane: the gate stands at z 4
    [InlineData(-2.9f, 8.9f, 150f, true)] // at the lane's edges
    [InlineData(4f, 1f, 150f, false)] // on the grass beside it
    [InlineData(0f, -5f, 150f, false)] // the gate would stand behind the near end (on the castle)
    [InlineData(0f, 9.5f, 150f, false)] // beyond the far end
    [InlineData(0f, 6f, 300f, false)] // on the lane but under a taller top bar
    [InlineData(0f, 6f, 0f, true)] // the same without a bar
    public void Only_a_drop_where_the_gate_can_stand_places_it_and_the_preview_says_so_first(float x, float z, float bar, bool placed)
    {
        w.Game.dropArea = Lane with { topBar = bar };
        // Must be replaced before the press, because the preview is made from this template then.
        w.Game.flyGate = new SceneObject("FlyGate");
        w.Game.flyGate.AddComponent<PreviewProbe>();
        var at = OnScreen(new Vector3(x, 0f, z));
        Press(FigureOnScreen);
        // A gate at z 3 is allowed in each case, so a refusal read after the next hold comes from
        // the point under test.
        Hold(OnScreen(Vector3.Zero));
        var probe = Assert.Single(Previews()).GetComponent<PreviewProbe>()!;
        Assert.True(probe.Placeable);
        Hold(at);
        Assert.Equal(placed, probe.Placeable);
        Release(at);

        Assert.False(probe.SceneObject.Exists);
        Assert.Null(controller.HeldFigure);
        Assert.Equal(placed ? 1 : 0, w.Count<SpawnGateEvent>());
        Assert.Equal(placed, figure.animator!.GetBool("Fly"));
        Assert.Equal(!placed, figure.boxCollider!.Enabled);
        Assert.Equal(placed, figure.animator.GetBool("Up"));

        // A refused figure shakes its head and ends facing the way it did.
        Assert.Equal(!placed, w.Engine.Tweens.IsTweening(figure.Node));
        for (var i = 0; i < 60; i++)
        {
            Frame(false, false, false, at);
        }

        Assert.False(w.Engine.Tweens.IsTweening(figure.Node));
        // The dot product of two equal unit quaternions is 1; the margin allows for rounding in
        // the tween.
        Assert.True(Quaternion.Dot(Quaternion.Identity, figure.Node.LocalRotation) > 0.99999f, $"turned: {figure.Node.LocalEulerAngles}");
    }

    [Fact]
    public void The_bar_case_is_under_the_bar_only_and_an_unset_area_refuses_nothing()
    {
        // Pins the assumption behind the bar cases: this pointer is lower on the screen than the
        // 150 bar, which leaves it free, yet within 300, so the taller bar covers it.
        Assert.InRange(OnScreen(new Vector3(0f, 0f, 6f)).Y, Lane.topBar, 300f);
        Assert.InRange(OnScreen(new Vector3(0f, 0f, 9f)).Y, Lane.topBar, 300f);
        // An area with its fields at their defaults allows even a sky point and a far-off gate,
        // which lets the other tests run without setting dropArea.
        Assert.True(default(GateDropArea).Allows(w.Engine, camera, Sky, new Vector3(100f, 0f, -100f)));
    }

    /// <summary>
    /// Sits on the preview template so that the clone records the last answer the controller gave.
    /// </summary>
    private sealed class PreviewProbe : SceneScript, IGateDropPreview
    {
        public bool Placeable { get; private set; } = true;

        public void ShowPlaceable(bool placeable) => Placeable = placeable;
    }
}
