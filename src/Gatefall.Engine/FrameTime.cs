namespace Gatefall.Engine;

/// <summary>The game's own clock: advanced by the host's delta time, never by the wall clock.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of game time since the game started.</summary>
    public double Time { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>The frame rate the game asks the host for; the desktop host honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The largest step a single frame may take, so a stall does not tunnel units through walls.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
}
