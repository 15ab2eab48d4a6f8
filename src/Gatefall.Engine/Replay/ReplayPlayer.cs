using Gatefall.Engine.Input;

namespace Gatefall.Engine.Replay;

/// <summary>
/// Plays a recorded run back: before each tick it puts the recorded pointer, typed text, screen size
/// and host commands in place of the live input; after it, it compares the state with the recorded
/// digest of that frame. The first difference is kept in <see cref="Divergence"/> and the host stops.
/// </summary>
public sealed class ReplayPlayer : IInputHook
{
    private readonly ReplayFile file;
    private readonly Func<EngineContext, StateDigest> digest;
    private readonly Action<EngineContext, string>? command;
    private readonly List<char> typed = [];
    private PointerSample pointer;
    private long frame;

    /// <param name="command">Carries out a recorded host command (Escape and the like) before the tick.</param>
    public ReplayPlayer(ReplayFile file, Func<EngineContext, StateDigest> digest, Action<EngineContext, string>? command = null)
    {
        this.file = file;
        this.digest = digest;
        this.command = command;
    }

    public ReplayFile File => file;

    public ReplayDivergence? Divergence { get; private set; }

    public int DigestsChecked { get; private set; }

    /// <summary>True once the last recorded frame has been played (or the replay went another way).</summary>
    public bool Finished => Divergence is not null || frame >= file.LastFrame;

    public void BeforeTick(EngineContext engine, long frame, ref PointerSample live)
    {
        this.frame = frame;
        typed.Clear();
        var backspace = false;
        var enter = false;
        if (file.Inputs.TryGetValue(frame, out var input))
        {
            if (input.Screen is { } screen)
            {
                engine.Screen.Width = screen.Width;
                engine.Screen.Height = screen.Height;
            }

            foreach (var name in input.Commands)
            {
                command?.Invoke(engine, name);
            }

            if (input.Pointer is { } recorded)
            {
                pointer = recorded;
            }

            if (input.Typed is { } text)
            {
                typed.AddRange(text);
            }

            backspace = input.Backspace;
            enter = input.Enter;
        }

        engine.Keyboard.Sample(typed, backspace, enter);
        live = pointer;
    }

    public void AfterTick(EngineContext engine)
    {
        if (Divergence is not null || !file.Digests.TryGetValue(frame, out var recorded))
        {
            return;
        }

        DigestsChecked++;
        if (digest(engine).DifferenceFrom(recorded) is { } what)
        {
            Divergence = new ReplayDivergence(frame, what);
        }
    }
}
