using System.Collections;

namespace Gatefall.Engine.Routines;

/// <summary>
/// A running routine: what it waits for and the routines it has nested. Yield it from another
/// routine to wait until it ends.
/// </summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(IEnumerator routine, Component? owner, long frame)
    {
        Stack.Add(routine);
        Owner = owner;
        YieldFrame = frame;
    }

    /// <summary>The component whose object keeps the routine alive; null for a free-standing routine.</summary>
    public Component? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>The routine and the ones it nested, innermost last.</summary>
    internal List<IEnumerator> Stack { get; } = new(2);

    /// <summary>The frame of the last yield; waits are counted from the frame after it.</summary>
    internal long YieldFrame { get; set; }

    internal double SecondsLeft { get; set; }

    internal RoutineHandle? WaitingFor { get; set; }

    internal Func<bool>? Condition { get; set; }

    /// <summary>Inside its own step: stopping now must wait to dispose until the step returns.</summary>
    internal bool Resuming { get; set; }
}
