using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;

namespace Gatefall.TestKit;

/// <summary>
/// A running game with one world and just the stages a case needs, entities made by hand (no
/// conversion). The pass runs either once per frame from a scene script, as the battle driver
/// runs it, or when the case calls <see cref="Pass"/>.
/// </summary>
public class PipelineWorld
{
    public PipelineWorld(params IEcsSystem[] stages)
        : this(1, stages)
    {
    }

    public PipelineWorld(int seed, params IEcsSystem[] stages)
    {
        Engine = new EngineContext(new EngineOptions { Seed = seed });
        World = new World(Engine);
        Systems = new EcsSystems(World);
        foreach (var stage in stages)
        {
            Systems.Add(stage);
        }
    }

    public EngineContext Engine { get; }

    public World World { get; }

    public EcsSystems Systems { get; }

    /// <summary>The seconds a frame lasts unless a case says otherwise.</summary>
    public float FrameSeconds { get; init; } = FrameStepping.Step;

    /// <summary>The pointer every frame sees.</summary>
    public PointerSample Pointer { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    public bool IsInitialised { get; private set; }

    /// <summary>Fills the stages' filters and runs the init steps; entities made before are seen.</summary>
    public PipelineWorld Init()
    {
        Systems.Init();
        IsInitialised = true;
        return this;
    }

    /// <summary>
    /// From now on every frame runs one pass, from a scene script made now: where it stands among
    /// the case's own scripts is the order they are updated in.
    /// </summary>
    public void RunEachFrame(string name = "Passes") =>
        Engine.CreateObject(name).AddComponent<PassRunner>().Systems = Systems;

    /// <summary>One pass, outside any frame.</summary>
    public void Pass() => Systems.Run();

    /// <summary>One frame: pointer sample, scripts (the pass among them when it runs each frame), tweens, destructions.</summary>
    public virtual void Frame(float? deltaTime = null)
    {
        Engine.Tick(deltaTime ?? FrameSeconds, Pointer);
        FrameCount++;
    }

    public void Frames(int count, float? deltaTime = null)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(deltaTime);
        }
    }

    public Entity New<T>(T component)
        where T : struct
    {
        var e = World.NewEntity();
        e.Get<T>() = component;
        return e;
    }

    public int Count<T>()
        where T : struct => World.GetFilter<Filter<T>>().Count;

    public List<T> All<T>()
        where T : struct
    {
        var filter = World.GetFilter<Filter<T>>();
        var result = new List<T>(filter.Count);
        for (var i = 0; i < filter.Count; i++)
        {
            result.Add(filter.Get1(i));
        }

        return result;
    }
}
