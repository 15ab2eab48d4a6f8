using System.Collections;
using Gatefall.Engine.Routines;

namespace Gatefall.Engine;

/// <summary>
/// Game behaviour on a scene object. The engine calls these at fixed moments of the frame;
/// scripts run in creation order.
/// </summary>
public abstract class SceneScript : Component
{
    [Transient]
    internal bool awoken;

    [Transient]
    internal bool started;

    [Transient]
    internal bool enabledCalled;

    [Transient]
    internal long scriptSequence;

    /// <summary>Index in the lifecycle's list of every script, -1 when not in it.</summary>
    [Transient]
    internal int lifecycleSlot = -1;

    /// <summary>In the lifecycle's start, update and late-update lists (until they are next swept after it left).</summary>
    [Transient]
    internal bool inStepLists;

    /// <summary>Once, when the object first becomes active in a running game.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, at the start of the frame after the script was enabled, before its first update.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    /// <summary>Frame delta time in seconds.</summary>
    protected float DeltaTime => Engine.Time.DeltaTime;

    /// <summary>Starts a routine owned by this script: it stops when the object is destroyed or deactivated.</summary>
    protected RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(routine, this);

    protected void StopRoutine(RoutineHandle? routine) => Engine.Routines.Stop(routine);
}
