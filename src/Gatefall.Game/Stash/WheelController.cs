using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>Turns its object about its own axes while switched on.</summary>
public sealed class WheelController : SceneScript
{
    public Vector3 rotateDirection = Vector3.UnitX;

    public float rotateSpeed = 90f;

    public bool isRotating = true;

    protected override void Update()
    {
        if (isRotating)
        {
            Node.Rotate(rotateDirection * rotateSpeed * DeltaTime);
        }
    }
}
