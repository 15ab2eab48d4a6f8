/*
 * Checks the gate templates and the wiring that the battle depends on: figures in the stash, the
 * preview during a drag, the gate on the lane and the fields filled in by GateContent.Author. Some
 * tests inspect a template as built, others instantiate it and step frames so that animators,
 * labels and systems can act on it. Templates take their materials from the palette held by the
 * test, which is why materials can be compared by reference. A second class checks the one
 * property of unit templates that gates rely on.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Core.Providers;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Content.Battle;

namespace Gatefall.Game.Tests.Gates;

public class GateContentTests
{
    private readonly GatePalette palette = new();

    [Fact]
    public void The_figure_template_has_every_symbol_hidden_a_pick_box_and_its_two_clips()
    {
        var template = GateContent.FigureTemplate(palette);
        var figure = template.GetComponent<FigureController>()!;
        Assert.Equal(GateContent.DefaultFigureLayer, template.Layer);
        Assert.Same(template.GetComponent<BoxCollider>(), figure.boxCollider);
        Assert.True(figure.EQ!.ChildCount >= 3);
        Assert.True(figure.number!.ChildCount >= 14);
        // Everything must start hidden, because a spawn switches on one kind and one number and
        // would otherwise leave extra symbols showing.
        Assert.All(figure.EQ.Children.Concat(figure.number.Children), c => Assert.False(c.SceneObject.ActiveSelf));

        // The child index is not always the number shown: index 12 reads 15 and index 13 reads 20.
        // Inactive children have to be included because the symbols are hidden, and a symbol
        // without a label gives an empty string.
        string Digits(int n) => figure.number.GetChild(n).SceneObject.GetComponentInChildren<Label>(includeInactive: true)?.Text ?? "";
        Assert.Equal(("15", "20", "10", "3"), (Digits(12), Digits(13), Digits(10), Digits(3)));
        // Index 11 goes with the arrow kind, which has no number to show.
        Assert.Equal("", Digits(11));

        // The clips are driven by these names as plain strings, so a renamed parameter would not
        // be caught by the compiler.
        var parameters = figure.animator!.Controller!.Parameters.Select(p => (p.Name, p.Kind)).ToList();
        Assert.Contains(("Up", AnimatorParameterKind.Bool), parameters);
        Assert.Contains(("Fly", AnimatorParameterKind.Bool), parameters);
    }

    [Fact]
    public void A_live_figure_lifts_on_Up_settles_without_it_and_flies_on_Fly()
    {
        var engine = new EngineContext();
        var figure = engine.Instantiate(GateContent.FigureTemplate(palette), Vector3.Zero, Quaternion.Identity).GetComponent<FigureController>()!;
        var model = figure.SceneObject.Node.Find(FigureAnimations.Model)!;
        // Its text is laid out in pixels: it must grow and vanish with the tile, not hang in the air.
        figure.EQ!.GetChild(GateKinds.Multiply).SceneObject.SetActive(true);
        var symbol = figure.EQ.GetChild(GateKinds.Multiply).SceneObject.GetComponentInChildren<Label>()!;
        engine.Frames(2);
        // The resting size is read after two frames, once the label has been laid out; the later
        // sizes are judged against it.
        var restingFont = symbol.FontSize;
        figure.animator!.SetBool("Up", true);
        engine.Frames(20);
        Assert.True(model.LocalScale.X > 1.1f);
        Assert.True(symbol.FontSize > restingFont * 1.1f);
        figure.animator.SetBool("Up", false);
        engine.Frames(20);
        Assert.True(model.LocalScale.X < 1.01f);
        Assert.Equal(restingFont, symbol.FontSize, 0.5f);
        // Up stays set while Fly is switched on, as for a figure dropped from the hand, so Fly has
        // to win.
        figure.animator.SetBool("Up", true);
        figure.animator.SetBool("Fly", true);
        engine.Frames(30);
        Assert.True(model.LocalScale.X < 0.1f);
        Assert.False(symbol.IsShown);
    }

    [Theory]
    [InlineData(GateKinds.Multiply, 4, "x4")]
    [InlineData(GateKinds.Plus, 13, "+20")]
    [InlineData(GateKinds.Arrow, 11, "")]
    public void The_drag_preview_wears_the_held_figures_colour_and_label(int kind, int number, string text)
    {
        var engine = new EngineContext();
        // One figure waits, the other is held: the preview must follow the held one.
        var waiting = engine.Instantiate(GateContent.FigureTemplate(palette), Vector3.Zero, Quaternion.Identity).GetComponent<FigureController>()!;
        // The waiting figure would read +3. In the plus case both figures have the same kind and
        // colour, so only the text, +20 against +3, tells which one was followed.
        waiting.EQtype = GateKinds.Plus;
        waiting.numberType = 3;
        var held = engine.Instantiate(GateContent.FigureTemplate(palette), new Vector3(3f, 0f, 0f), Quaternion.Identity).GetComponent<FigureController>()!;
        held.EQtype = kind;
        held.numberType = number;
        engine.Frames(1);
        // Up is what marks a figure as held, and it must be set before the preview is created and
        // looks for it.
        held.animator!.SetBool("Up", true);
        var preview = engine.Instantiate(GateContent.PreviewTemplate(palette), new Vector3(0f, -10f, 0f), Quaternion.Identity);
        engine.Frames(2);

        Assert.Equal(text, preview.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(GatePalette.Ink[kind], preview.GetComponentInChildren<Label>()!.Color);
        Assert.Same(palette.GhostFrame[kind], preview.Node.Find("PostL")!.SceneObject.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(palette.GhostPane[kind], preview.Node.Find("Ring")!.SceneObject.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(kind == GateKinds.Arrow, preview.Node.Find("Arrow")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The divide case expects a bare colon without the 2, while plus index 12 is shown as the 15
    /// it stands for.
    /// </summary>
    [Theory]
    [InlineData(0, 12, "+15")]
    [InlineData(1, 11, "")]
    [InlineData(2, 4, "x4")]
    [InlineData(3, 2, ":")]
    public void A_dropped_gate_becomes_a_labelled_coloured_counting_gate(int kind, int number, string text)
    {
        var w = new GateWorld(new ConversionStage(), new GateInitSystem(), new GateSpawnSystem(), new GateControllerSystem());
        w.Game.gatesTimer = GateContent.GatesTimer();
        // The reference lets the assignments below reach the stored component; a copied struct
        // would leave the request empty.
        ref var request = ref w.World.NewEntity().Get<SpawnGateEvent>();
        request.gateTemplate = GateContent.GateTemplate(palette);
        request.EQ = kind;
        request.number = number;
        request.position = new Vector3(1f, 0f, 4f);
        // One frame is not enough to rely on: the spawned object still has to be converted into an
        // entity before the controller can age it and update its slider.
        w.Frames(3);

        var gateObject = Assert.Single(w.Engine.RootObjects(), o => o.Name == "Gate");
        var gates = w.All<GateTag>();
        var gate = Assert.Single(gates);
        Assert.Same(gateObject.Node, gate.transform);
        Assert.Equal(text, gate.text.Text);
        Assert.Equal(kind == 1, gate.arrow.ActiveSelf);
        Assert.Equal(GatePalette.Ink[kind], gate.text.Color);
        Assert.Equal(GatePalette.Ink[kind], gate.slider.FillColor);
        Assert.All(gateObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Post", StringComparison.Ordinal)),
            r => Assert.Same(palette.Frame[kind], r.Material));
        // A timer below its starting value shows that the controller has picked the gate up, and
        // the slider must follow the same value.
        Assert.True(gate.timer < GateContent.GatesTimer()[kind]);
        Assert.Equal(gate.timer, gate.slider.Value);
        Assert.Equal(GateContent.GatesTimer()[kind], gate.slider.MaxValue);
        Assert.Equal(1, GateTally.Placed(w.Engine));
    }

    [Fact]
    public void The_scene_hook_fills_the_gate_fields_from_the_singletons_and_tilts_figures_to_the_camera()
    {
        var rig = new SceneObject("player");
        var eye = rig.AddChild("Camera");
        eye.Node.LocalEulerAngles = new Vector3(52f, 0f, 0f);
        eye.AddComponent<Camera>();
        var singletons = new SceneObject("Battle");
        var game = singletons.AddComponent<GameProvider>();
        // Author reads the player rig for the camera angle and the mask for the figure layer, so
        // both must be set before it is called.
        game.value.player = rig.Node;
        game.value.figureMask = LayerMask.Of(10);
        var player = singletons.AddComponent<PlayerTagProvider>();
        GateContent.Author(singletons);

        // A reference to the provider's value, so the checks read what Author stored there.
        ref var g = ref game.value;
        Assert.Equal(4, g.gatesTimer.Length);
        Assert.NotNull(g.gate.GetComponent<GateController>());
        Assert.NotNull(g.gate.GetComponent<ConvertToEntity>());
        Assert.NotNull(g.gate.GetComponent<NewEntityProvider>());
        Assert.Same(g.gate.Node, g.gate.GetComponent<GateProvider>()!.value.transform);
        // The layer comes from the mask set above and the face tilt from the camera's 52 degrees,
        // so changing either in the scene carries over to the figures.
        Assert.Equal(10, g.stashGate.Layer);
        Assert.Equal(52f, g.stashGate.Node.Find("Model/Face")!.LocalEulerAngles.X, 3);
        Assert.NotNull(g.flyGate);
        Assert.Equal(GateContent.FirstOfferDelay, player.value.gateTimer);
    }
}

/// <summary>
/// A gate judges whether a unit has been enlarged by the scale of its first child. A big kind must
/// therefore get its size from the mesh or from nodes further down, or its copies would be enlarged
/// once more.
/// </summary>
public class UnitTemplateContentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_unit_template_has_a_body_of_scale_one_so_gates_do_not_take_big_kinds_for_enlarged_units(bool enemy)
    {
        foreach (var template in UnitTemplates.Build(new BattlePalette(), enemy))
        {
            // The index matters as well as the name, since gates reach the body as child 0.
            var body = template.Node.GetChild(0);
            Assert.Equal("Body", body.Name);
            Assert.Equal(Vector3.One, body.LocalScale);
        }
    }
}
