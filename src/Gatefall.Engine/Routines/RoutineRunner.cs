namespace Gatefall.Engine.Routines;

/// <summary>Resumable routines that wait a number of seconds between steps.</summary>
public sealed class RoutineRunner
{
    private readonly EngineContext engine;

    internal RoutineRunner(EngineContext engine)
    {
        this.engine = engine;
    }

    internal void Step(float deltaTime)
    {
        _ = engine;
        _ = deltaTime;
    }
}
