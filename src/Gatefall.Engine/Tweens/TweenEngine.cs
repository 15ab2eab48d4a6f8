namespace Gatefall.Engine.Tweens;

/// <summary>Moves, scales, shakes and turns nodes over time.</summary>
public sealed class TweenEngine
{
    private readonly EngineContext engine;

    internal TweenEngine(EngineContext engine)
    {
        this.engine = engine;
    }

    internal void Step(float deltaTime)
    {
        _ = engine;
        _ = deltaTime;
    }
}
