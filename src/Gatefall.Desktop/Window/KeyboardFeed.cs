/*
 * Gathers characters in typing order and Backspace and Enter as flags, until DeliverTo passes them
 * on and resets all three.
 */
using Gatefall.Engine.Input;

namespace Gatefall.Desktop.Window;

/// <summary>Keys typed between simulation steps, handed to the next step once.</summary>
internal sealed class KeyboardFeed
{
    private readonly List<char> typed = [];
    /// <summary>
    /// A flag, not a count: two presses before one delivery reach the step as one.
    /// </summary>
    private bool backspace;
    private bool enter;

    public bool HasInput => typed.Count > 0 || backspace || enter;

    public void Type(char c) => typed.Add(c);

    public void PressBackspace() => backspace = true;

    public void PressEnter() => enter = true;

    public void DeliverTo(KeyboardInput keyboard)
    {
        keyboard.Sample(typed, backspace, enter);
        // Must follow Sample, or the characters would be lost undelivered.
        typed.Clear();
        backspace = false;
        enter = false;
    }
}
