using System.Numerics;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// What the shadow map was last drawn with: the light's view and projection and every caster group's
/// mesh and transforms, copied. The map needs drawing again only when any of it differs.
/// </summary>
internal sealed class ShadowCasterRecord
{
    private readonly List<(GpuMesh Mesh, bool Mirrored, Matrix4x4[] Transforms, int Count)> groups = [];
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private bool any;

    /// <summary>Whether the map already shows exactly these casters from this light (groups with no pieces do not count).</summary>
    public bool Holds(Matrix4x4 lightView, Matrix4x4 lightProjection, Dictionary<(int Mesh, bool Mirrored), InstanceBatch>.ValueCollection casters)
    {
        if (!any || lightView != view || lightProjection != projection)
        {
            return false;
        }

        var i = 0;
        foreach (var batch in casters)
        {
            if (batch.Count == 0)
            {
                continue;
            }

            if (i >= groups.Count)
            {
                return false;
            }

            var (mesh, mirrored, transforms, count) = groups[i++];
            if (mesh != batch.Mesh || mirrored != batch.Mirrored || count != batch.Count
                || !transforms.AsSpan(0, count).SequenceEqual(batch.Transforms.AsSpan(0, count)))
            {
                return false;
            }
        }

        return i == groups.Count;
    }

    /// <summary>Notes what the map is being drawn with now, reusing the copies' arrays.</summary>
    public void Remember(Matrix4x4 lightView, Matrix4x4 lightProjection, Dictionary<(int Mesh, bool Mirrored), InstanceBatch>.ValueCollection casters)
    {
        any = true;
        view = lightView;
        projection = lightProjection;
        var i = 0;
        foreach (var batch in casters)
        {
            if (batch.Count == 0)
            {
                continue;
            }

            var transforms = i < groups.Count && groups[i].Transforms.Length >= batch.Count ? groups[i].Transforms : new Matrix4x4[batch.Transforms.Length];
            batch.Transforms.AsSpan(0, batch.Count).CopyTo(transforms);
            var entry = (batch.Mesh, batch.Mirrored, transforms, batch.Count);
            if (i < groups.Count)
            {
                groups[i] = entry;
            }
            else
            {
                groups.Add(entry);
            }

            i++;
        }

        groups.RemoveRange(i, groups.Count - i);
    }
}
