using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Tilts the battle camera down from the menu camera's angle to its own while the rig glides from
/// the menu framing to the battle framing, with the same length and easing as the glide, so the
/// cut from the menu reads as one camera move rather than a jump to a steep view of a wall.
/// </summary>
public sealed class CameraTiltIn : SceneScript
{
    /// <summary>The menu camera's pitch, where the tilt begins (degrees).</summary>
    public float fromPitch = 25f;

    /// <summary>The glide's length (seconds).</summary>
    public float duration = 0.7f;

    [Transient]
    private Vector3 authored;

    protected override void Awake()
    {
        authored = Node.LocalEulerAngles;
        Node.LocalEulerAngles = authored with { X = fromPitch };
    }

    protected override void Start()
    {
        var node = Node;
        var pose = authored;
        Engine.Tweens.To(fromPitch, pose.X, duration, x => node.LocalEulerAngles = pose with { X = x });
    }
}
