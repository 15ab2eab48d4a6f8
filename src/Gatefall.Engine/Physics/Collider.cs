using System.Numerics;

namespace Gatefall.Engine.Physics;

/// <summary>A volume on a scene object: a trigger, a pick target or a ray target.</summary>
public abstract class Collider : Component
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;

    public bool IsTrigger;

    protected internal override void OnAttached(EngineContext engine) => engine.Physics.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size along each local axis.</summary>
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}
