using System.Numerics;
using Gatefall.Engine.Analytics;
using Gatefall.Engine.Audio;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Engine.Effects;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Input;
using Gatefall.Engine.Jobs;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Prefs;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.Routines;
using Gatefall.Engine.Tweens;
using Gatefall.Engine.UI;

namespace Gatefall.Engine;

/// <summary>Settings a host gives a new game.</summary>
public sealed record EngineOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Where preferences, analytics and logs live; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>
    /// From this many walkers, fighters or colliders on, a frame's per-unit steps are shared among worker threads;
    /// the results are the same either way (tests and replays set it low to hold that).
    /// </summary>
    public int ParallelFrom { get; init; } = 2048;
}

/// <summary>
/// Everything one running game owns: time, input, scenes, preferences, random, analytics, log and
/// the simulation services. Scripts reach it through their scene object, systems through their world.
/// Two games can run side by side in one process.
/// </summary>
public sealed class EngineContext
{
    private List<SceneObject> pendingDestroy = [];

    // The round of destructions being carried out, and the children of the objects being destroyed
    // (a stack shared by the nested calls), kept so that a frame with fallen units allocates nothing.
    private List<SceneObject> destroying = [];
    private readonly List<SceneObject> doomedChildren = [];
    private readonly (FrameStep Step, bool Guarded, Action Run)[] frameSteps;
    private long nextSequence;

    // The host's step, paused or not: sound goes on through a pause (the music, the overlay's clicks).
    private float hostStep;

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new FrameTime();
        Log = new EngineLog(Time);
        Screen = new Screen { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Pointer = new PointerInput();
        Keyboard = new KeyboardInput();
        Random = new GameRandom(Options.Seed);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Prefs = new PreferenceStore(Options.DataDirectory, Log);
        Analytics = new AnalyticsReporter(Options.DataDirectory, Log, Time);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld { ParallelFrom = Options.ParallelFrom };
        Animation = new AnimationSystem(this);
        Tweens = new TweenEngine(this);
        Routines = new RoutineRunner(this);
        Rendering = new RenderRegistry();
        Ui = new UiSystem(this);
        Conversion = new ConversionRegistry();
        Audio = new AudioService(Prefs, Log, Time, Options.Seed);
        Effects = new EffectsWorld(this, Options.Seed);

        // The frame's order, made once so a frame allocates nothing to call its steps.
        frameSteps =
        [
            (FrameStep.SceneLoad, false, () =>
            {
                Scenes.ApplyPendingLoad();
                Effects.FollowScene();
            }),
            (FrameStep.Start, false, Lifecycle.StartPending),
            (FrameStep.Ui, false, Ui.Step),
            (FrameStep.Update, false, Lifecycle.UpdateAll),
            (FrameStep.Routines, true, () => Routines.Step(Time.DeltaTime)),
            (FrameStep.Animation, true, () => Animation.Step(Time.DeltaTime)),
            (FrameStep.Tweens, true, () => Tweens.Step(Time.DeltaTime)),
            (FrameStep.Navigation, true, () => Navigation.Step(Time.DeltaTime)),
            (FrameStep.Physics, true, Physics.Step),
            (FrameStep.LateUpdate, false, Lifecycle.LateUpdateAll),
            (FrameStep.Destructions, false, FinishDestructions),
            (FrameStep.Audio, true, () => Audio.Step(hostStep)),
            (FrameStep.Effects, true, () => Effects.Step(Time.DeltaTime)),
        ];
    }

    public EngineOptions Options { get; }

    public FrameTime Time { get; }

    public EngineLog Log { get; }

    public Screen Screen { get; }

    public PointerInput Pointer { get; }

    public KeyboardInput Keyboard { get; }

    public GameRandom Random { get; }

    public SceneManager Scenes { get; }

    public PreferenceStore Prefs { get; }

    public AnalyticsReporter Analytics { get; }

    public PhysicsWorld Physics { get; }

    public NavigationWorld Navigation { get; }

    public AnimationSystem Animation { get; }

    public TweenEngine Tweens { get; }

    public RoutineRunner Routines { get; }

    public RenderRegistry Rendering { get; }

    public UiSystem Ui { get; }

    /// <summary>Where the entity-component conversion stage meets the scene objects that ask for it.</summary>
    public ConversionRegistry Conversion { get; }

    /// <summary>Sounds and music: the game asks by name; the host decides whether they are mixed and where they go.</summary>
    public AudioService Audio { get; }

