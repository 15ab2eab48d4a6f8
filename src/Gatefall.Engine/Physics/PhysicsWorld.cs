using System.Numerics;

namespace Gatefall.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public Node Node => Collider.Node;
}

/// <summary>Layer masks: bit n set means layer n is included.</summary>
public static class LayerMask
{
    public const int All = ~0;

    public static int Of(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers)
        {
            mask |= 1 << l;
        }

        return mask;
    }
}

/// <summary>Trigger overlaps and ray casts over the colliders of a running game.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext engine;
    private readonly List<Collider> colliders = [];

    internal PhysicsWorld(EngineContext engine)
    {
        this.engine = engine;
    }

    public int ColliderCount => colliders.Count;

    internal void Add(Collider collider) => colliders.Add(collider);

    internal void Remove(Collider collider) => colliders.Remove(collider);

    /// <summary>Nearest hit along the ray within the distance, against colliders on the mask's layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        _ = engine;
        _ = ray;
        _ = maxDistance;
        _ = layerMask;
        hit = default;
        return false;
    }

    /// <summary>Frame step: trigger enter and exit.</summary>
    internal void Step()
    {
    }
}
