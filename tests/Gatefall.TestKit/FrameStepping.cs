using Gatefall.Engine;
using Gatefall.Engine.Input;

namespace Gatefall.TestKit;

/// <summary>Frames advanced through the engine, so time, tweens, routines and destructions behave as in the game.</summary>
public static class FrameStepping
{
    /// <summary>The step of the game's own fixed clock.</summary>
    public const float Step = 1f / 60f;

    public static void Frame(this EngineContext engine, float deltaTime = Step, PointerSample pointer = default) =>
        engine.Tick(deltaTime, pointer);

    public static void Frames(this EngineContext engine, int count, float deltaTime = Step)
    {
        for (var i = 0; i < count; i++)
        {
            engine.Tick(deltaTime, default);
        }
    }
}
