using System.Globalization;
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

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The battle's gate content: the gate, the gate figure and the drag preview templates, the stash
/// holders at the bottom of the view, the layers the pointer rays look at, the gate lifetimes
/// and the first offer's delay.
/// </summary>
public static class GateContent
{
    /// <summary>Layer of the gate figures when the scene gives the game no figure mask.</summary>
    public const int DefaultFigureLayer = 10;

    /// <summary>Where a figure's symbol ends and its number begins, left of the middle: numbers are the wider part.</summary>
    private const float SymbolJoint = -0.12f;

    /// <summary>Font of a figure's symbol and number; "+20" still fits on its tile.</summary>
    private const float FigureFontSize = 46f;

    /// <summary>How much bigger than the pad a figure's tile is drawn.</summary>
    private const float FaceScale = 1.25f;

    /// <summary>Half the gate's width across the lane.</summary>
    public const float DefaultGateRadius = 1.6f;

    /// <summary>The first figure comes soon after the battle starts, the rest every 1 to 3 s.</summary>
    public const float FirstOfferDelay = 0.4f;

    /// <summary>Gate lifetimes by kind: plus, arrow, multiply, divide (seconds).</summary>
    public static float[] GatesTimer() => [8f, 10f, 10f, 9f];

    /// <summary>
    /// The battle scene's hook: fills the gate fields of the game and player providers on the
    /// scene's singleton object. The figures take the layer of the game's figure mask and tilt to
    /// face the camera under the game's <c>player</c> rig.
    /// </summary>
    public static void Author(SceneObject singletons)
    {
        var game = singletons.GetComponent<GameProvider>()
            ?? throw new InvalidOperationException($"'{singletons.Name}' has no GameProvider to give the gates to.");
        var player = singletons.GetComponent<PlayerTagProvider>();
        var camera = game.value.player?.SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        var tilt = camera is null ? 0f : camera.Node.EulerAngles.X;
        var dummy = default(PlayerTag);
        Author(ref game.value, ref player is null ? ref dummy : ref player.value, tilt);
    }

    /// <summary>Fills the game's gate templates, masks and lifetimes and the player's first offer delay.</summary>
    public static void Author(ref GameComponent game, ref PlayerTag player, float figureTilt = 0f, float gateRadius = DefaultGateRadius)
    {
        if (game.figureMask == 0)
        {
            game.figureMask = LayerMask.Of(DefaultFigureLayer);
        }

        var palette = new GatePalette();
        game.gate = GateTemplate(palette, gateRadius);
        game.stashGate = FigureTemplate(palette, BitOperations.TrailingZeroCount(game.figureMask), figureTilt);
        game.flyGate = PreviewTemplate(palette, gateRadius);
        game.gatesTimer = GatesTimer();
        player.gateTimer = FirstOfferDelay;
    }

    /// <summary>
    /// A gate: two posts and a beam across the lane with a coloured pane, the label above it,
    /// the lifetime bar under the label and an arrow that only arrow gates show.
    /// </summary>
    public static SceneObject GateTemplate(GatePalette palette, float radius = DefaultGateRadius)
    {
        var root = new SceneObject("Gate");
        root.AddComponent<GateController>();
        var look = root.AddComponent<GateLook>();
        look.frame = palette.Frame;
        look.pane = palette.Pane;
        look.ink = GatePalette.Ink;

        var model = root.AddChild("Model");
        const float height = 2.1f;
        var frame = new List<MeshRenderer>();
        foreach (var side in new[] { -1f, 1f })
        {
            frame.Add(ModelParts.Mesh(model, side < 0 ? "PostL" : "PostR", PrimitiveMesh.Cylinder, palette.NeutralFrame,
                new Vector3(side * radius, height * 0.5f, 0f), new Vector3(0.2f, height, 0.2f)));
            frame.Add(ModelParts.Mesh(model, side < 0 ? "CapL" : "CapR", PrimitiveMesh.Sphere, palette.NeutralFrame,
                new Vector3(side * radius, height + 0.05f, 0f), new Vector3(0.3f)));
        }

        frame.Add(ModelParts.Mesh(model, "Beam", PrimitiveMesh.Cube, palette.NeutralFrame,
            new Vector3(0f, height, 0f), new Vector3((2f * radius) + 0.1f, 0.16f, 0.16f)));
        var pane = ModelParts.Mesh(model, "Pane", PrimitiveMesh.Cube, palette.NeutralPane,
            new Vector3(0f, height * 0.5f, 0f), new Vector3(2f * radius, height - 0.1f, 0.04f));
        pane.CastShadows = false;
        look.frameParts = [.. frame];
        look.paneParts = [pane];

        var arrow = ArrowSymbol(root, palette.ArrowGold, castShadows: true);

        // Label and bar hang on the same point above the beam and part on the screen, so they
        // never overlap however steeply the camera looks down.
        var text = GateLabel(root, height);
        look.label = text;

        var slider = root.AddChild("Timer", new Vector3(0f, height + 0.45f, 0f)).AddComponent<Slider>();
        slider.WorldSpace = true;
        slider.Size = new Vector2(104f, 14f);
        slider.Offset = new Vector2(0f, 6f);
        slider.Color = Color.FromHex(0x1B2038, 0.8f);
        slider.RaycastTarget = false;
        look.slider = slider;

        var tag = root.AddComponent<GateProvider>();
        tag.value.transform = root.Node;
        tag.value.text = text;
        tag.value.slider = slider;
        tag.value.arrow = arrow;
        tag.value.radius = radius;
        root.AddComponent<NewEntityProvider>();
        root.AddComponent<ConvertToEntity>();
        return root;
    }