    /// <summary>Particles, floating words and other passing looks; nothing in it changes how a game plays.</summary>
    public EffectsWorld Effects { get; }

    /// <summary>Set by the game: runs the debug tools and debug content when true.</summary>
    public bool DebugMode { get; set; }

    /// <summary>Typed values the host and the game share: launch options, catalogs, counts.</summary>
    public SharedState Shared { get; } = new();

    /// <summary>What the host's Escape (or any other "back" gesture) does in this scene, when the game says.</summary>
    public Action? WayBack { get; set; }

    /// <summary>
    /// While true, frames only load scenes, take UI input, finish destructions and mix audio: no
    /// script updates, routines, animation, tweens, navigation or physics, and game time stands
    /// still (delta time 0). The game sets it (a pause screen) and clears it.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>What the host's pause (the window losing focus) does in this scene, when the game says.</summary>
    public Action? HostPause { get; set; }

    /// <summary>Told around each step of every frame; null (the default) costs nothing.</summary>
    public IStepObserver<FrameStep>? FrameObserver { get; set; }

    internal Lifecycle Lifecycle { get; }

    public int ScriptCount => Lifecycle.ScriptCount;

    /// <summary>
    /// Runs one frame in the fixed order: time, pointer, scene change, start, UI input, update, routines,
    /// animation, tweens, navigation, physics, late update, destructions, sound, effects. Every preference
    /// the frame changed is then saved in one write.
    /// </summary>
    public void Tick(float deltaTime, PointerSample pointer)
    {
        // Workers that slept through the host's drawing wake while the frame's first steps run alone.
        RangeJobs.Stir();
        Prefs.BeginBatch();
        try
        {
            RunFrame(deltaTime, pointer);
        }
        finally
        {
            Prefs.EndBatch();

            // The frame's runs are over: the range workers sleep through the host's drawing
            // instead of looking out for a run until their spin runs out.
            RangeJobs.Rest();
        }
    }

    private void RunFrame(float deltaTime, PointerSample pointer)
    {
        hostStep = Math.Clamp(deltaTime, 0f, Time.MaximumDeltaTime);
        Time.DeltaTime = Paused ? 0f : hostStep;
        Time.Time += Time.DeltaTime;
        Time.FrameCount++;
        Pointer.Sample(pointer);
        var watch = FrameObserver;
        foreach (var (step, guarded, run) in frameSteps)
        {
            if (Paused && !RunsWhilePaused(step))
            {
                continue;
            }

            if (watch is null)
            {
                Run(step, guarded, run);
                continue;
            }

            watch.StepStarting(step);
            try
            {
                Run(step, guarded, run);
            }
            finally
            {
                watch.StepEnded(step);
            }
        }

        Keyboard.Clear();
    }

    private static bool RunsWhilePaused(FrameStep step) =>
        step is FrameStep.SceneLoad or FrameStep.Ui or FrameStep.Destructions or FrameStep.Audio;

    /// <summary>Clones a template (or a live object) at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = Cloner.Clone(template);
        if (parent is not null)
        {
            parent.AttachChildSilently(copy.Node);
        }

