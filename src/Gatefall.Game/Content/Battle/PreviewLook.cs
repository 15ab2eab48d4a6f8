using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Dresses the drag preview as a see-through copy of the gate it will place: the held figure's
/// colour on frame, pane and ground ring, and its label. The preview is cloned the moment a figure
/// is picked, so the held figure is the one lifted figure that can still be picked. Where the gate
/// cannot stand, the whole preview turns grey until the finger reaches a place where it can.
/// </summary>
public sealed class PreviewLook : KindLook, IGateDropPreview
{
    /// <summary>Shown for an arrow gate, whose label is empty.</summary>
    public SceneObject? arrow;

    /// <summary>Frame, pane and ring where the gate cannot stand.</summary>
    public Material? refused;

    public Color refusedInk = new(0.62f, 0.64f, 0.68f);

    [Transient]
    private int kind = -1;

    [Transient]
    private bool placeable = true;

    [Transient]
    private (MeshRenderer Part, Material? Own)[]? arrowParts;

    public void ShowPlaceable(bool canStand)
    {
        if (canStand == placeable)
        {
            return;
        }

        placeable = canStand;
        Repaint();
    }

    protected override void Start()
    {
        var held = Engine.FindScripts<FigureController>().FirstOrDefault(IsHeld);
        if (held is null)
        {
            return;
        }

        if (!Covers(held.EQtype))
        {
            return;
        }

        kind = held.EQtype;
        if (label is not null)
        {
            label.Text = GateKinds.Label(kind, held.numberType);
        }

        arrow?.SetActive(kind == GateKinds.Arrow);
        arrowParts = arrow is null ? [] : [.. arrow.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => (r, r.Material))];
        Repaint();
    }

    private void Repaint()
    {
        if (kind < 0)
        {
            return;
        }

        if (placeable || refused is null)
        {
            PaintKind(kind);
        }
        else
        {
            foreach (var part in frameParts.Concat(paneParts))
            {
                part.Material = refused;
            }
        }

        foreach (var (part, own) in arrowParts ?? [])
        {
            part.Material = placeable || refused is null ? own : refused;
        }

        if (label is not null)
        {
            label.Color = placeable ? ink[kind] : refusedInk;
        }
    }

    private static bool IsHeld(FigureController f) =>
        f.animator is { } a && a.GetBool(FigureAnimations.Up) && !a.GetBool(FigureAnimations.Fly) && f.boxCollider is { Enabled: true };
}
