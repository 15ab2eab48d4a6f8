using System.Reflection;
using Gatefall.Engine.Jobs;

namespace Gatefall.Engine.Animation;

/// <summary>
/// Advances animation controllers and vertex-animation players every frame and delivers
/// animation events to scene scripts, in creation order.
/// </summary>
public sealed class AnimationSystem : IRangeJob
{
    private const int FetchAhead = 8;

    private readonly EngineContext engine;
    private readonly SlotList<Animator> animators = new(static a => ref a.SystemSlot);
    private readonly SlotList<VertexAnimator> vertexAnimators = new(static v => ref v.SystemSlot);

    // By vertex animator slot: what its object's activity and its clip were when last read (for
    // the player named in it; a slot that now holds another reads afresh).
    private VertexSeen[] seen = [];
    private int seenLength;
    private List<VertexAnimator> stepPlayers = [];
    private long activitySeen = -1;
    private bool refreshActivity;
    private float stepDeltaTime;
    private readonly Dictionary<(Type Type, string Name), EventReceiver> receivers = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly HashSet<CompiledController> reported = [];

    internal AnimationSystem(EngineContext engine)
    {
        this.engine = engine;
        ParallelFrom = engine.Options.ParallelFrom;
    }

    /// <summary>From this many vertex animators on, they are advanced over worker threads (each only touches its own).</summary>
    internal int ParallelFrom { get; set; }

    public int AnimatorCount => animators.Count;

    public int VertexAnimatorCount => vertexAnimators.Count;

    internal void Add(Animator a) => animators.Add(a);

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Add(VertexAnimator v) => vertexAnimators.Add(v);

    internal void Remove(VertexAnimator v) => vertexAnimators.Remove(v);

    internal void Step(float deltaTime)
    {
        animators.Compacted();
        vertexAnimators.Compacted();

        // Animators made by events during this loop start with the next frame.
        foreach (var a in animators.Walk())
        {
            if (!a.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                a.Step(deltaTime, this);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"The animator on '{a.SceneObject?.Name}' failed: {ex.GetType().Name}: {ex.Message}", ex);
            }
        }

        // Advancing calls nobody, so the list stays as it is while the players are advanced.
        stepPlayers = vertexAnimators.Compacted();
        var slots = stepPlayers.Count;
        if (seen.Length < slots)
        {
            Array.Resize(ref seen, Math.Max(slots, seen.Length * 2));
        }
        else if (slots < seenLength)
        {
            // Let go of players that have left.
            Array.Clear(seen, slots, seenLength - slots);
        }

        seenLength = slots;

        // An object's activity is asked again only after something may have changed it.
        var activity = engine.Lifecycle.ActivityChanges;
        refreshActivity = activity != activitySeen;
        activitySeen = activity;
        stepDeltaTime = deltaTime;
        if (slots >= ParallelFrom)
        {
            RangeJobs.Run(this, slots, Math.Clamp(slots / 32, 256, 4096));
        }
        else
        {
            AdvanceVertex(0, slots);
        }
    }

    void IRangeJob.Run(int from, int to) => AdvanceVertex(from, to);

    private void AdvanceVertex(int from, int to)
    {
        var players = stepPlayers;
        for (var i = from; i < to; i++)
        {
            // The players lie strewn over the heap: ask for the ones a few ahead while this one steps.
            if (i + FetchAhead < to)
            {
                CacheHint.Fetch(players[i + FetchAhead]);
            }

            var v = players[i];
            ref var s = ref seen[i];
            if (!ReferenceEquals(s.Player, v) || refreshActivity)
            {
                s.Player = v;
                s.Active = v.SceneObject.ActiveInHierarchy;
            }

            if (!v.Enabled || !s.Active)
            {
                continue;
            }

            if (!ReferenceEquals(s.Clips, v.Clips) || s.Clip != v.Clip)
            {
                s.Clips = v.Clips;
                s.Clip = v.Clip;
                s.Playing = v.Clips?.Get(v.Clip);
            }

            v.Advance(deltaTime: stepDeltaTime, s.Playing);
        }
    }

    /// <summary>Calls the event's method on every scene script of the animator's object that has it.</summary>
    internal void Fire(Animator animator, AnimationClip clip, AnimationEvent e)
    {
        var obj = animator.SceneObject;
        var delivered = false;
        var components = obj.Components;

        // Scripts added by an event wait for the next one.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not SceneScript script)
            {
                continue;
            }

            var receiver = ReceiverFor(script.GetType(), e.Function);
            if (receiver.Method is not { } method)
            {
                continue;
            }

            delivered = true;
            var args = receiver.Argument switch
            {
                EventArgument.String => e.StringArgs,
                EventArgument.Int => e.IntArgs,
                EventArgument.Float => e.FloatArgs,
                _ => null,
            };
            try
            {
                method.Invoke(script, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"{script.GetType().Name}.{e.Function} on '{obj.Name}' (event of clip '{clip.Name}') failed: {ex.GetType().Name}: {ex.Message}", ex);
            }

            if (!animator.Exists)
            {
                return;
            }
        }

        if (!delivered)
        {
            WarnOnce(
                $"event:{clip.Name}:{e.Function}:{obj.Name}",
                $"Clip '{clip.Name}' on '{obj.Name}' fires '{e.Function}', but no script there has a public method of that name taking nothing, a string, an int or a float.");
        }
    }

    internal void WarnOnce(string key, string message)
    {
        if (warned.Add(key))
        {
            engine.Log.Warning(message);
        }
    }

    internal void ReportProblems(CompiledController controller, string objectName)
    {
        if (controller.Problems.Count == 0 || !reported.Add(controller))
        {
            return;
        }

        foreach (var problem in controller.Problems)
        {
            engine.Log.Warning($"Animation controller '{controller.Source.Name}' (first used on '{objectName}'): {problem}.");
        }
    }

    private EventReceiver ReceiverFor(Type type, string name)
    {
        if (receivers.TryGetValue((type, name), out var found))
        {
            return found;
        }

        // A method without parameters is preferred; otherwise the first taking a string, an int or a float.
        MethodInfo? none = null, text = null, whole = null, real = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.ContainsGenericParameters || m.ReturnType.IsByRef)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                none ??= m;
            }
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
            {
                var p = ps[0].ParameterType;
                if (p == typeof(string))
                {
                    text ??= m;
                }
                else if (p == typeof(int))
                {
                    whole ??= m;
                }
                else if (p == typeof(float))
                {
                    real ??= m;
                }
            }
        }

        var receiver = none is not null ? new EventReceiver(none, EventArgument.None)
            : text is not null ? new EventReceiver(text, EventArgument.String)
            : whole is not null ? new EventReceiver(whole, EventArgument.Int)
            : real is not null ? new EventReceiver(real, EventArgument.Float)
            : default;
        receivers[(type, name)] = receiver;
        return receiver;
    }

    private enum EventArgument
    {
        None,
        String,
        Int,
        Float,
    }

    private readonly record struct EventReceiver(MethodInfo? Method, EventArgument Argument);

    private struct VertexSeen
    {
        public VertexAnimator? Player;
        public bool Active;
        public VertexClipSet? Clips;
        public int Clip;
        public VertexClip? Playing;
    }
}
