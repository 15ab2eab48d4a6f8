using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Dresses a gate in its kind's colour once its kind is known (the gate is cloned first and told
/// its kind right after, before it starts): frame, pane, label and timer bar.
/// </summary>
public sealed class GateLook : SceneScript
{
    /// <summary>Frame material by gate kind 0 plus, 1 arrow, 2 multiply, 3 divide.</summary>
    public Material[] frame = [];

    /// <summary>Pane material by gate kind.</summary>
    public Material[] pane = [];

    /// <summary>Label and timer colour by gate kind.</summary>
    public Color[] ink = [];

    public MeshRenderer[] frameParts = [];

    public MeshRenderer[] paneParts = [];

    public Label? label;

    public Slider? slider;

    protected override void Start()
    {
        var kind = SceneObject.GetComponent<GateController>()?.EQ ?? -1;
        if (!KindPaint.Covers(kind, frame, pane, ink))
        {
            return;
        }

        KindPaint.Paint(kind, frame, pane, frameParts, paneParts);

        if (label is not null)
        {
            label.Color = ink[kind];
        }

        if (slider is not null)
        {
            slider.FillColor = ink[kind];
        }
    }
}
