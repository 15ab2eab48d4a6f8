using System.Collections;

namespace Gatefall.Engine.Routines;

/// <summary>
/// Resumable routines: an iterator runs until it yields, then resumes when the wait is over.
/// Yield null for the next frame, a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>,
/// another routine's <see cref="RoutineHandle"/>, or an <see cref="IEnumerator"/> to run it
/// nested and carry on when it ends. Anything else waits one frame. A routine with an owner
/// stops for good once the owner's object is destroyed or deactivated, as scripts expect.
/// </summary>
public sealed class RoutineRunner
{
    private const double WaitTolerance = 1e-5;
    private const int MaxNesting = 64;

    private readonly EngineContext engine;
    private readonly List<RoutineHandle> routines = [];
    private bool hasStopped;

    internal RoutineRunner(EngineContext engine)
    {
        this.engine = engine;
    }

    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var r in routines)
            {
                if (r.IsRunning)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Starts a routine: it runs at once up to its first yield.</summary>
    public RoutineHandle Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(routine, owner, engine.Time.FrameCount);
        if (owner is not null && !OwnerAlive(owner))
        {
            engine.Log.Warning($"A routine of {owner.GetType().Name} on '{owner.SceneObject?.Name}' was not started: the object is not active.");
            handle.IsRunning = false;
            return handle;
        }

        routines.Add(handle);
        Resume(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            Finish(handle);
        }
    }

    /// <summary>Stops every routine the component owns; returns how many.</summary>
    public int StopAll(Component owner)
    {
        var stopped = 0;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.Owner == owner)
            {
                Finish(r);
                stopped++;
            }
        }

        return stopped;
    }

    internal void Step(float deltaTime)
    {
        var frame = engine.Time.FrameCount;

        // Routines started while this loop runs have had their first run already.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.YieldFrame >= frame)
            {
                continue;
            }

            if (r.Owner is not null && !OwnerAlive(r.Owner))
            {
                Finish(r);
                continue;
            }

            if (r.SecondsLeft > 0)
            {
                r.SecondsLeft -= deltaTime;
                if (r.SecondsLeft > WaitTolerance)
                {
                    continue;
                }

                r.SecondsLeft = 0;
            }

            if (r.WaitingFor is { IsRunning: true })
            {
                continue;
            }

            r.WaitingFor = null;
            if (r.Condition is not null && !Holds(r))
            {
                continue;
            }

            r.Condition = null;
            Resume(r);
        }

        if (hasStopped)
        {
            routines.RemoveAll(static r => !r.IsRunning);
            hasStopped = false;
        }
    }

    private static bool OwnerAlive(Component owner) =>
        owner.SceneObject is { Exists: true } obj && obj.ActiveInHierarchy;

    private bool Holds(RoutineHandle r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception ex)
        {
            Fail(r, ex);
            return false;
        }
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    private void Resume(RoutineHandle r)
    {
        r.Resuming = true;
        try
        {
            ResumeCore(r);
        }
        finally
        {
            r.Resuming = false;
        }

        if (!r.IsRunning)
        {
            DisposeStack(r);
        }
    }

    private void ResumeCore(RoutineHandle r)
    {
        while (r.IsRunning)
        {
            var current = r.Stack[^1];
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }

            if (!r.IsRunning)
            {
                // It stopped itself (or its owner) while running.
                return;
            }

            if (!moved)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                Dispose(current);
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }

                // The nesting routine carries on at once.
                continue;
            }

            r.YieldFrame = engine.Time.FrameCount;
            switch (current.Current)
            {
                case WaitForSeconds wait:
                    r.SecondsLeft = wait.Seconds;
                    return;
                case WaitUntil until:
                    r.Condition = until.Condition;
                    return;
                case RoutineHandle other when other != r:
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    if (r.Stack.Count >= MaxNesting)
                    {
                        engine.Log.Error($"{Describe(r)} nests routines more than {MaxNesting} deep and was stopped.");
                        Finish(r);
                        return;
                    }

                    r.Stack.Add(nested);
                    continue;
                default:
                    return;
            }
        }
    }

    private void Fail(RoutineHandle r, Exception ex)
    {
        engine.Log.Error($"{Describe(r)} failed: {ex.GetType().Name}: {ex.Message}", ex);
        Finish(r);
    }

    private void Finish(RoutineHandle r)
    {
        if (!r.IsRunning)
        {
            return;
        }

        r.IsRunning = false;
        r.WaitingFor = null;
        r.Condition = null;
        hasStopped = true;
        if (!r.Resuming)
        {
            DisposeStack(r);
        }
    }

    /// <summary>Disposing runs the routines' finally blocks, innermost first (never while one of them is running).</summary>
    private void DisposeStack(RoutineHandle r)
    {
        for (var i = r.Stack.Count - 1; i >= 0; i--)
        {
            Dispose(r.Stack[i]);
        }

        r.Stack.Clear();
    }

    private void Dispose(IEnumerator routine)
    {
        if (routine is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Ending a routine failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    private static string Describe(RoutineHandle r) => r.Owner is null
        ? "A routine"
        : $"A routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject?.Name}'";
}