    /// <summary>
    /// A gate figure: a tile with the kind's coloured plate and symbol under <c>EQ</c> and the
    /// number under <c>number</c>, tilted by <paramref name="tilt"/> degrees to face the camera, a
    /// generous pick box, and the lift and fly-off clips.
    /// </summary>
    public static SceneObject FigureTemplate(GatePalette palette, int layer = DefaultFigureLayer, float tilt = 0f)
    {
        var root = new SceneObject("GateFigure") { Layer = layer };
        var figure = root.AddComponent<FigureController>();
        var pick = root.AddComponent<BoxCollider>();
        pick.Size = new Vector3(2.1f, 1.8f, 2f);
        pick.Center = new Vector3(0f, 0.7f, 0f);
        figure.boxCollider = pick;
        var animator = root.AddComponent<Animator>();
        animator.Controller = FigureAnimations.Controller;
        figure.animator = animator;

        // Clips move and scale the model; the tilt sits one level down so they never undo it.
        var model = root.AddChild(FigureAnimations.Model);
        var face = model.AddChild("Face", new Vector3(0f, 0.9f, 0f));
        face.Node.LocalEulerAngles = new Vector3(tilt, 0f, 0f);

        // Big enough to read and to take a thumb: the tile is wider than its pad.
        face.Node.LocalScale = new Vector3(FaceScale);
        ModelParts.Mesh(model, "Stand", PrimitiveMesh.Cylinder, palette.TileRim, new Vector3(0f, 0.1f, 0f), new Vector3(0.6f, 0.2f, 0.6f));
        ModelParts.Mesh(face, "Rim", PrimitiveMesh.Cube, palette.TileRim, Vector3.Zero, new Vector3(1.5f, 1.5f, 0.14f));
        ModelParts.Mesh(face, "Tile", PrimitiveMesh.Cube, palette.Tile, new Vector3(0f, 0f, -0.03f), new Vector3(1.38f, 1.38f, 0.12f));

        // The face looks at the camera along its local -z.
        var eq = face.AddChild("EQ", new Vector3(0f, 0f, -0.1f));
        var symbolAt = new Vector3(SymbolJoint, 0f, 0f);
        string[] symbols = ["+", "", "x", ":"];
        for (var kind = 0; kind < symbols.Length; kind++)
        {
            var symbol = eq.AddChild($"Kind{kind}");
            ModelParts.Mesh(symbol, "Plate", PrimitiveMesh.Cube, palette.Plate[kind], Vector3.Zero, new Vector3(1.28f, 1.28f, 0.03f));
            if (kind == GateKinds.Arrow)
            {
                ModelParts.Mesh(symbol, "Head", PrimitiveMesh.Cone, palette.TileRim, new Vector3(0f, 0.16f, -0.04f), new Vector3(0.62f, 0.4f, 0.08f));
                ModelParts.Mesh(symbol, "Shaft", PrimitiveMesh.Cube, palette.TileRim, new Vector3(0f, -0.2f, -0.04f), new Vector3(0.22f, 0.4f, 0.06f));
            }
            else
            {
                FigureText(symbol, "Symbol", symbols[kind], symbolAt + new Vector3(0f, 0f, -0.04f), FigureFontSize, TextAlignment.Right);
            }

            symbol.SetActive(false);
        }

        var number = face.AddChild("number", new Vector3(SymbolJoint, 0f, -0.14f));
        for (var n = 0; n < 14; n++)
        {
            var shown = FigureNumberText(n);
            var child = number.AddChild($"Number{n}");
            if (shown.Length > 0)
            {
                FigureText(child, "Digits", shown, Vector3.Zero, FigureFontSize, TextAlignment.Left);
            }

            child.SetActive(false);
        }

        figure.EQ = eq.Node;
        figure.number = number.Node;
        var labels = root.AddComponent<FigureLabelScale>();
        labels.model = model.Node;
        labels.labels = [.. face.GetComponentsInChildren<Label>(includeInactive: true)];
        return root;
    }

