using Gatefall.Engine;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Makes a gate figure's symbol and number follow its model's scale: labels are laid out in
/// screen pixels, so without this a lifted figure's text would not grow with its tile, and a placed
/// figure's text would hang in the air at full size while its tile flies off and shrinks away.
/// </summary>
public sealed class FigureLabelScale : SceneScript
{
    /// <summary>Below this share of its size a label is not drawn at all (the tile is nearly gone).</summary>
    public const float HiddenBelow = 0.3f;

    /// <summary>The node the figure's clips scale.</summary>
    public Node? model;

    public Label[] labels = [];

    [Transient]
    private float[] baseSizes = [];

    protected override void Start()
    {
        baseSizes = [.. labels.Select(l => l.FontSize)];
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (model is null || baseSizes.Length != labels.Length)
        {
            return;
        }

        var s = model.LocalScale;
        var factor = (s.X + s.Y) / 2f;
        if (!float.IsFinite(factor))
        {
            factor = 1f;
        }

        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].FontSize = baseSizes[i] * Math.Clamp(factor, 0f, 2f);
            labels[i].Enabled = factor >= HiddenBelow;
        }
    }
}
