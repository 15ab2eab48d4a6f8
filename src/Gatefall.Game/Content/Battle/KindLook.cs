using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// A gate kind's look, shared by the standing gate and the drag preview: frame and pane materials and
/// the label's ink, each indexed by kind 0 plus, 1 arrow, 2 multiply, 3 divide, and the parts they go on.
/// </summary>
public abstract class KindLook : SceneScript
{
    /// <summary>Frame material by gate kind.</summary>
    public Material[] frame = [];

    /// <summary>Pane material by gate kind (the preview's ground ring too).</summary>
    public Material[] pane = [];

    /// <summary>Label (and timer) colour by gate kind.</summary>
    public Color[] ink = [];

    public MeshRenderer[] frameParts = [];

    public MeshRenderer[] paneParts = [];

    public Label? label;

    /// <summary>True when every array has an entry for the kind.</summary>
    protected bool Covers(int kind) => kind >= 0 && kind < frame.Length && kind < pane.Length && kind < ink.Length;

    /// <summary>Puts the kind's materials on the frame and pane parts.</summary>
    protected void PaintKind(int kind)
    {
        foreach (var part in frameParts)
        {
            part.Material = frame[kind];
        }

        foreach (var part in paneParts)
        {
            part.Material = pane[kind];
        }
    }
}
