using Gatefall.Engine;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Dresses a gate in its kind's colour once its kind is known (the gate is cloned first and told
/// its kind right after, before it starts): frame, pane, label and timer bar.
/// </summary>
public sealed class GateLook : KindLook
{
    public Slider? slider;

    protected override void Start()
    {
        var kind = SceneObject.GetComponent<GateController>()?.EQ ?? -1;
        if (!Covers(kind))
        {
            return;
        }

        PaintKind(kind);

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
