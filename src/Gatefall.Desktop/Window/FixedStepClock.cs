namespace Gatefall.Desktop.Window;

/// <summary>
/// The simulation's own clock in the window: wall time drawn frame by frame is turned into whole fixed
/// steps. A slow frame runs a few steps to catch up; a long stall (a dragged window, a breakpoint) drops
/// the time it cannot catch up instead of spiralling.
/// </summary>
internal sealed class FixedStepClock
{
    public FixedStepClock(float step = 1f / 60f, int maxStepsPerFrame = 4)
    {
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public float Step { get; }

    public int MaxStepsPerFrame { get; }

    /// <summary>Time waiting for the next step, in seconds (always less than a few steps).</summary>
    public double Pending { get; private set; }

    /// <summary>Adds the wall time of one drawn frame; returns how many steps to run now.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (!double.IsFinite(elapsedSeconds) || elapsedSeconds < 0)
        {
            elapsedSeconds = 0;
        }

        Pending += elapsedSeconds;

        // A frame a hair shorter than a step (60 Hz measured as 16.66 ms) still counts as one.
        var steps = (int)Math.Floor((Pending / Step) + 1e-3);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            Pending = 0;
            return steps;
        }

        Pending = Math.Max(0, Pending - (steps * (double)Step));
        return steps;
    }
}
