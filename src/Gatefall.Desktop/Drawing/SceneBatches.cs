using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Effects;
using Gatefall.Engine.Rendering;
using EMaterial = Gatefall.Engine.Rendering.Material;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// Sorts the frame's visible renderers by what they need: opaque pieces grouped by mesh and material
/// (one instanced call a group), shadow casters grouped by mesh, see-through pieces for the
/// transparent pass and unit bodies for the blob shadows. Groups are kept from frame to frame.
/// </summary>
internal sealed class SceneBatches
{
    /// <summary>Groups with this many pieces are also sorted within, nearest piece first (a crowd hides itself).</summary>
    private const int SortFrom = 32;

    /// <summary>A piece that reaches this share of the screen's height from its centre makes its group <see cref="InstanceBatch.Big"/>.</summary>
    private const float BigFromScreenHeights = 0.5f;

    private static readonly EMaterial Fallback = new("Default", Engine.Rendering.Color.FromHex(0xBFC4CC));
    private static readonly EMaterial Grass = new("Ground", Engine.Rendering.Color.FromHex(0x7CC46A));

    private readonly MeshLibrary meshes;
    private readonly Dictionary<(int Mesh, EMaterial Material, bool Mirrored, Vector3 Glow), InstanceBatch> batches = [];
    private readonly Dictionary<(int Mesh, bool Mirrored), InstanceBatch> casters = [];
    private readonly Dictionary<VertexAnimator, (Matrix4x4 Pose, Vector3 Glow)> poses = [];
    private readonly List<InstanceBatch> nearFirst = [];
    private int framesSincePrune;

    public SceneBatches(MeshLibrary meshes)
    {
        this.meshes = meshes;
    }

    /// <summary>
    /// This frame's opaque groups that have pieces, nearest first: pixels hidden behind what was already
    /// drawn fail the depth test before they are shaded, so the crowd goes before the castles behind it
    /// (a group ends where its far side does: distance plus size). Groups with a piece that covers much of
    /// the screen (<see cref="InstanceBatch.Big"/>: the ground, a lane) come before all others, nearest
    /// first among themselves: drawn last, their many pixels were all still to be shaded when the frame
    /// ended, and the renderer's workers, idle while the crowd was sent, shaded them while the drawing
    /// thread waited. Drawn first, they are shaded while the crowd is being sent (the pixels the crowd
    /// covers are then shaded twice, on workers that have the time).
    /// </summary>
    public List<InstanceBatch> NearFirst()
    {
        nearFirst.Clear();
        foreach (var b in batches.Values)
        {
            if (b.Count > 0)
            {
                nearFirst.Add(b);
            }
        }

        nearFirst.Sort(DrawOrder);
        foreach (var b in nearFirst)
        {
            if (b.Count >= SortFrom)
            {
                b.SortNearFirst();
            }
        }

        return nearFirst;
    }

    /// <summary>The order <see cref="NearFirst"/> draws groups in: screen-filling ones first, then each part nearest first.</summary>
    internal static int DrawOrder(InstanceBatch a, InstanceBatch b) =>
        a.Big != b.Big ? (a.Big ? -1 : 1) : a.AverageFar.CompareTo(b.AverageFar);

    /// <summary>Shadow-map casters by mesh; some may be empty this frame.</summary>
    public Dictionary<(int Mesh, bool Mirrored), InstanceBatch>.ValueCollection Casters => casters.Values;

    /// <summary>Sorts this frame's renderers; returns how many were visible.</summary>
    public int Collect(EngineContext engine, CameraView view, int height, TransparentPass transparent, BlobShadows blobs)
    {
        if (++framesSincePrune >= 600)
        {
            // Groups of materials that are gone (a swapped theme, destroyed effects) are let go now and then.
            framesSincePrune = 0;
            Prune(batches);
            Prune(casters);
        }

        foreach (var b in batches.Values)
        {
            b.Reset();
        }

        foreach (var b in casters.Values)
        {
            b.Reset();
        }

        transparent.Clear();
        poses.Clear();
        blobs.Clear();
        var count = 0;
        var focal = height / 2f / MathF.Tan(Math.Clamp(view.FieldOfView, ViewMath.MinFieldOfView, ViewMath.MaxFieldOfView) * MathF.PI / 360f);
        var touches = engine.Effects.Touches;

        foreach (var renderer in engine.Rendering.Renderers)
        {
            if (!renderer.IsActiveAndEnabled || !renderer.SceneObject.Exists)
            {
                continue;
            }

            count++;
            var node = renderer.Node;
            var scale = node.LossyScale;
            var world = ViewMath.WorldOf(node.Position, node.Rotation, scale);
            var animator = AnimatorOf(renderer.SceneObject);
            var glow = Vector3.Zero;
            if (animator is not null)
            {
                // A unit's pose and its touch (a pop, a flash) are worked out once for all its parts.
                (var pose, glow) = PoseOf(animator, touches);
                world *= pose;
                if (renderer.CastShadows)
                {
                    blobs.Add(animator, renderer.Mesh, node);
                }
            }
            else if (touches.Count > 0 && touches.TryFind(node, out var touch))
            {
                world = touch.Moves ? world * touch.Adjust : world;
                glow = GlowOf(touch);
            }

            if (!IsFinite(world))
            {
                continue;
            }

            var transform = ViewMath.ForRaylibInRender(world);
            var mirrored = world.GetDeterminant() < 0f;
            var materials = renderer.Materials ?? [];
            var reach = MeshLibrary.Reach(renderer.Mesh) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var distance = Vector3.Distance(ViewMath.ToRender(node.Position), view.Eye);

            // Something a few pixels across looks the same with a fraction of the triangles; how few is
            // decided by how far its facets would stray on screen, which a thin shape's width decides.
            var facets = MeshLibrary.Reach(renderer.Mesh) * MeshLibrary.FacetScale(renderer.Mesh, scale);
            var detail = MeshLibrary.DetailFor(renderer.Mesh, facets * focal / distance);
            var parts = Turned(renderer.Mesh, detail, materials, world, view.Eye, out var drawn) ?? meshes.Get(renderer.Mesh, detail);
            foreach (var (mesh, slot) in parts.ForSlots(materials.Length))
            {
                var material = slot < materials.Length ? materials[slot] ?? Fallback : Fallback;
                if (SeeThrough(material))
                {
                    transparent.Add(distance, mesh, material, transform, glow);
                    continue;
                }

                var batch = Add(batches, (mesh.Id, material, mirrored, glow), mesh, material, mirrored, drawn ?? transform, glow, distance);
                batch.FarSum += distance + reach;
                batch.Big |= reach * focal >= BigFromScreenHeights * height * distance;
            }

            // Units stand on soft round blobs: a crowd in the shadow map would cost as much again as drawing it.
            if (renderer.CastShadows && animator is null && !AllTransparent(materials))
            {
                // A shadow shows no facets: at most the simple version of the whole mesh casts it.
                var caster = meshes.Get(renderer.Mesh, detail > MeshDetail.Simple ? detail : MeshDetail.Simple).OneSlot[0].Mesh;
                Add(casters, (caster.Id, mirrored), caster, null, mirrored, transform);
            }
        }

        if (count == 0)
        {
            // An empty scene still stands on something: a lit lawn under the grid.
            var ground = meshes.Get(PrimitiveMesh.Plane).OneSlot[0].Mesh;
            var transform = ViewMath.ForRaylib(Matrix4x4.CreateScale(120f, 1f, 120f) * Matrix4x4.CreateTranslation(0, -0.01f, 0));
            Add(batches, (ground.Id, Grass, false, Vector3.Zero), ground, Grass, false, transform);
        }

        return count;
    }

