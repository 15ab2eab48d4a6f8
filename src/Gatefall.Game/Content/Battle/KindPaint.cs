using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// A gate kind's look, shared by the standing gate and the drag preview: frame and pane materials and
/// the label's ink, each indexed by kind 0 plus, 1 arrow, 2 multiply, 3 divide.
/// </summary>
internal static class KindPaint
{
    /// <summary>True when every array has an entry for the kind.</summary>
    public static bool Covers(int kind, Material[] frame, Material[] pane, Color[] ink) =>
        kind >= 0 && kind < frame.Length && kind < pane.Length && kind < ink.Length;

    /// <summary>Puts the kind's materials on the frame and pane parts.</summary>
    public static void Paint(int kind, Material[] frame, Material[] pane, MeshRenderer[] frameParts, MeshRenderer[] paneParts)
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