    /// <summary>What number child n of a figure reads: 12 and 13 stand for 15 and 20; 11 is only ever an arrow's, which shows no number.</summary>
    public static string FigureNumberText(int n) => n switch
    {
        11 => string.Empty,
        12 => "15",
        13 => "20",
        _ => n.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The drag preview: a see-through gate where the gate will stand, with a ring on the ground,
    /// dressed in the held figure's colour and label once it starts.
    /// </summary>
    public static SceneObject PreviewTemplate(GatePalette palette, float radius = DefaultGateRadius)
    {
        var root = new SceneObject("FlyGate");
        var look = root.AddComponent<PreviewLook>();
        look.frame = palette.GhostFrame;
        look.pane = palette.GhostPane;
        look.ink = GatePalette.Ink;
        look.refused = palette.Refused;
        const float height = 2.1f;
        var frame = new List<MeshRenderer>();
        foreach (var side in new[] { -1f, 1f })
        {
            frame.Add(ModelParts.Mesh(root, side < 0 ? "PostL" : "PostR", PrimitiveMesh.Cylinder, palette.Ghost,
                new Vector3(side * radius, height * 0.5f, 0f), new Vector3(0.2f, height, 0.2f)));
        }

        frame.Add(ModelParts.Mesh(root, "Beam", PrimitiveMesh.Cube, palette.Ghost, new Vector3(0f, height, 0f), new Vector3(2f * radius, 0.16f, 0.16f)));
        var pane = ModelParts.Mesh(root, "Pane", PrimitiveMesh.Cube, palette.NeutralPane, new Vector3(0f, height * 0.5f, 0f), new Vector3(2f * radius, height - 0.1f, 0.04f));
        var ring = ModelParts.Mesh(root, "Ring", PrimitiveMesh.Cylinder, palette.GhostRing, new Vector3(0f, 0.03f, 0f), new Vector3(2f * radius, 0.04f, 1.2f));
        foreach (var part in frame.Append(pane).Append(ring))
        {
            part.CastShadows = false;
        }

        look.frameParts = [.. frame];
        look.paneParts = [pane, ring];

        look.arrow = ArrowSymbol(root, palette.GhostFrame[GateKinds.Arrow], castShadows: false);

        // Where the gate's own label will be, so the player reads what is about to stand there.
        look.label = GateLabel(root, height);
        return root;
    }

    /// <summary>The arrow gate's sign in the middle of the gate, hidden until the gate turns out to be one.</summary>
    private static SceneObject ArrowSymbol(SceneObject root, Material material, bool castShadows)
    {
        var arrow = root.AddChild("Arrow");
        ModelParts.Mesh(arrow, "Head", PrimitiveMesh.Cone, material, new Vector3(0f, 1.45f, -0.05f), new Vector3(0.9f, 0.6f, 0.2f)).CastShadows = castShadows;
        ModelParts.Mesh(arrow, "Shaft", PrimitiveMesh.Cube, material, new Vector3(0f, 0.85f, -0.05f), new Vector3(0.32f, 0.7f, 0.14f)).CastShadows = castShadows;
        arrow.SetActive(false);
        return arrow;
    }

    /// <summary>The gate's label, over the screen point above the beam.</summary>
    private static Label GateLabel(SceneObject root, float height)
    {
        var text = root.AddChild("Label", new Vector3(0f, height + 0.45f, 0f)).AddComponent<Label>();
        text.WorldSpace = true;
        text.FontSize = 52f;
        text.Size = new Vector2(160f, 58f);
        text.Offset = new Vector2(0f, -34f);
        text.Outline = true;
        text.RaycastTarget = false;
        return text;
    }

    // Symbol and number meet at one point: the symbol ends there and the number starts there, so
    // "+20" reads as one word whatever the widths of the glyphs.
    private static void FigureText(SceneObject parent, string name, string text, Vector3 at, float size, TextAlignment alignment)
    {
        var label = parent.AddChild(name, at).AddComponent<Label>();
        label.WorldSpace = true;
        label.Text = text;
        label.FontSize = size;
        label.Size = new Vector2(64f, 48f);
        label.Alignment = alignment;
        label.Pivot = new Vector2(alignment == TextAlignment.Right ? 1f : 0f, 0.5f);
        label.Outline = true;
        label.RaycastTarget = false;
    }
}
