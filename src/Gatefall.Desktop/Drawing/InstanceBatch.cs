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

    public int Count { get; set; }

    /// <summary>This frame's instances' far reach (distance from the eye plus their size), summed: near groups are drawn first.</summary>
    public float FarSum { get; set; }

    /// <summary>How far away the group's instances end on average (see <see cref="FarSum"/>).</summary>
    public float AverageFar => Count == 0 ? float.MaxValue : FarSum / Count;

    /// <summary>Starts the frame empty, keeping the grown transforms.</summary>
    public void Reset()
    {
        Count = 0;
        FarSum = 0f;
    }

    public void Add(Matrix4x4 transform)
    {
        if (Count == Transforms.Length)
        {
            var grown = new Matrix4x4[Transforms.Length * 2];
            Array.Copy(Transforms, grown, Count);
            Transforms = grown;
        }

        Transforms[Count++] = transform;
    }
}
