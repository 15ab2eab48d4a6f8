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

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The battle's gate content: the gate, the gate figure and the drag preview templates, the stash
/// holders at the bottom of the view, the layers the pointer rays look at, the gate lifetimes
/// and the first offer's delay.
/// </summary>
public static class GateContent
{
    /// <summary>Gate figures: what the pick ray may hit.</summary>
    public const int FigureLayer = 8;

    /// <summary>The battlefield floor: what the drop ray may hit.</summary>
    public const int GroundLayer = 9;

    /// <summary>Half the gate's width across the lane.</summary>
    public const float DefaultGateRadius = 1.6f;

    /// <summary>The first figure comes soon after the battle starts, the rest every 1 to 3 s.</summary>
    public const float FirstOfferDelay = 0.4f;

    public const int HolderCount = 3;

    /// <summary>Gate lifetimes by kind: plus, arrow, multiply, divide (seconds).</summary>
    public static float[] GatesTimer() => [8f, 10f, 10f, 9f];

    /// <summary>
    /// Fills the game's gate fields, the player's first offer delay, puts the ground on the ground
    /// layer and the stash holders under the camera.
    /// </summary>
    public static void Author(ref GameComponent game, ref PlayerTag player, Camera camera, SceneObject ground, float gateRadius = DefaultGateRadius)
    {
        var palette = new GatePalette();
        game.gate = GateTemplate(palette, gateRadius);
        game.stashGate = FigureTemplate(palette);
        game.flyGate = PreviewTemplate(palette, gateRadius);
        game.gatesTimer = GatesTimer();
        game.figureMask = LayerMask.Of(FigureLayer);
        game.groundMask = LayerMask.Of(GroundLayer);
        game.holders = Stash(palette, camera);
        player.gateTimer = FirstOfferDelay;
        ground.Layer = GroundLayer;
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
            frame.Add(Part(model, side < 0 ? "PostL" : "PostR", PrimitiveMesh.Cylinder, palette.NeutralFrame,
                new Vector3(side * radius, height * 0.5f, 0f), new Vector3(0.2f, height, 0.2f)));
            frame.Add(Part(model, side < 0 ? "CapL" : "CapR", PrimitiveMesh.Sphere, palette.NeutralFrame,
                new Vector3(side * radius, height + 0.05f, 0f), new Vector3(0.3f)));
        }

        frame.Add(Part(model, "Beam", PrimitiveMesh.Cube, palette.NeutralFrame,
            new Vector3(0f, height, 0f), new Vector3((2f * radius) + 0.1f, 0.16f, 0.16f)));
        var pane = Part(model, "Pane", PrimitiveMesh.Cube, palette.NeutralPane,
            new Vector3(0f, height * 0.5f, 0f), new Vector3(2f * radius, height - 0.1f, 0.04f));
        pane.CastShadows = false;
        look.frameParts = [.. frame];
        look.paneParts = [pane];

        var arrow = root.AddChild("Arrow");
        Part(arrow, "Head", PrimitiveMesh.Cone, palette.ArrowGold, new Vector3(0f, 1.45f, -0.05f), new Vector3(0.9f, 0.6f, 0.2f));
        Part(arrow, "Shaft", PrimitiveMesh.Cube, palette.ArrowGold, new Vector3(0f, 0.85f, -0.05f), new Vector3(0.32f, 0.7f, 0.14f));
        arrow.SetActive(false);

        var text = root.AddChild("Label", new Vector3(0f, height + 0.75f, 0f)).AddComponent<Label>();
        text.WorldSpace = true;
        text.FontSize = 46f;
        text.Size = new Vector2(150f, 56f);
        text.Outline = true;
        text.RaycastTarget = false;
        look.label = text;

