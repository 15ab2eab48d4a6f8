using System.Numerics;

namespace Gatefall.Engine.Physics;

/// <summary>
/// A volume on a scene object: a trigger, a pick target or a ray target. Its world shape follows the
/// node (position, rotation and lossy scale); the object's layer decides which ray masks see it.
/// A disabled collider, or one on a hidden object, takes part in nothing.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>Reports overlaps as trigger enter and exit instead of being a solid body.</summary>
    public bool IsTrigger;

    /// <summary>Creation order in the running game's physics; pairs and ties are ordered by it.</summary>
    [Transient]
    internal long order = -1;

    /// <summary>Index in the physics world's dense list, -1 when not registered.</summary>
    [Transient]
    internal int slot = -1;

    /// <summary>The start phase that was current when the collider joined; it waits for the next one before touching triggers.</summary>
    [Transient]
    internal long joinedInStartPhase;

    /// <summary>Another registered collider sits on the same object, so the two must not refresh their node at once.</summary>
    [Transient]
    internal bool sharesNode;

    /// <summary>World shape, refreshed by the physics step and by ray casts.</summary>
    [Transient]
    internal ColliderShape shape;

    /// <summary>What <see cref="shape"/> was worked out from: the node's pose version and the collider's own fields.</summary>
    [Transient]
    private protected ShapeSource shapeSource;

    /// <summary>The axis-aligned world box around the collider as its node stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            UpdateShape();
            return new Bounds(shape.Min, shape.Max);
        }
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer, enabled state or activity.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Geometry.TryNormalize(ray.Direction, out var direction) || !(maxDistance >= 0f))
        {
            return false;
        }

        UpdateShape();
        if (!Geometry.Raycast(shape, ray.Origin, direction, out var distance) || distance > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(this, ray.Origin + (direction * distance), distance);
        return true;
    }

    protected internal override void OnAttached(EngineContext engine) => engine.Physics.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Physics.Remove(this);

    /// <summary>
    /// Works out the world shape, unless neither the node's pose nor the collider's own fields
    /// changed since the last time (<paramref name="always"/>: the plain reference, every time).
    /// </summary>
    internal void UpdateShape(bool always = false) => UpdateShape(Node, always);

    /// <inheritdoc cref="UpdateShape(bool)"/>
    /// <param name="node">This collider's node, which the step keeps at hand.</param>
    internal void UpdateShape(Node node, bool always)
    {
        var source = new ShapeSource(node.PoseVersion, Center, LocalSize, IsComputed: true);
        if (!always && !node.IsPoseStale && source == shapeSource)
        {
            return;
        }

        ComputeShape(node);

        // Read after the shape, which refreshed the node's pose.
        shapeSource = source with { PoseVersion = node.PoseVersion };
    }

    /// <summary>The collider's own size fields (a box's size, a sphere's radius in X) that its shape depends on.</summary>
    private protected abstract Vector3 LocalSize { get; }

    private protected abstract void ComputeShape(Node node);

    private protected readonly record struct ShapeSource(int PoseVersion, Vector3 Center, Vector3 Size, bool IsComputed);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size along each local axis.</summary>
    public Vector3 Size = Vector3.One;

    private protected override Vector3 LocalSize => Size;

    private protected override void ComputeShape(Node node)
    {
        var rotation = node.Rotation;
        var half = Vector3.Abs(Size * node.LossyScale) * 0.5f;
        var axisX = Vector3.Transform(Vector3.UnitX, rotation);
        var axisY = Vector3.Transform(Vector3.UnitY, rotation);
        var axisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        var center = node.TransformPoint(Center);
        var reach = (Vector3.Abs(axisX) * half.X) + (Vector3.Abs(axisY) * half.Y) + (Vector3.Abs(axisZ) * half.Z);
        shape = new ColliderShape
        {
            IsSphere = false,
            Center = center,
            AxisX = axisX,
            AxisY = axisY,
            AxisZ = axisZ,
            HalfExtents = half,
            Min = center - reach,
            Max = center + reach,
        };
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    private protected override Vector3 LocalSize => new(Radius, 0, 0);

    private protected override void ComputeShape(Node node)
    {
        var scale = Vector3.Abs(node.LossyScale);
        var radius = MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var center = node.TransformPoint(Center);
        var reach = new Vector3(radius);
        shape = new ColliderShape
        {
            IsSphere = true,
            Center = center,
            Radius = radius,
            Min = center - reach,
            Max = center + reach,
        };
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X
        && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y
        && Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X
        && point.Y >= Min.Y && point.Y <= Max.Y
        && point.Z >= Min.Z && point.Z <= Max.Z;
}
