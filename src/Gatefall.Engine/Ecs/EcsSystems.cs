using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// An ordered pipeline of stages over one world. <see cref="Init"/> fills every stage's
/// <see cref="Ecs.World"/> and filter fields (public or private, declared on the stage's class or a
/// base class), then calls every pre-init step in order, then every init step in order.
/// <see cref="Run"/> is one pass: every run step in order; a stage that throws ends the pass
/// and the exception goes to the caller, and the next pass starts from the first stage again.
/// </summary>
public sealed class EcsSystems
{
    // Field lists depend only on the stage's type, so one scan serves every pipeline in the process.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> InjectedFields = new();

    private readonly List<IEcsSystem> stages = [];
    private IEcsRunSystem[] runSteps = [];
    private bool initialised;
    private bool destroyed;

    public EcsSystems(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
    }

    public World World { get; }

    /// <summary>Told around each run step of every pass; null (the default) costs nothing.</summary>
    public IStepObserver<IEcsRunSystem>? Observer { get; set; }

    /// <summary>The stages in the order they were added.</summary>
    public IReadOnlyList<IEcsSystem> Stages => stages;

    public EcsSystems Add(IEcsSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (initialised || destroyed)
        {
            throw new InvalidOperationException("Stages are added before the pipeline is initialised.");
        }

        stages.Add(system);
        return this;
    }

    public void Init()
    {
        if (initialised || destroyed)
        {
            throw new InvalidOperationException("The pipeline has already been initialised.");
        }

        if (!World.IsAlive)
        {
            throw new InvalidOperationException("The pipeline's world has been destroyed.");
        }

        initialised = true;
        foreach (var stage in stages)
        {
            Inject(stage);
        }

        runSteps = stages.OfType<IEcsRunSystem>().ToArray();
        foreach (var stage in stages)
        {
            (stage as IEcsPreInitSystem)?.PreInit();
        }

        foreach (var stage in stages)
        {
            (stage as IEcsInitSystem)?.Init();
        }
    }

    /// <summary>One pass. Does nothing once the pipeline has been torn down.</summary>
    public void Run()
    {
        if (destroyed)
        {
            return;
        }

        if (!initialised)
        {
            throw new InvalidOperationException("Initialise the pipeline before running it.");
        }

        FailedStage = null;
        var watch = Observer;
        foreach (var step in runSteps)
        {
            watch?.StepStarting(step);
            try
            {
                step.Run();
            }
            catch (Exception) when (Blame(step))
            {
                // Never reached: the filter only notes the stage and lets the exception go on unchanged.
            }
            finally
            {
                watch?.StepEnded(step);
            }
        }
    }

    /// <summary>The stage whose run step threw in the last pass (null when the pass completed).</summary>
    public IEcsSystem? FailedStage { get; private set; }

    private bool Blame(IEcsSystem stage)
    {
        FailedStage = stage;
        return false;
    }

    /// <summary>
    /// Calls every stage's destroy step in order, each one even when an earlier one throws (the
    /// failures are rethrown afterwards). A second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        runSteps = [];
        List<Exception>? failures = null;
        foreach (var stage in stages)
        {
            if (stage is not IEcsDestroySystem d)
            {
                continue;
            }

            try
            {
                d.Destroy();
            }
            catch (Exception ex)
            {
                (failures ??= []).Add(ex);
            }
        }

        if (failures is [var only])
        {
            ExceptionDispatchInfo.Capture(only).Throw();
        }

        if (failures is not null)
        {
            throw new AggregateException("Several stages failed to tear down.", failures);
        }
    }

    private static FieldInfo[] FieldsToFill(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(World) || World.IsFilterType(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }

    private void Inject(IEcsSystem stage)
    {
        foreach (var field in InjectedFields.GetOrAdd(stage.GetType(), FieldsToFill))
        {
            field.SetValue(stage, field.FieldType == typeof(World) ? World : World.GetFilter(field.FieldType));
        }
    }
}
