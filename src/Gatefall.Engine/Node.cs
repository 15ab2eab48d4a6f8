using System.Numerics;
using System.Runtime.InteropServices;

namespace Gatefall.Engine;

/// <summary>
/// Position, rotation, scale and children of a scene object. World values are derived from the
/// parent chain and cached until something above or here moves.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private bool worldDirty = true;

    // Advanced each time the world pose goes stale, so a cache of something derived from the pose
    // (a collider's world shape) can tell that nothing moved without recomputing it.
    private int poseVersion;

    // True while every child is known to be dirty (a child clears it when it refreshes), so moving
    // a node whose children nobody has looked at since does not walk them again.
    private bool childrenDirty;

    // The owner's "destroyed", kept here too: a pass over a crowd's nodes asks it without reading
    // every owner object as well.
    private bool gone;

    internal void MarkGone() => gone = true;

    internal Node(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Node? Parent { get; private set; }

    public int ChildCount => children.Count;

    /// <summary>False once the scene object has been destroyed.</summary>
    public bool Exists => !gone;

    public string Name => SceneObject.Name;

    public Node GetChild(int index) => children[index];

    public IReadOnlyList<Node> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = Engine.EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring the skew a rotated non-uniform parent would add.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var local = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(
            worldScale.X == 0 ? 0 : local.X / worldScale.X,
            worldScale.Y == 0 ? 0 : local.Y / worldScale.Y,
            worldScale.Z == 0 ? 0 : local.Z / worldScale.Z);
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>The full world matrix (scale, rotate, translate) for drawing.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScale)
                * Matrix4x4.CreateFromQuaternion(worldRotation)
                * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    /// <summary>
    /// A number that changes whenever the world pose may have changed; read it after reading the
    /// pose. The pose is unchanged since then while this is the same and <see cref="IsPoseStale"/> is false.
    /// </summary>
    internal int PoseVersion => poseVersion;

    /// <summary>True while the world pose waits to be worked out again after a move of the node or an ancestor.</summary>
    internal bool IsPoseStale => worldDirty;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles in degrees, around the node's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = Engine.EulerAngles.ToQuaternion(eulerDegrees);
        Rotation = space == Space.Self ? Rotation * delta : delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Rotation = space == Space.Self ? Rotation * delta : delta * Rotation;
    }

    /// <summary>Turns the node so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(direction, worldUp);
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents the node; by default its world pose stays where it was.</summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            if (parent is null)
            {
                LocalScale = scale;
            }
            else
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(
                    ps.X == 0 ? scale.X : scale.X / ps.X,
                    ps.Y == 0 ? scale.Y : scale.Y / ps.Y,
                    ps.Z == 0 ? scale.Z : scale.Z / ps.Z);
            }
        }

        MarkDirty();
        SceneObject.OnParentChanged();
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Finds a direct child by name, or a path such as "Body/Head".</summary>
    public Node? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    internal void DetachFromParentSilently()
    {
        Parent?.RemoveChild(this);
        Parent = null;
    }

    internal void AttachChildSilently(Node child)
    {
        child.Parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>
    /// Takes a child out of the list, keeping the order. Compared by reference, which is what a
    /// node's equality is anyway, without the general comparer's call per child: the units
    /// parent of a big battle has thousands of children and loses some every frame.
    /// </summary>
    private void RemoveChild(Node child)
    {
        var list = CollectionsMarshal.AsSpan(children);
        for (var i = 0; i < list.Length; i++)
        {
            if (ReferenceEquals(list[i], child))
            {
                children.RemoveAt(i);
                return;
            }
        }
    }

    private void MarkDirty()
    {
        if (worldDirty)
        {
            // Descendants are dirty already whenever this node is.
            return;
        }

        worldDirty = true;
        poseVersion++;
        if (childrenDirty)
        {
            return;
        }

        foreach (var child in children)
        {
            child.MarkDirty();
        }

        childrenDirty = true;
    }

    private void Refresh()
    {
        if (!worldDirty)
        {
            return;
        }

        if (Parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            Parent.Refresh();

            // Only written when set: children refreshed on worker threads then share the parent's
            // cache line for reading instead of passing it back and forth.
            if (Parent.childrenDirty)
            {
                Parent.childrenDirty = false;
            }

            worldRotation = Quaternion.Normalize(Parent.worldRotation * localRotation);
            worldScale = Parent.worldScale * localScale;
            worldPosition = Parent.worldPosition + Vector3.Transform(localPosition * Parent.worldScale, Parent.worldRotation);
        }

        worldDirty = false;
    }
}

public enum Space
{
    Self,
    World,
}
