using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Dresses the drag preview as a see-through copy of the gate it will place: the held figure's
/// colour on frame, pane and ground ring, and its label. The preview is cloned the moment a figure
/// is picked, so the held figure is the one lifted figure that can still be picked.
/// </summary>
public sealed class PreviewLook : SceneScript
{
    /// <summary>Frame material by gate kind 0 plus, 1 arrow, 2 multiply, 3 divide.</summary>
    public Material[] frame = [];

    /// <summary>Pane and ground-ring material by gate kind.</summary>
    public Material[] pane = [];

    public Color[] ink = [];

    public MeshRenderer[] frameParts = [];

    public MeshRenderer[] paneParts = [];

    public Label? label;

    /// <summary>Shown for an arrow gate, whose label is empty.</summary>
    public SceneObject? arrow;

    protected override void Start()
    {
        var held = Engine.FindScripts<FigureController>().FirstOrDefault(IsHeld);
        if (held is null)
        {
            return;
        }

        var kind = held.EQtype;
        if (!KindPaint.Covers(kind, frame, pane, ink))
        {
            return;
        }

        KindPaint.Paint(kind, frame, pane, frameParts, paneParts);

        if (label is not null)
        {
            label.Text = GateKinds.Label(kind, held.numberType);
            label.Color = ink[kind];
        }

        arrow?.SetActive(kind == GateKinds.Arrow);
    }

    private static bool IsHeld(FigureController f) =>
        f.animator is { } a && a.GetBool(FigureAnimations.Up) && !a.GetBool(FigureAnimations.Fly) && f.boxCollider is { Enabled: true };
}
