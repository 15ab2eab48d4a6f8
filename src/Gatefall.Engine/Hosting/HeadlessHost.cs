using System.Numerics;
using Gatefall.Engine.Input;
using Gatefall.Engine.Replay;

namespace Gatefall.Engine.Hosting;

/// <summary>A source of pointer samples, one per frame (a script, a replay, an autoplayer).</summary>
public interface IPointerScript
{
    PointerSample Next(EngineContext engine, long frame);
}

/// <summary>A pointer script from a list of timed steps: frame number to sample.</summary>
public sealed class ScriptedPointer : IPointerScript
{
    private readonly Dictionary<long, PointerSample> steps = [];
    private Vector2 lastPosition;

    public ScriptedPointer At(long frame, PointerSample sample)
    {
        steps[frame] = sample;
        return this;
    }

    /// <summary>Press at a point on one frame, hold and move over the next frames, release on the last.</summary>
    public ScriptedPointer Drag(long startFrame, Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        At(startFrame, new PointerSample(true, true, false, from));
        for (var i = 1; i < frames; i++)
        {
            At(startFrame + i, new PointerSample(false, true, false, Vector2.Lerp(from, to, i / (float)frames)));
        }

        At(startFrame + frames, new PointerSample(false, false, true, to));
        return this;
    }

    public PointerSample Next(EngineContext engine, long frame)
    {
        if (steps.TryGetValue(frame, out var s))
        {
            lastPosition = s.Position;
            return s;
        }

        return PointerSample.Idle(lastPosition);
    }
}

/// <summary>Runs a game without a window: a fixed step and a scripted pointer.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineContext engine, float fixedStep = 1f / 60f)
    {
        Engine = engine;
        FixedStep = fixedStep;
    }

    public EngineContext Engine { get; }

    public float FixedStep { get; }

    public IPointerScript? Pointer { get; set; }

    /// <summary>See and may replace each frame's input (a recorder, a replay), in order.</summary>
    public List<IInputHook> Hooks { get; } = [];

    /// <summary>Runs frames; stops early when <paramref name="until"/> says so.</summary>
    public int Run(int frames, Func<EngineContext, bool>? until = null)
    {
        var ran = 0;
        for (var i = 0; i < frames; i++)
        {
            var frame = Engine.Time.FrameCount + 1;
            var sample = Pointer?.Next(Engine, frame) ?? PointerSample.Idle(Engine.Pointer.Position);
            foreach (var hook in Hooks)
            {
                hook.BeforeTick(Engine, frame, ref sample);
            }

            Engine.Tick(FixedStep, sample);
            foreach (var hook in Hooks)
            {
                hook.AfterTick(Engine);
            }

            ran++;
            if (until is not null && until(Engine))
            {
                break;
            }
        }

        return ran;
    }
}
