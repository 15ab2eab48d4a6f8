using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>Turns its object about its own up axis without end.</summary>
public sealed class Rotator : SceneScript
{
    /// <summary>Degrees per second.</summary>
    public float speed = 90f;

    protected override void Update() => Node.Rotate(Vector3.UnitY, speed * DeltaTime);
}
