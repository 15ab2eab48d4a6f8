namespace Gatefall.Engine;

/// <summary>The steps of one frame, in the order <see cref="EngineContext.Tick"/> runs them.</summary>
public enum FrameStep
{
    SceneLoad,
    Start,
    Ui,
    Update,
    Routines,
    Animation,
    Tweens,
    Navigation,
    Physics,
    LateUpdate,
    Destructions,
    Audio,
    Effects,
}

/// <summary>
/// Told around each step of something that runs in order (a frame's steps, a pipeline's stages),
/// so a profiler or a trace can watch them without copying the order. A step that throws is
/// still reported as ended.
/// </summary>
public interface IStepObserver<in TStep>
{
    void StepStarting(TStep step);

    void StepEnded(TStep step);
}
