/*
 * Drives a whole engine from tests with simulated pointer and keyboard input. The fixture places
 * controls whose actions name methods of one receiver script, and its pointer helpers feed samples
 * to the engine, one frame per sample. Most receiver methods append to Calls, so a test can check
 * both what ran and in which order.
 */
using System.Numerics;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;

namespace Gatefall.Engine.Tests.UI;

/// <summary>A script with the kinds of public operations controls get bound to.</summary>
public sealed class Receiver : SceneScript
{
    public List<string> Calls { get; } = [];

    public Toggle? Watched { get; set; }

    public void Play() => Calls.Add("Play");

    public void Other() => Calls.Add("Other");

    public void Flip(bool on) => Calls.Add($"Flip:{on}");

    // Reads the control itself, the way the menu's option operations do.
    public void ReadToggle() => Calls.Add($"Read:{Watched?.IsOn}");

    public void Typed(string text) => Calls.Add($"Typed:{text}");

    public void Explode() => throw new InvalidOperationException("boom");
}

/// <summary>A game with a default-sized screen, a receiver script and helpers to place controls and drive the pointer.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960)
    {
        Engine = new EngineContext(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Receiver = Engine.CreateObject("receiver").AddComponent<Receiver>();
        Idle();
    }

    public EngineContext Engine { get; }

    public Receiver Receiver { get; }

    public UiSystem Ui => Engine.Ui;

    public T Add<T>(Vector2 center, Vector2 size, string name = "control", SceneObject? parent = null)
        where T : UiElement, new()
    {
        var obj = Engine.CreateObject(name, parent?.Node);
        var e = obj.AddComponent<T>();
        // Anchored at the top left corner, the offset gives the control's centre in reference
        // pixels, which equal screen pixels at the default 540x960.
        e.Anchor = Vector2.Zero;
        e.Offset = center;
        e.Size = size;
        return e;
    }

    public Button AddButton(Vector2 center, string method, Vector2? size = null)
    {
        var b = Add<Button>(center, size ?? new Vector2(100, 50), method);
        b.OnClick = new UiAction(Receiver, method);
        return b;
    }

    /// <summary>
    /// The default point lies off the screen, so the pointer rests over no control.
    /// </summary>
    public void Idle(Vector2? at = null) => Frame(PointerSample.Idle(at ?? new Vector2(-1, -1)));

    /// <summary>
    /// The flags read as went down, is held, went up: a press sets the first two, a release just
    /// the last.
    /// </summary>
    public void Down(Vector2 at) => Frame(new PointerSample(true, true, false, at));

    public void Hold(Vector2 at) => Frame(new PointerSample(false, true, false, at));

    public void Up(Vector2 at) => Frame(new PointerSample(false, false, true, at));

    public void Click(Vector2 at)
    {
        Down(at);
        Up(at);
    }

    public void Type(string chars = "", bool backspace = false, bool enter = false)
    {
        // Keys are sampled before the tick so that this frame sees them, and the pointer stays
        // where it was.
        Engine.Keyboard.Sample(chars, backspace, enter);
        Frame(PointerSample.Idle(Engine.Pointer.Position));
    }

    private void Frame(PointerSample sample) => Engine.Tick(1f / 60f, sample);
}
