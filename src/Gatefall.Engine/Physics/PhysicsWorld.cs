using System.Numerics;

namespace Gatefall.Engine.Physics;

/// <summary>A ray with an origin and a direction (any length; casts use it as a unit direction).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>Where a ray met a collider: the world point and the distance from the ray's origin.</summary>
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

    public static bool Contains(int mask, int layer) => ((mask >> layer) & 1) != 0;
}

/// <summary>
/// Trigger overlaps and ray casts over the colliders of a running game. Once a frame the step finds
/// every overlapping pair of enabled colliders on active objects where at least one is a trigger,
/// and tells the scripts of both objects when a pair starts or stops overlapping.
/// </summary>
public sealed class PhysicsWorld
{

    private readonly EngineContext engine;
    private readonly TriggerGrid grid = new();
    private readonly List<Collider> active = [];
    private readonly List<ContactPair> exits = [];
    private readonly List<ContactPair> enters = [];
    private readonly List<SceneScript> receivers = [];
    private Collider[] colliders = new Collider[64];
    private int count;
    private long nextOrder;
    private List<ContactPair> contacts = [];
    private List<ContactPair> found = [];
    private List<ContactPair> sorted = [];
    private ulong[] keys = new ulong[64];
    private int[] indices = new int[64];
    private bool stepping;

    internal PhysicsWorld(EngineContext engine)
    {
        this.engine = engine;
    }

    public int ColliderCount => count;

    /// <summary>Pairs overlapping as of the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Cell edge of the trigger grid in world units; 0 (the default) sizes it from the triggers each step.</summary>
    public float CellSize { get; set; }

    /// <summary>
    /// Tests every pair instead of using the grid, and works out every shape afresh instead of only
    /// the moved ones: the reference the fast step must match.
    /// </summary>
    internal bool UseBruteForce { get; set; }

    /// <summary>Nearest hit along the ray within the distance, against colliders on the mask's layers.</summary>
    /// <remarks>
    /// Triggers are hit too (pick volumes are triggers). Disabled colliders and colliders on hidden
    /// objects are not, nor is a collider the ray starts inside. Equal distances go to the older collider.
    /// </remarks>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        hit = default;
        if (!Geometry.TryNormalize(ray.Direction, out var direction) || !(maxDistance >= 0f))
        {
            return false;
        }

        Collider? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var c = colliders[i];
            if (!RayCanHit(c, layerMask))
            {
                continue;
            }

            c.UpdateShape();
            if (Geometry.Raycast(c.shape, ray.Origin, direction, out var distance) && distance <= maxDistance
                && (distance < bestDistance || (distance == bestDistance && best is not null && c.order < best.order)))
            {
                best = c;
                bestDistance = distance;
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit(best, ray.Origin + (direction * bestDistance), bestDistance);
        return true;
    }

    /// <summary>Every hit along the ray within the distance, nearest first (equal distances: older collider first).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        if (!Geometry.TryNormalize(ray.Direction, out var direction) || !(maxDistance >= 0f))
        {
            return [];
        }

        var hits = new List<RaycastHit>();
        for (var i = 0; i < count; i++)
        {
            var c = colliders[i];
            if (!RayCanHit(c, layerMask))
            {
                continue;
            }

            c.UpdateShape();
            if (Geometry.Raycast(c.shape, ray.Origin, direction, out var distance) && distance <= maxDistance)
            {
                hits.Add(new RaycastHit(c, ray.Origin + (direction * distance), distance));
            }
        }

