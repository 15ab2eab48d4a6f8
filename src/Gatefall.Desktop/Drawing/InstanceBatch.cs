using System.Numerics;
using EMaterial = Gatefall.Engine.Rendering.Material;

namespace Gatefall.Desktop.Drawing;

/// <summary>Transforms of one mesh and material, grown as needed and reused frame after frame.</summary>
internal sealed class InstanceBatch
{
    public InstanceBatch(GpuMesh mesh, EMaterial? material, bool mirrored, Vector3 glow = default)
    {
        Mesh = mesh;
        Material = material;
        Mirrored = mirrored;
        Glow = glow;
    }

    /// <summary>Light added on top of the material's own glow (a flash); zero for most groups.</summary>
    public Vector3 Glow { get; }

    public GpuMesh Mesh { get; }

    public EMaterial? Material { get; }

    public bool Mirrored { get; }

    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

    /// <summary>Each instance's distance from the eye, when the group was filled with them (<see cref="Add(Matrix4x4, float)"/>).</summary>
    public float[] Distances { get; private set; } = new float[16];

    public int Count { get; set; }

    /// <summary>This frame's instances' far reach (distance from the eye plus their size), summed: near groups are drawn first.</summary>
    public float FarSum { get; set; }

    /// <summary>
    /// Whether a piece of the group covers much of the screen this frame (the ground, a lane): such groups
    /// are drawn before the rest (see <see cref="SceneBatches.NearFirst"/>).
    /// </summary>
    public bool Big { get; set; }

    /// <summary>How far away the group's instances end on average (see <see cref="FarSum"/>).</summary>
    public float AverageFar => Count == 0 ? float.MaxValue : FarSum / Count;

    /// <summary>Starts the frame empty, keeping the grown transforms.</summary>
    public void Reset()
    {
        Count = 0;
        FarSum = 0f;
        Big = false;
    }

    public void Add(Matrix4x4 transform)
    {
        if (Count == Transforms.Length)
        {
            var grown = new Matrix4x4[Transforms.Length * 2];
            Array.Copy(Transforms, grown, Count);
            Transforms = grown;
            var distances = new float[grown.Length];
            Array.Copy(Distances, distances, Count);
            Distances = distances;
        }

        Transforms[Count++] = transform;
    }

    /// <summary>Adds an instance that lies <paramref name="distance"/> from the eye.</summary>
    public void Add(Matrix4x4 transform, float distance)
    {
        Add(transform);
        Distances[Count - 1] = distance;
    }

    /// <summary>
    /// Puts the instances nearest first (by the distances they were added with), so a crowd's front
    /// rows hide the rows behind before those are shaded.
    /// </summary>
    public void SortNearFirst() => Array.Sort(Distances, Transforms, 0, Count);
}
