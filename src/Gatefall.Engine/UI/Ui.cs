using System.Numerics;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.UI;

/// <summary>A public operation of a script bound to a control (a button press, a toggle change).</summary>
public struct UiAction
{
    public Component? Target;

    public string Method;

    public UiAction(Component target, string method)
    {
        Target = target;
        Method = method;
    }
}

/// <summary>
/// Base of every control. Screen-space controls are placed by an anchor (0..1 of the screen) and
/// a pixel offset; world-space controls follow their node's projected position.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Anchor in the screen, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference pixels (a 540x960 screen).</summary>
    public Vector2 Offset;

    /// <summary>Size in reference pixels.</summary>
    public Vector2 Size = new(200, 60);

    /// <summary>Placed at the node's projected position instead of the anchor.</summary>
    public bool WorldSpace;

    public Color Color = Color.White;

    /// <summary>Later elements draw on top.</summary>
    public int Order;

    protected internal override void OnAttached(EngineContext engine) => engine.Ui.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Ui.Remove(this);
}

public sealed class Label : UiElement
{
    public string Text = string.Empty;

    public float FontSize = 32f;
}

public sealed class Slider : UiElement
{
    public float MinValue;

    public float MaxValue = 1f;

    public float Value;

    public Color FillColor = Color.FromHex(0x4CD964);

    /// <summary>Value as a 0..1 fraction of the range.</summary>
    public float Normalized => MaxValue == MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
}

public sealed class FillImage : UiElement
{
    public float FillAmount = 1f;
}

/// <summary>A plain rectangle (panel, backdrop).</summary>
public sealed class Panel : UiElement
{
    public float CornerRadius = 0.2f;
}

public sealed class Button : UiElement
{
    public string Text = string.Empty;

    public float FontSize = 32f;

    public UiAction OnClick;

    public bool Interactable = true;
}

public sealed class Toggle : UiElement
{
    public bool IsOn;

    public string Text = string.Empty;

    public UiAction OnValueChanged;
}

public sealed class InputField : UiElement
{
    public string Text = string.Empty;

    public string Placeholder = string.Empty;

    public UiAction OnEndEdit;
}

/// <summary>Keeps the controls of a running game and routes the pointer to them.</summary>
public sealed class UiSystem
{
    private readonly EngineContext engine;
    private readonly List<UiElement> elements = [];

    internal UiSystem(EngineContext engine)
    {
        this.engine = engine;
    }

    public IReadOnlyList<UiElement> Elements => elements;

    internal void Add(UiElement e) => elements.Add(e);

    internal void Remove(UiElement e) => elements.Remove(e);

    /// <summary>Frame step: presses, toggles and typing.</summary>
    internal void Step()
    {
        _ = engine;
    }
}