        hits.Sort(static (x, y) =>
        {
            var c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.order.CompareTo(y.Collider.order);
        });
        return [.. hits];
    }

    /// <summary>Casts from the main camera through a screen point (pixels, origin top-left); false when there is no main camera.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        var camera = engine.Rendering.MainCamera;
        if (camera is null)
        {
            hit = default;
            return false;
        }

        return Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask);
    }

    internal void Add(Collider collider)
    {
        if (collider.slot >= 0)
        {
            return;
        }

        if (count == colliders.Length)
        {
            Array.Resize(ref colliders, count * 2);
        }

        collider.order = nextOrder++;
        collider.slot = count;
        collider.joinedInStartPhase = engine.Lifecycle.StartPhases;
        colliders[count++] = collider;
    }

    /// <summary>Drops a collider; its open contacts end at the next step, told to the sides that are still there.</summary>
    internal void Remove(Collider collider)
    {
        var slot = collider.slot;
        if (slot < 0 || slot >= count || colliders[slot] != collider)
        {
            return;
        }

        var last = colliders[--count];
        colliders[slot] = last;
        last.slot = slot;
        colliders[count] = null!;
        collider.slot = -1;
    }

    /// <summary>Frame step: trigger enter and exit.</summary>
    internal void Step()
    {
        if (stepping)
        {
            return;
        }

        stepping = true;
        try
        {
            FindContacts();
            Deliver();
        }
        finally
        {
            stepping = false;
        }
    }

    private static bool RayCanHit(Collider c, int layerMask)
    {
        var owner = c.SceneObject;
        return c.Enabled && LayerMask.Contains(layerMask, owner.Layer) && owner.ActiveInHierarchy;
    }

    private void FindContacts()
    {
        // A collider that joined after this frame's start phase waits a frame, so that no trigger
        // reaches a script before its Start has run.
        var phase = engine.Lifecycle.StartPhases;
        active.Clear();
        for (var i = 0; i < count; i++)
        {
            var c = colliders[i];
            if (c.Enabled && c.joinedInStartPhase < phase && c.SceneObject.ActiveInHierarchy)
            {
                c.UpdateShape(always: UseBruteForce);
                active.Add(c);
            }
        }

        found.Clear();
        if (UseBruteForce)
        {
            FindAllPairs(active, found);
        }
        else
        {
            grid.FindPairs(active, found, CellSize);
        }

        SortFound();

        // Both lists are sorted by pair order: one merge gives the pairs that ended and the ones that began.
        exits.Clear();
        enters.Clear();
        int p = 0, n = 0;
        while (p < contacts.Count || n < found.Count)
        {
            var cmp = p == contacts.Count ? 1 : n == found.Count ? -1 : Compare(contacts[p], found[n]);
            if (cmp < 0)
            {
                exits.Add(contacts[p++]);
            }
            else if (cmp > 0)
            {
                enters.Add(found[n++]);
            }
            else
            {
                p++;
                n++;
            }
        }

        (contacts, found) = (found, contacts);
    }

    private static int Compare(in ContactPair x, in ContactPair y)
    {
        var c = x.OrderA.CompareTo(y.OrderA);
        return c != 0 ? c : x.OrderB.CompareTo(y.OrderB);
    }

    /// <summary>
    /// Sorts the found pairs by their orders through packed 64-bit keys, which sort far faster than
    /// the pairs themselves; past four billion colliders it falls back to comparing pairs.
    /// </summary>
    private void SortFound()
    {
        var n = found.Count;
        if (keys.Length < n)
        {
            keys = new ulong[Math.Max(n, keys.Length * 2)];
            indices = new int[keys.Length];
        }

        for (var i = 0; i < n; i++)
        {
            var pair = found[i];
            if ((ulong)pair.OrderB > uint.MaxValue)
            {
                found.Sort(static (x, y) => Compare(x, y));
                return;
            }

            keys[i] = ((ulong)pair.OrderA << 32) | (ulong)pair.OrderB;
            indices[i] = i;
        }

        Array.Sort(keys, indices, 0, n);
        sorted.Clear();
        for (var i = 0; i < n; i++)
        {
            sorted.Add(found[indices[i]]);
        }

        (found, sorted) = (sorted, found);
    }

    private void Deliver()
    {
        foreach (var pair in exits)
        {
            Tell(pair.OwnerA, pair.B, exit: true);
            Tell(pair.OwnerB, pair.A, exit: true);
        }

        foreach (var pair in enters)
        {
            Tell(pair.OwnerA, pair.B, exit: false);
            Tell(pair.OwnerB, pair.A, exit: false);
        }

        exits.Clear();
        enters.Clear();
    }

    /// <summary>Calls every script of a side that still exists and is active (a hidden or destroyed side hears nothing).</summary>
    private void Tell(SceneObject owner, Collider other, bool exit)
    {
        if (!owner.IsLive || !owner.ActiveInHierarchy)
        {
            return;
        }

        receivers.Clear();
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SceneScript s)
            {
                receivers.Add(s);
            }
        }

        foreach (var s in receivers)
        {
            if (s.SceneObject != owner)
            {
                continue;
            }

            if (exit)
            {
                engine.Lifecycle.Call(s, other, static (x, o) => x.OnTriggerExit(o), nameof(SceneScript.OnTriggerExit));
            }
            else
            {
                engine.Lifecycle.Call(s, other, static (x, o) => x.OnTriggerEnter(o), nameof(SceneScript.OnTriggerEnter));
            }
        }
    }

    /// <summary>The plain every-pair search that the grid must agree with, pair for pair.</summary>
    internal static void FindAllPairs(List<Collider> candidates, List<ContactPair> result)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            var a = candidates[i];
            for (var j = i + 1; j < candidates.Count; j++)
            {
                var b = candidates[j];
                if ((a.IsTrigger || b.IsTrigger) && ContactPair.Touch(a, b))
                {
                    result.Add(ContactPair.Of(a, b));
                }
            }
        }
    }
}

/// <summary>
/// Two overlapping colliders, older first, with their creation orders and objects as they were when
/// the contact began (a removed collider loses its object and may come back with a new order).
/// </summary>
internal readonly record struct ContactPair(Collider A, Collider B, SceneObject OwnerA, SceneObject OwnerB, long OrderA, long OrderB)
{
    public static ContactPair Of(Collider x, Collider y) =>
        x.order < y.order
            ? new(x, y, x.SceneObject, y.SceneObject, x.order, y.order)
            : new(y, x, y.SceneObject, x.SceneObject, y.order, x.order);

    /// <summary>The narrow test shared by the grid and the reference: bounds first, then the exact shapes.</summary>
    public static bool Touch(Collider a, Collider b) =>
        a.SceneObject != b.SceneObject
        && Geometry.BoundsOverlap(a.shape, b.shape)
        && Geometry.Overlaps(a.shape, b.shape);
}
