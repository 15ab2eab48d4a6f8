using System.Numerics;
using Gatefall.Engine.Rendering;

namespace Gatefall.Desktop.Drawing;

/// <summary>How a primitive may be turned in its own space without changing its shape.</summary>
internal enum TurnKind
{
    /// <summary>Not round: drawn as it stands, back faces and all.</summary>
    None = 0,

    /// <summary>Round about its own Y axis (a capsule).</summary>
    AboutY = 1,

    /// <summary>Round every way (a sphere).</summary>
    Free = 2,
}

/// <summary>
/// A round piece is drawn from only the triangles that can face the eye, turned in its own space so that
/// those face it: the renderer works on every triangle sent, and about half of a closed shape's are back
/// faces it then throws away. Turning a round shape about its own axis leaves its outline where it was
/// (only where the facet corners fall moves), and which triangles can face the eye is worked out in the
/// piece's own space with its whole matrix (pose, lean and stretch included), so none is ever missing:
/// whether a point lies in front of a triangle's plane does not change under any such matrix.
/// </summary>
internal static class EyeTurn
{
    /// <summary>
    /// The sines of the elevations (of the eye seen from the piece, in its own space) that part a
    /// capsule's bands: each band keeps the triangles that face some elevation in it.
    /// </summary>
    internal static readonly float[] BandEdges = [-1f, -0.5f, 0f, 0.25f, 0.5f, 0.75f, 1f];

    /// <summary>The number of cuts a turnable primitive has.</summary>
    public static int Bands(TurnKind turn) => turn switch
    {
        TurnKind.AboutY => BandEdges.Length - 1,
        TurnKind.Free => 1,
        _ => 0,
    };

    public static TurnKind Of(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Capsule => TurnKind.AboutY,
        PrimitiveMesh.Sphere => TurnKind.Free,
        _ => TurnKind.None,
    };

    /// <summary>
    /// How many material slots a turned piece may have and still be painted the same: turning about Y
    /// keeps the faces that look up looking up (two slots), not those that look forward; a sphere turned
    /// any way keeps neither.
    /// </summary>
    public static int MaxSlots(TurnKind turn) => turn == TurnKind.AboutY ? 2 : turn == TurnKind.Free ? 1 : 0;

    /// <summary>
    /// The transform (the window library's layout) a piece with world matrix <paramref name="world"/> (the
    /// game's space) is drawn with, turned so that its cut faces an eye at <paramref name="eye"/> (the
    /// drawing space), and the cut to draw; false when there is none (a flat matrix, the eye at the centre).
    /// </summary>
    public static bool Place(TurnKind turn, in Matrix4x4 world, Vector3 eye, out Matrix4x4 drawn, out int band)
    {
        drawn = default;
        band = 0;

        // The eye in the mesh's own space (the mesh is mirrored like the world it is drawn in).
        if (!Matrix4x4.Invert(world, out var inverse)
            || !Toward(turn, ViewMath.ToRender(Vector3.Transform(ViewMath.ToRender(eye), inverse)), out var rotation, out band))
        {
            return false;
        }

        drawn = ViewMath.ForRaylibInRender(ViewMath.ToRender(rotation) * world);
        return true;
    }

    /// <summary>
    /// The turn (in the mesh's own space, row vectors) that brings the cut's front round to face an eye at
    /// <paramref name="eye"/> (mesh space, the piece's centre at the origin), and which cut to draw. False
    /// when the eye sits at the centre (no direction to face).
    /// </summary>
    public static bool Toward(TurnKind turn, Vector3 eye, out Matrix4x4 rotation, out int band)
    {
        rotation = Matrix4x4.Identity;
        band = 0;
        var length = eye.Length();
        if (!(length > 1e-4f) || !float.IsFinite(length))
        {
            return false;
        }

        var d = eye / length;
        if (turn == TurnKind.Free)
        {
            // The cut's pole (+Y) goes to the eye; any turn about that line will do, so one that changes
            // smoothly with the eye's direction keeps the facets still on screen.
            var reference = MathF.Abs(d.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            var w = Vector3.Normalize(Vector3.Cross(reference, d));
            var u = Vector3.Cross(d, w);
            rotation = Rows(u, d, w);
            return true;
        }

        // About Y: the cut's front (+Z) goes to the eye's side; straight above or below, any side will do.
        var flat = new Vector2(d.X, d.Z);
        var across = flat.Length();
        var h = across > 1e-6f ? flat / across : new Vector2(0f, 1f);
        rotation = Rows(new Vector3(h.Y, 0f, -h.X), Vector3.UnitY, new Vector3(h.X, 0f, h.Y));
        band = BandOf(d.Y);
        return true;
    }

    /// <summary>The band an eye at elevation sine <paramref name="sine"/> falls in.</summary>
    public static int BandOf(float sine)
    {
        for (var b = 1; b < BandEdges.Length - 1; b++)
        {
            if (sine < BandEdges[b])
            {
                return b - 1;
            }
        }

        return BandEdges.Length - 2;
    }

    /// <summary>
    /// The triangles of <paramref name="geometry"/> that face some eye the cut is drawn for: for a free
    /// turn every eye straight up the Y axis (from any distance), about Y every eye on the +Z side at an
    /// elevation in <paramref name="band"/>. A triangle faces an eye when the eye lies in front of its
    /// plane; for a shape round its centre that needs its normal to lean towards the eye's direction, so
    /// testing the direction is enough at any distance. The margin keeps triangles seen edge-on.
    /// </summary>
    public static MeshGeometry Cut(MeshGeometry geometry, TurnKind turn, int band)
    {
        const float Margin = 1e-3f;
        var list = new List<MeshVertex>();
        var t = geometry.Triangles;
        for (var i = 0; i < t.Count; i += 3)
        {
            var n = Vector3.Cross(t[i + 1].Position - t[i].Position, t[i + 2].Position - t[i].Position);
            var length = n.Length();
            if (!(length > 1e-12f))
            {
                // A triangle with no area shows nothing from anywhere.
                continue;
            }

            n /= length;
            var faces = turn == TurnKind.Free
                ? n.Y > -Margin
                : MostToward(n, MathF.Asin(BandEdges[band]), MathF.Asin(BandEdges[band + 1])) > -Margin;
            if (faces)
            {
                list.Add(t[i]);
                list.Add(t[i + 1]);
                list.Add(t[i + 2]);
            }
        }

        return new MeshGeometry(list);
    }

    /// <summary>The largest n · (0, sin e, cos e) over elevations e from <paramref name="low"/> to <paramref name="high"/>.</summary>
    private static float MostToward(Vector3 n, float low, float high)
    {
        // n · dir(e) = r cos(e - peak): largest at the peak when it lies in the range, else at an end.
        var peak = MathF.Atan2(n.Y, n.Z);
        var best = MathF.Max(At(low), At(high));
        return peak > low && peak < high ? MathF.Max(best, At(peak)) : best;

        float At(float e) => (n.Y * MathF.Sin(e)) + (n.Z * MathF.Cos(e));
    }

    private static Matrix4x4 Rows(Vector3 x, Vector3 y, Vector3 z) => new(
        x.X, x.Y, x.Z, 0f,
        y.X, y.Y, y.Z, 0f,
        z.X, z.Y, z.Z, 0f,
        0f, 0f, 0f, 1f);
}
