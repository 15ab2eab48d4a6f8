using Gatefall.Engine;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Content.Menu;

/// <summary>
/// Lets a label show the scale of its own node (the shop's refusal shake on the coin total):
/// controls are laid out in reference pixels, so the node's scale would otherwise go unseen.
/// </summary>
public sealed class LabelScaleFollower : SceneScript
{
    public Label label = null!;

    [Transient]
    private float baseSize;

    protected override void Start() => baseSize = label.FontSize;

    protected override void LateUpdate()
    {
        var s = Node.LocalScale;
        var factor = (s.X + s.Y) / 2f;
        label.FontSize = baseSize * (float.IsFinite(factor) ? Math.Clamp(factor, 0.4f, 2.5f) : 1f);
    }
}
