using System.Numerics;
using Gatefall.Engine.Jobs;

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
    private readonly List<int> triggers = [];
    private readonly List<int> solids = [];

    // By slot, side by side with the colliders: each one's node and whether its object is active in
    // the hierarchy, so the step reads neither the object nor its ancestors while nothing was shown,
    // hidden or moved under another parent.
    private Collider[] colliders = new Collider[64];
    private Node[] nodes = new Node[64];
    private bool[] inHierarchy = new bool[64];

    // By slot, made by each step's shape pass: what the collider takes part as, and its bounds.
    private Role[] roles = new Role[64];
    private Bounds[] bounds = new Bounds[64];

    // One list of found pairs per range of solids searched on the worker threads.
    private List<ContactPair>[] rangePairs = [];
    private ShapeJob? shapeJob;
    private SolidJob? solidJob;
    private long stepPhase;
    private int solidChunk;
    private long activitySeen;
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
        ParallelFrom = engine.Options.ParallelFrom;
        activitySeen = engine.Lifecycle.ActivityChanges;
    }

    /// <summary>What a collider takes part in the step as.</summary>
    private enum Role : byte
    {
        Off,
        Solid,
        Trigger,

        // Its node may be refreshed only on the stepping thread (it shares the node or its parent with other colliders).
        Waiting,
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

    /// <summary>
    /// From this many colliders on, the step works out shapes on worker threads too (and from as
    /// many solid colliders, their searches); the contacts and calls are the same either way.
    /// </summary>
    internal int ParallelFrom { get; set; }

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
            Array.Resize(ref nodes, count * 2);
            Array.Resize(ref inHierarchy, count * 2);
            Array.Resize(ref roles, count * 2);
            Array.Resize(ref bounds, count * 2);
        }

        var owner = collider.SceneObject;
        collider.order = nextOrder++;
        collider.slot = count;
        collider.joinedInStartPhase = engine.Lifecycle.StartPhases;
        colliders[count] = collider;
        nodes[count] = owner.Node;

        // Asked once here; afterwards only when some object's activity may have changed.
        inHierarchy[count] = owner.ActiveInHierarchy;
        count++;
        owner.Colliders++;
        if (owner.Colliders > 1)
        {
            MarkSharing(owner, true);
        }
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
        nodes[slot] = nodes[count];
        inHierarchy[slot] = inHierarchy[count];
        last.slot = slot;
        colliders[count] = null!;
        nodes[count] = null!;
        collider.slot = -1;
        var owner = collider.SceneObject;
        owner.Colliders--;
        collider.sharesNode = false;
        if (owner.Colliders == 1)
        {
            MarkSharing(owner, false);
        }
    }

    /// <summary>Notes on the registered colliders of an object whether there is more than one.</summary>
    private static void MarkSharing(SceneObject owner, bool shared)
    {
        foreach (var component in owner.Components)
        {
            if (component is Collider { slot: >= 0 } c)
            {
                c.sharesNode = shared;
            }
        }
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
        found.Clear();
        if (UseBruteForce)
        {
            active.Clear();
            for (var i = 0; i < count; i++)
            {
                var c = colliders[i];
                if (c.Enabled && c.joinedInStartPhase < phase && c.SceneObject.ActiveInHierarchy)
                {
                    c.UpdateShape(always: true);
                    active.Add(c);
                }
            }

            FindAllPairs(active, found);
        }
        else
        {
            FindByGrid(phase);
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

    // How many colliders ahead the shape pass asks for their memory: enough to cover the wait, few enough to stay in cache.
    private const int FetchAhead = 6;

    private bool Spreads(int items) => items >= ParallelFrom;

    /// <summary>
    /// The grid's way: the shapes of what is switched on (worked out again only where something
    /// moved), the triggers filed in the grid, then every solid collider looking into it.
    /// </summary>
    private void FindByGrid(long phase)
    {
        var activity = engine.Lifecycle.ActivityChanges;
        if (activity != activitySeen)
        {
            activitySeen = activity;
            for (var i = 0; i < count; i++)
            {
                inHierarchy[i] = colliders[i].SceneObject.ActiveInHierarchy;
            }
        }

        stepPhase = phase;
        if (Spreads(count))
        {
            RangeJobs.Run(shapeJob ??= new ShapeJob(this), count, RangeJobs.ChunkFor(count));
        }
        else
        {
            UpdateShapes(0, count, alone: true);
        }

        triggers.Clear();
        solids.Clear();
        for (var i = 0; i < count; i++)
        {
            var role = roles[i];
            if (role == Role.Waiting)
            {
                role = Publish(i, colliders[i], nodes[i]);
            }

            if (role == Role.Trigger)
            {
                triggers.Add(i);
            }
            else if (role == Role.Solid)
            {
                solids.Add(i);
            }
        }

        if (!grid.Build(bounds, triggers, CellSize))
        {
            // No triggers: nothing can be reported.
            return;
        }

        grid.TriggerPairs(colliders, bounds, found);

        // A search is only a few comparisons, but the bounds it reads were just written by the
        // workers that worked out the shapes: read back on this thread they come over from every
        // other core's cache, which costs more than handing the searches out as well.
        if (!Spreads(solids.Count))
        {
            grid.SolidPairs(colliders, bounds, solids, 0, solids.Count, found);
            return;
        }

        solidChunk = RangeJobs.ChunkFor(solids.Count);
        var ranges = (solids.Count + solidChunk - 1) / solidChunk;
        if (rangePairs.Length < ranges)
        {
            var grown = new List<ContactPair>[ranges];
            rangePairs.CopyTo(grown, 0);
            for (var r = rangePairs.Length; r < ranges; r++)
            {
                grown[r] = [];
            }

            rangePairs = grown;
        }

        for (var r = 0; r < ranges; r++)
        {
            rangePairs[r].Clear();
        }

        RangeJobs.Run(solidJob ??= new SolidJob(this), solids.Count, solidChunk);
        for (var r = 0; r < ranges; r++)
        {
            found.AddRange(rangePairs[r]);
        }
    }

    /// <summary>
    /// Works out the role and bounds of the colliders in a range of slots. On a worker thread
    /// (<paramref name="alone"/> false) a collider refreshes its node only when no other collider
    /// of this pass can touch that node or read it half-written: the only collider on its object,
    /// under a parent that is up to date and carries no collider. The others wait for the stepping
    /// thread; every shape comes out the same either way.
    /// </summary>
    private void UpdateShapes(int from, int to, bool alone)
    {
        var phase = stepPhase;
        for (var i = from; i < to; i++)
        {
            if (i + FetchAhead < to)
            {
                CacheHint.FetchThree(colliders[i + FetchAhead]);
                CacheHint.FetchThree(nodes[i + FetchAhead]);
            }

            var c = colliders[i];
            if (!c.Enabled || c.joinedInStartPhase >= phase || !inHierarchy[i])
            {
                roles[i] = Role.Off;
                continue;
            }

            var node = nodes[i];
            if (!alone && node.IsPoseStale && !MayRefreshAlone(c, node))
            {
                roles[i] = Role.Waiting;
                continue;
            }

            roles[i] = Publish(i, c, node);
        }
    }

    private static bool MayRefreshAlone(Collider c, Node node)
    {
        var parent = node.Parent;
        return !c.sharesNode && (parent is null || (!parent.IsPoseStale && parent.SceneObject.Colliders == 0));
    }

    private Role Publish(int slot, Collider c, Node node)
    {
        c.UpdateShape(node, always: false);
        bounds[slot] = new Bounds(c.shape.Min, c.shape.Max);
        return c.IsTrigger ? Role.Trigger : Role.Solid;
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

    private sealed class ShapeJob(PhysicsWorld world) : IRangeJob
    {
        public void Run(int from, int to) => world.UpdateShapes(from, to, alone: false);
    }

    private sealed class SolidJob(PhysicsWorld world) : IRangeJob
    {
        public void Run(int from, int to) =>
            world.grid.SolidPairs(world.colliders, world.bounds, world.solids, from, to, world.rangePairs[from / world.solidChunk]);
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