    /// <summary>
    /// A round, wholly opaque piece's cut that holds only the triangles that can face the eye, and the
    /// piece's transform turned to show them (see <see cref="EyeTurn"/>); null for any other piece, which
    /// is drawn whole as it stands.
    /// </summary>
    private PrimitiveParts? Turned(PrimitiveMesh kind, MeshDetail detail, EMaterial?[] materials, in Matrix4x4 world, Vector3 eye, out Matrix4x4? drawn)
    {
        drawn = null;
        var turn = EyeTurn.Of(kind);
        if (turn == TurnKind.None || materials.Length > EyeTurn.MaxSlots(turn) || AnyTransparent(materials)
            || !EyeTurn.Place(turn, world, eye, out var placed, out var band))
        {
            return null;
        }

        drawn = placed;
        return meshes.Facing(kind, detail, band);
    }

    /// <summary>Drawn in the see-through pass, after everything opaque, instead of in a group.</summary>
    private static bool SeeThrough(EMaterial m) => m.Transparent || m.Color.A < 0.999f;

    private static bool AnyTransparent(EMaterial?[] materials)
    {
        foreach (var m in materials)
        {
            if (m is not null && SeeThrough(m))
            {
                return true;
            }
        }

        return false;
    }

    private static void Prune<TKey>(Dictionary<TKey, InstanceBatch> groups)
        where TKey : notnull
    {
        foreach (var (key, batch) in groups)
        {
            if (batch.Count == 0)
            {
                groups.Remove(key);
            }
        }
    }

    private static bool AllTransparent(EMaterial?[] materials)
    {
        foreach (var m in materials)
        {
            if (m is null || !SeeThrough(m))
            {
                return false;
            }
        }

        return materials.Length > 0;
    }

    private static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    private static InstanceBatch Add<TKey>(Dictionary<TKey, InstanceBatch> into, TKey key, GpuMesh mesh, EMaterial? material, bool mirrored, Matrix4x4 transform, Vector3 glow = default, float distance = 0f)
        where TKey : notnull
    {
        if (!into.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch(mesh, material, mirrored, glow);
            into[key] = batch;
        }

        batch.Add(transform, distance);
        return batch;
    }

    private static VertexAnimator? AnimatorOf(SceneObject obj)
    {
        for (var n = obj.Node; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<VertexAnimator>() is { } a)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>
    /// The unit's pose moved into world space (inverse of its world matrix, the pose, its world matrix),
    /// then the touch on it, and the flash it is lit with.
    /// </summary>
    private (Matrix4x4 Pose, Vector3 Glow) PoseOf(VertexAnimator animator, NodeTouches touches)
    {
        if (poses.TryGetValue(animator, out var known))
        {
            return known;
        }

        Matrix4x4 m;
        var world = animator.Node.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            m = Matrix4x4.Identity;
        }
        else
        {
            var clip = animator.IsActiveAndEnabled ? animator.Clip : -1;
            m = inverse * UnitPoser.Pose(clip, animator.Time, UnitPoser.PhaseOf(animator.SceneObject.Sequence)) * world;
        }

        var glow = Vector3.Zero;
        if (touches.Count > 0 && touches.TryFind(animator.Node, out var touch))
        {
            m = touch.Moves ? m * touch.Adjust : m;
            glow = GlowOf(touch);
        }

        poses[animator] = (m, glow);
        return (m, glow);
    }

    // Flashes come in four strengths, so flashing pieces still share a few instanced groups.
    private static Vector3 GlowOf(in TouchPose touch)
    {
        if (touch.Flash <= 0f)
        {
            return Vector3.Zero;
        }

        var level = MathF.Ceiling(touch.Flash * 4f) / 4f;
        return touch.FlashColor.Rgb() * (0.8f * level);
    }
}
