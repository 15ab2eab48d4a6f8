using Gatefall.Engine.Input;

namespace Gatefall.Engine.Replay;

/// <summary>
/// Sees what a host feeds into each tick, and may replace it: a recorder writes it down, a replay
/// puts the recorded input in its place. Both hosts call it around every tick.
/// </summary>
public interface IInputHook
{
    /// <summary>Called after the host has read its input (pointer, keyboard, screen) and before the tick.</summary>
    void BeforeTick(EngineContext engine, long frame, ref PointerSample pointer);

    /// <summary>Called once the tick has run.</summary>
    void AfterTick(EngineContext engine);
}
