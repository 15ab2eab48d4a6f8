/*
 * Tests world shapes, spheres and oriented boxes, against each other and against rays. Overlaps
 * and Raycast look at IsSphere and pass the shapes to the matching private test. Box tests work in
 * the box's own axes: sphere against box measures how far the centre lies outside, box against box
 * looks for a separating axis, and a ray is clipped by three slabs. Ray directions must have unit
 * length, which TryNormalize provides, or the distances come out in the wrong scale.
 */
using System.Numerics;

namespace Gatefall.Engine.Physics;

/// <summary>A collider's shape in world space: a sphere, or an oriented box given by its unit axes and half extents.</summary>
internal struct ColliderShape
{
    /// <summary>
    /// Decides which fields count: Radius for a sphere, the axes and HalfExtents for a box. Center,
    /// Min and Max serve both.
    /// </summary>
    public bool IsSphere;
    public Vector3 Center;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    /// <summary>Axis-aligned world box around the shape.</summary>
    public Vector3 Min;
    public Vector3 Max;
}

/// <summary>
/// Overlap and ray tests on world shapes. Shapes overlap when they share some volume: shapes that
/// only touch do not (creatures standing shoulder to shoulder are not in contact).
/// </summary>
internal static class Geometry
{
    // Keeps the edge-by-edge axes sound when two box edges are (nearly) parallel and their cross product vanishes.
    private const float ParallelSlack = 1e-6f;

    public static bool TryNormalize(Vector3 v, out Vector3 unit)
    {
        var length = v.Length();
        // The negated test catches NaN as well as zero; the second refuses a length that
        // overflowed to infinity.
        if (!(length > 0f) || !float.IsFinite(length))
        {
            unit = default;
            return false;
        }

        unit = v / length;
        return true;
    }

    /// <summary>
    /// Touching boxes pass here, unlike in Overlaps, and a box around a turned shape has empty
    /// corners, so true does not yet mean the shapes overlap.
    /// </summary>
    public static bool BoundsOverlap(in ColliderShape a, in ColliderShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    public static bool Overlaps(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsSphere)
        {
            return b.IsSphere ? SpheresOverlap(a, b) : SphereBoxOverlap(a, b);
        }

        // The sphere must come first in SphereBoxOverlap, hence the swapped arguments; overlap is
        // symmetric, so the answer is the same.
        return b.IsSphere ? SphereBoxOverlap(b, a) : BoxesOverlap(a, b);
    }

    /// <summary>Distance along a unit direction to where the ray enters the shape; a ray starting inside does not hit it.</summary>
    public static bool Raycast(in ColliderShape s, Vector3 origin, Vector3 direction, out float distance) =>
        s.IsSphere ? RaySphere(s, origin, direction, out distance) : RayBox(s, origin, direction, out distance);

    private static bool SpheresOverlap(in ColliderShape a, in ColliderShape b)
    {
        var r = a.Radius + b.Radius;
        // Strict, so touching is no overlap: radii 1 and 2 with centres 3 apart give 9 < 9, which
        // is false.
        return Vector3.DistanceSquared(a.Center, b.Center) < r * r;
    }

    private static bool SphereBoxOverlap(in ColliderShape sphere, in ColliderShape box)
    {
        // The excesses along the three box axes form the vector from the nearest point of the box
        // to the sphere's centre. With half extents 1 and a centre at (1.5, 1.5, 0) they are 0.5,
        // 0.5 and 0, so the squared distance is 0.5 and a radius of 0.6 (0.36) does not reach.
        var d = sphere.Center - box.Center;
        var x = Excess(Vector3.Dot(d, box.AxisX), box.HalfExtents.X);
        var y = Excess(Vector3.Dot(d, box.AxisY), box.HalfExtents.Y);
        var z = Excess(Vector3.Dot(d, box.AxisZ), box.HalfExtents.Z);
        return (x * x) + (y * y) + (z * z) < sphere.Radius * sphere.Radius;
    }

    /// <summary>
    /// How far a coordinate lies beyond the face on its side, zero between the faces.
    /// </summary>
    private static float Excess(float along, float half)
    {
        var a = MathF.Abs(along);
        return a > half ? a - half : 0f;
    }

