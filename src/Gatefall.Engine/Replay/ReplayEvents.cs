using Gatefall.Engine.Input;

namespace Gatefall.Engine.Replay;

/// <summary>What the host fed into one frame beyond an idle pointer: the parts that changed.</summary>
public sealed class ReplayFrameInput
{
    public PointerSample? Pointer { get; set; }

    public string? Typed { get; set; }

    public bool Backspace { get; set; }

    public bool Enter { get; set; }

    public (int Width, int Height)? Screen { get; set; }

    /// <summary>Host commands (Escape and the like) carried out before this frame's tick, in order.</summary>
    public List<string> Commands { get; } = [];
}

/// <summary>Where a replay went another way than its recording.</summary>
public sealed record ReplayDivergence(long Frame, string What)
{
    public override string ToString() => $"the replay diverged at frame {Frame}: {What}";
}
