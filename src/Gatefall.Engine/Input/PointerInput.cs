using System.Numerics;

namespace Gatefall.Engine.Input;

/// <summary>One frame's reading of the primary pointer, in screen pixels (origin top left).</summary>
public readonly record struct PointerSample(bool Down, bool Held, bool Up, Vector2 Position)
{
    public static PointerSample Idle(Vector2 position) => new(false, false, false, position);
}

/// <summary>The primary pointer as the game sees it this frame.</summary>
public sealed class PointerInput
{
    private PointerSample current;

    /// <summary>The button went down this frame.</summary>
    public bool WentDown => current.Down;

    /// <summary>The button is held (includes the frame it went down).</summary>
    public bool IsHeld => current.Held;

    /// <summary>The button went up this frame.</summary>
    public bool WentUp => current.Up;

    public Vector2 Position => current.Position;

    public PointerSample Current => current;

    /// <summary>Set by the host at the start of the frame.</summary>
    public void Sample(PointerSample sample) => current = sample;
}

/// <summary>Text typed this frame, for the focused text field.</summary>
public sealed class KeyboardInput
{
    private readonly List<char> typed = [];

    public IReadOnlyList<char> Typed => typed;

    public bool Backspace { get; private set; }

    public bool Enter { get; private set; }

    public void Sample(IEnumerable<char> chars, bool backspace, bool enter)
    {
        typed.Clear();
        typed.AddRange(chars);
        Backspace = backspace;
        Enter = enter;
    }

    internal void Clear()
    {
        typed.Clear();
        Backspace = false;
        Enter = false;
    }
}