    private static bool BoxesOverlap(in ColliderShape a, in ColliderShape b)
    {
        // Separating axes: the three faces of each box and the nine edge cross products.
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ea = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> eb = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Span<float> sr = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Row i is an axis of a, column j an axis of b, so the table turns directions
                // between the two boxes' frames.
                r[(i * 3) + j] = Vector3.Dot(axesA[i], axesB[j]);
                ar[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]);
                sr[(i * 3) + j] = ar[(i * 3) + j] + ParallelSlack;
            }
        }

        var d = b.Center - a.Center;
        // The centre offset in a's frame; the tests below all build on it.
        Span<float> t = [Vector3.Dot(d, axesA[0]), Vector3.Dot(d, axesA[1]), Vector3.Dot(d, axesA[2])];

        for (var i = 0; i < 3; i++)
        {
            var rb = (eb[0] * ar[(i * 3) + 0]) + (eb[1] * ar[(i * 3) + 1]) + (eb[2] * ar[(i * 3) + 2]);
            // Reaching the summed extents exactly counts as apart, which keeps touching boxes out
            // of contact.
            if (MathF.Abs(t[i]) >= ea[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            // The same test along b's axes, reading the table by column and turning the offset
            // into b's frame.
            var ra = (ea[0] * ar[j]) + (ea[1] * ar[3 + j]) + (ea[2] * ar[6 + j]);
            var along = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(along) >= ra + eb[j])
            {
                return false;
            }
        }

        // Axes are the cross products of a's edge i and b's edge j. They are not unit length, but
        // both sides of the comparison scale alike. For aligned boxes with half extents 0.5 and i
        // = j = 0, along is 0 and the slack makes ra + rb 2e-6; without it 0 >= 0 would report
        // them as apart.
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = (ea[i1] * sr[(i2 * 3) + j]) + (ea[i2] * sr[(i1 * 3) + j]);
                var rb = (eb[j1] * sr[(i * 3) + j2]) + (eb[j2] * sr[(i * 3) + j1]);
                var along = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(along) >= ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool RaySphere(in ColliderShape s, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0f;
        var m = origin - s.Center;
        var c = Vector3.Dot(m, m) - (s.Radius * s.Radius);
        // Negative while the ray heads towards the centre. From 5 before a sphere of radius 1, b
        // is -5 and c is 24, the discriminant is 1 and the distance 5 - 1 = 4.
        var b = Vector3.Dot(m, direction);
        if (c < 0f || b > 0f)
        {
            // Inside, or outside and pointing away.
            return false;
        }

        var discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return false;
        }

        // The smaller root is the entry point; the clamp absorbs rounding when the ray starts on
        // the surface.
        distance = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        return true;
    }

    private static bool RayBox(in ColliderShape s, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0f;
        var m = origin - s.Center;
        // The ray is inside the box where its spans in all three slabs overlap, so each slab can
        // only raise enter and lower leave.
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        if (!Slab(Vector3.Dot(m, s.AxisX), Vector3.Dot(direction, s.AxisX), s.HalfExtents.X, ref enter, ref leave)
            || !Slab(Vector3.Dot(m, s.AxisY), Vector3.Dot(direction, s.AxisY), s.HalfExtents.Y, ref enter, ref leave)
            || !Slab(Vector3.Dot(m, s.AxisZ), Vector3.Dot(direction, s.AxisZ), s.HalfExtents.Z, ref enter, ref leave))
        {
            return false;
        }

        if (enter < 0f || enter > leave)
        {
            // Starting inside (enter below zero while leave is ahead) or missing.
            return false;
        }

        distance = enter;
        return true;
    }

    private static bool Slab(float start, float speed, float half, ref float enter, ref float leave)
    {
        // A ray parallel to the faces never crosses them: it is between them all along or not at
        // all, and dividing by its speed would be meaningless.
        if (MathF.Abs(speed) < 1e-12f)
        {
            return start >= -half && start <= half;
        }

        // With start -5, speed 1 and half 1 the faces are met at 4 and 6. A negative speed meets
        // them in reverse, hence the swap.
        var t1 = (-half - start) / speed;
        var t2 = (half - start) / speed;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        enter = MathF.Max(enter, t1);
        leave = MathF.Min(leave, t2);
        return enter <= leave;
    }
}