        var slider = root.AddChild("Timer", new Vector3(0f, height + 0.35f, 0f)).AddComponent<Slider>();
        slider.WorldSpace = true;
        slider.Size = new Vector2(96f, 12f);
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
    /// A gate figure: a tile facing the camera with the kind's coloured plate and symbol under
    /// <c>EQ</c> and the number under <c>number</c>, a generous pick box, and lift and fly-off clips.
    /// </summary>
    public static SceneObject FigureTemplate(GatePalette palette)
    {
        var root = new SceneObject("GateFigure") { Layer = FigureLayer };
        var figure = root.AddComponent<FigureController>();
        var pick = root.AddComponent<BoxCollider>();
        pick.Size = new Vector3(0.8f, 0.8f, 0.4f);
        figure.boxCollider = pick;
        var animator = root.AddComponent<Animator>();
        animator.Controller = FigureAnimations.Controller;
        figure.animator = animator;

        var model = root.AddChild(FigureAnimations.Model);
        Part(model, "Rim", PrimitiveMesh.Cube, palette.TileRim, Vector3.Zero, new Vector3(0.66f, 0.66f, 0.1f));
        Part(model, "Tile", PrimitiveMesh.Cube, palette.Tile, new Vector3(0f, 0f, -0.02f), new Vector3(0.6f, 0.6f, 0.1f));

        // The tile faces the camera along its local -z.
        var eq = model.AddChild("EQ", new Vector3(0f, 0f, -0.08f));
        string[] symbols = ["+", "", "x", ":"];
        for (var kind = 0; kind < symbols.Length; kind++)
        {
            var symbol = eq.AddChild($"Kind{kind}");
            Part(symbol, "Plate", PrimitiveMesh.Cube, palette.Plate[kind], Vector3.Zero, new Vector3(0.56f, 0.56f, 0.02f));
            if (kind == 1)
            {
                Part(symbol, "Head", PrimitiveMesh.Cone, palette.TileRim, new Vector3(0f, 0.1f, -0.02f), new Vector3(0.34f, 0.22f, 0.05f));
                Part(symbol, "Shaft", PrimitiveMesh.Cube, palette.TileRim, new Vector3(0f, -0.1f, -0.02f), new Vector3(0.12f, 0.22f, 0.04f));
            }
            else
            {
                FigureText(symbol, "Symbol", symbols[kind], new Vector3(-0.14f, 0f, -0.02f), 40f);
            }

            symbol.SetActive(false);
        }

        var number = model.AddChild("number", new Vector3(0.08f, 0f, -0.1f));
        for (var n = 0; n < 14; n++)
        {
            var shown = FigureNumberText(n);
            var child = number.AddChild($"Number{n}");
            if (shown.Length > 0)
            {
                FigureText(child, "Digits", shown, Vector3.Zero, 38f);
            }

            child.SetActive(false);
        }

        figure.EQ = eq.Node;
        figure.number = number.Node;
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

    /// <summary>The drag preview: a pale gate outline where the gate will stand, with a ring on the ground.</summary>
    public static SceneObject PreviewTemplate(GatePalette palette, float radius = DefaultGateRadius)
    {
        var root = new SceneObject("FlyGate");
        const float height = 2.1f;
        foreach (var side in new[] { -1f, 1f })
        {
            Part(root, side < 0 ? "PostL" : "PostR", PrimitiveMesh.Cylinder, palette.Ghost,
                new Vector3(side * radius, height * 0.5f, 0f), new Vector3(0.2f, height, 0.2f)).CastShadows = false;
        }

        Part(root, "Beam", PrimitiveMesh.Cube, palette.Ghost, new Vector3(0f, height, 0f), new Vector3(2f * radius, 0.16f, 0.16f)).CastShadows = false;
        Part(root, "Ring", PrimitiveMesh.Cylinder, palette.GhostRing, new Vector3(0f, 0.03f, 0f), new Vector3(2f * radius, 0.04f, 1.2f)).CastShadows = false;
        return root;
    }

    /// <summary>
    /// The stash: a tray across the bottom of the view with one slot per holder. The holders are
    /// empty nodes of their own (a holder with any child counts as taken), children of the camera
    /// so they stay put in the view wherever the camera goes.
    /// </summary>
    public static Node[] Stash(GatePalette palette, Camera camera, int count = HolderCount)
    {
        const float depth = 4f;
        const float referenceAspect = 540f / 960f;
        var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * depth;
        var halfWidth = halfHeight * referenceAspect;
        var y = -halfHeight * 0.74f;
        var stash = camera.SceneObject.AddChild("Stash", new Vector3(0f, y, depth));
        var tray = Part(stash, "Tray", PrimitiveMesh.Cube, palette.Tray, new Vector3(0f, 0f, 0.12f), new Vector3(halfWidth * 1.9f, 0.95f, 0.05f));
        tray.CastShadows = false;
        var holders = new Node[count];
        for (var k = 0; k < count; k++)
        {
            var x = (k - ((count - 1) * 0.5f)) * (halfWidth * 1.9f / count);
            Part(stash, $"Slot{k}", PrimitiveMesh.Cube, palette.Slot, new Vector3(x, 0f, 0.08f), new Vector3(0.78f, 0.78f, 0.04f)).CastShadows = false;
            holders[k] = stash.AddChild($"Holder{k}", new Vector3(x, 0f, 0f)).Node;
        }

        return holders;
    }

    private static void FigureText(SceneObject parent, string name, string text, Vector3 at, float size)
    {
        var label = parent.AddChild(name, at).AddComponent<Label>();
        label.WorldSpace = true;
        label.Text = text;
        label.FontSize = size;
        label.Size = new Vector2(70f, 48f);
        label.Outline = true;
        label.RaycastTarget = false;
    }

    private static MeshRenderer Part(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var part = parent.AddChild(name, position);
        part.Node.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }
}