        copy.Node.Position = position;
        copy.Node.Rotation = rotation;
        Register(copy, parent?.SceneObject.Scene ?? Scenes.Active ?? Scenes.Persistent, parent, wake: true);
        return copy;
    }

    /// <summary>Clones keeping the template's own local pose, under a parent or at the root.</summary>
    public SceneObject Instantiate(SceneObject template, Node? parent = null)
    {
        var copy = Cloner.Clone(template);
        parent?.AttachChildSilently(copy.Node);
        Register(copy, parent?.SceneObject.Scene ?? Scenes.Active ?? Scenes.Persistent, parent, wake: true);
        return copy;
    }

    /// <summary>Creates an empty live object in the active scene.</summary>
    public SceneObject CreateObject(string name, Node? parent = null)
    {
        var obj = new SceneObject(name);
        parent?.AttachChildSilently(obj.Node);
        Register(obj, parent?.SceneObject.Scene ?? Scenes.Active ?? Scenes.Persistent, parent, wake: true);
        return obj;
    }

    /// <summary>Copies a template tree without bringing it to life (content building its own templates).</summary>
    public static SceneObject CloneTemplate(SceneObject template) => Cloner.Clone(template);

    /// <summary>Asks for the object and its children to be destroyed at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.Exists || obj.IsDestroyPending || obj.Engine != this)
        {
            return;
        }

        MarkPending(obj);
        pendingDestroy.Add(obj);
    }

    /// <summary>Every live script of a type, in creation order.</summary>
    public IEnumerable<T> FindScripts<T>(bool includeInactive = false)
        where T : class
    {
        var scripts = Lifecycle.Scripts;
        for (var i = 0; i < scripts.Count; i++)
        {
            var s = scripts[i];
            if (s is T t && s.SceneObject is not null && s.SceneObject.Exists
                && (includeInactive || s.SceneObject.ActiveInHierarchy))
            {
                yield return t;
            }
        }
    }

    public T? FindScript<T>(bool includeInactive = false)
        where T : class => FindScripts<T>(includeInactive).FirstOrDefault();

    /// <summary>Every live root object of the loaded scenes.</summary>
    public IEnumerable<SceneObject> RootObjects()
    {
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Exists)
                {
                    yield return root;
                }
            }
        }
    }

    /// <summary>Finds a live object by name anywhere in the loaded scenes (depth first).</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in RootObjects())
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void Register(SceneObject root, Scene? scene, Node? parent, bool wake)
    {
        if (parent is not null && root.Node.Parent != parent)
        {
            parent.AttachChildSilently(root.Node);
        }

        scene ??= Scenes.Active ?? Scenes.Persistent;
        if (parent is null)
        {
            if (scene == Scenes.Persistent)
            {
                root.SurvivesSceneChange = true;
            }

            scene.Roots.Add(root);
            root.IsSceneRoot = true;
        }

        Attach(root, scene);
        if (wake)
        {
            Lifecycle.Wake(root);
        }
    }

    internal void FinishDestructions()
    {
        // Destroy callbacks may ask for more destructions: up to 64 rounds of them go in this
        // frame, anything asked for after that waits for the next one.
        var guard = 0;
        while (pendingDestroy.Count > 0 && guard++ < 64)
        {
            // The asked-for list becomes this round's; what the round's callbacks ask for waits for the next.
            var batch = pendingDestroy;
            pendingDestroy = destroying;
            destroying = batch;
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    DestroyNow(batch[i]);
                }
            }
            finally
            {
                batch.Clear();
            }
        }

        Lifecycle.Compact();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.Exists)
        {
            return;
        }

        // The children as they are now, on the shared stack: each one leaves the list as it goes.
        var children = obj.Node.Children;
        var first = doomedChildren.Count;
        for (var i = 0; i < children.Count; i++)
        {
            doomedChildren.Add(children[i].SceneObject);
        }

        var end = doomedChildren.Count;
        try
        {
            for (var i = first; i < end; i++)
            {
                DestroyNow(doomedChildren[i]);
            }
        }
        finally
        {
            doomedChildren.RemoveRange(first, end - first);
        }

        Lifecycle.DestroyObjectScripts(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            try
            {
                c.OnDetached(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Detaching {c.GetType().Name} from '{obj.Name}' failed: {ex.Message}", ex);
            }
        }

        obj.MarkDestroyed();
        Lifecycle.ForgetScripts(obj);
        obj.IsDestroyPending = false;
        if (obj.IsSceneRoot)
        {
            obj.Scene?.Roots.Remove(obj);
            obj.IsSceneRoot = false;
        }

        obj.Node.DetachFromParentSilently();
    }

    private void Attach(SceneObject obj, Scene scene)
    {
        obj.Engine = this;
        obj.Scene = scene;
        obj.Sequence = nextSequence++;
        foreach (var c in obj.Components)
        {
            c.OnAttached(this);
            if (c is SceneScript s)
            {
                Lifecycle.RegisterScript(s);
            }
        }

        foreach (var child in obj.Node.Children)
        {
            Attach(child.SceneObject, scene);
        }
    }

    private static void MarkPending(SceneObject obj)
    {
        obj.IsDestroyPending = true;
        foreach (var child in obj.Node.Children)
        {
            MarkPending(child.SceneObject);
        }
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Node.Children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // A guarded step that throws is logged and the frame goes on; the others report their own failures.
    private void Run(FrameStep step, bool guarded, Action run)
    {
        if (!guarded)
        {
            run();
            return;
        }

        try
        {
            run();
        }
        catch (Exception ex)
        {
            Log.Error($"The {step.ToString().ToLowerInvariant()} step failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }
}
