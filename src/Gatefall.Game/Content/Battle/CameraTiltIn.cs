using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Tilts a camera from the other scene's camera angle to its own while its rig glides between the
/// menu and battle framings, with the same length and easing as the glide, so the change of scene
/// reads as one camera move rather than a jump to a new angle.
/// </summary>
public sealed class CameraTiltIn : SceneScript
{
    /// <summary>The other scene's camera pitch, where the tilt begins (degrees).</summary>
    public float fromPitch = 25f;

    /// <summary>The glide's length (seconds).</summary>
    public float duration = 0.7f;

    /// <summary>Tilt only when the rig does not start at <see cref="restingPosition"/> (the menu glides only after a battle).</summary>
    public bool onlyWhenAway;

    public Vector3 restingPosition;

    protected override void Start()
    {
        if (onlyWhenAway && Node.Parent is { } rig && Vector3.Distance(rig.Position, restingPosition) < 0.01f)
        {
            return;
        }

        var node = Node;
        var pose = node.LocalEulerAngles;
        node.LocalEulerAngles = pose with { X = fromPitch };
        Engine.Tweens.To(fromPitch, pose.X, duration, x => node.LocalEulerAngles = pose with { X = x });
    }
}
