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

    /// <summary>False for a control that was given no operation at all (pressing it does nothing).</summary>
    public readonly bool IsBound => Target is not null || !string.IsNullOrEmpty(Method);

    /// <summary>
    /// Calls the bound public method by name: one whose parameters take <paramref name="args"/>,
    /// else one without parameters. A binding that fits no method is logged once and ignored; an
    /// exception in the method is logged and does not reach the caller.
    /// </summary>
    /// <returns>True when a method ran to its end.</returns>
    public readonly bool Invoke(EngineLog log, params object?[] args) => UiActionBinder.Invoke(this, log, args);

    public override readonly string ToString() => $"{Target?.GetType().Name ?? "(none)"}.{Method}";
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Which way a fill grows as its amount rises from 0 to 1.</summary>
public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>Simple vector shapes for readable casual UI without image assets.</summary>
public enum IconShape
{
    Circle,
    RoundedRect,

    /// <summary>Points up at rotation 0.</summary>
    Arrow,
    Plus,
    Cross,
    Check,
    Triangle,
    Star,

    /// <summary>A pointing hand, the fingertip at the top middle at rotation 0.</summary>
    Hand,

    /// <summary>Two upright bars.</summary>
    Pause,
}

/// <summary>
/// Base of every control. A screen-space control has its pivot at its anchor (0..1 of its
/// parent: the screen, or the nearest control up its node's parent chain) moved by an offset in
/// reference pixels of a 540x960 portrait screen; the reference pixels are scaled uniformly to the
/// real screen. A world-space control puts its pivot on its node's projected position.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Anchor in the parent, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference pixels (a 540x960 screen), y downwards.</summary>
    public Vector2 Offset;

    /// <summary>Size in reference pixels.</summary>
    public Vector2 Size = new(200, 60);

    /// <summary>The point of the control that sits at the anchor, (0,0) its top left, (1,1) its bottom right.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Fills the parent's rectangle, less <see cref="Padding"/> on each side; anchor, offset and size are unused.</summary>
    public bool Stretch;

    /// <summary>Inset from the parent's edges for a stretched control, in reference pixels (x left and right, y top and bottom).</summary>
    public Vector2 Padding;

    /// <summary>Placed at the node's projected position instead of the anchor.</summary>
    public bool WorldSpace;

    public Color Color = Color.White;

    /// <summary>Later elements draw on top; a control is never drawn below the control it sits under.</summary>
    public int Order;

    /// <summary>
    /// Takes the pointer: covers what is behind it and counts for <see cref="UiSystem.PointerOverUi"/>.
    /// Buttons, toggles, text fields and interactable sliders always do; of the rest, only
    /// screen-space elements with this set (panels by default).
    /// </summary>
    public bool RaycastTarget = true;

    [Transient]
    internal long registration = -1;

    [Transient]
    internal int sortOrder;

    /// <summary>Seen and usable: on an active object, enabled, not destroyed.</summary>
    public bool IsShown => IsActiveAndEnabled && SceneObject.Exists;

    protected internal override void OnAttached(EngineContext engine) => engine.Ui.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Ui.Remove(this);
}

public sealed class Label : UiElement
{
    public string Text = string.Empty;

    /// <summary>In reference pixels.</summary>
    public float FontSize = 32f;

    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>A dark rim around the letters so the text reads over the 3D scene.</summary>
    public bool Outline;

    public Color OutlineColor = Color.Black;

    public Label()
    {
        RaycastTarget = false;
    }
}

public sealed class Slider : UiElement
{
    public float MinValue;

    public float MaxValue = 1f;

    public float Value;

    public Color FillColor = Color.FromHex(0x4CD964);

    public FillDirection Direction = FillDirection.LeftToRight;

    /// <summary>Dragged by the pointer; otherwise the slider only shows its value.</summary>
    public bool Interactable;

    /// <summary>Called with the new value (a float parameter, or none) while an interactable slider is dragged.</summary>
    public UiAction OnValueChanged;

    public Slider()
    {
        RaycastTarget = false;
    }

    /// <summary>Value as a 0..1 fraction of the range.</summary>
    public float Normalized => MaxValue == MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
}

public sealed class FillImage : UiElement
{
    private float fillAmount = 1f;

    public FillDirection Direction = FillDirection.LeftToRight;

    public float CornerRadius;

    public FillImage()
    {
        RaycastTarget = false;
    }

    /// <summary>The filled part, kept within 0..1 (a negative health fraction shows an empty bar).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A plain rectangle (panel, backdrop).</summary>
public sealed class Panel : UiElement
{
    /// <summary>Roundness of the corners: 0 square, 1 fully round on the shorter side.</summary>
    public float CornerRadius = 0.2f;

    public Color BorderColor = Color.Black;

    /// <summary>In reference pixels; 0 draws no border.</summary>
    public float BorderWidth;
}

/// <summary>A vector shape (coin, arrow, plus, cross...).</summary>
public sealed class Icon : UiElement
{
    public IconShape Shape = IconShape.Circle;

    /// <summary>Clockwise, in degrees.</summary>
    public float Rotation;

    public Icon()
    {
        RaycastTarget = false;
    }
}

public sealed class Button : UiElement
{
    public string Text = string.Empty;

    public float FontSize = 32f;

    public UiAction OnClick;

    public bool Interactable = true;

    public Color TextColor = Color.White;

    public float CornerRadius = 0.3f;

    /// <summary>A shape drawn in place of (or beside) the text.</summary>
    public IconShape? Icon;

    /// <summary>Held down with the pointer still over it: the drawing shows it pushed in.</summary>
    [field: Transient]
    public bool IsPressed { get; internal set; }
}

public sealed class Toggle : UiElement
{
    /// <summary>Setting it from code does not call <see cref="OnValueChanged"/>; only the player's click does.</summary>
    public bool IsOn;

    public string Text = string.Empty;

    public float FontSize = 28f;

    public UiAction OnValueChanged;

    public bool Interactable = true;

    public Color CheckColor = Color.FromHex(0x4CD964);

    public Color TextColor = Color.White;

    [field: Transient]
    public bool IsPressed { get; internal set; }
}

public sealed class InputField : UiElement
{
    /// <summary>Seconds of one caret blink (shown for the first half).</summary>
    public const float CaretBlinkPeriod = 1f;

    public string Text = string.Empty;

    public string Placeholder = string.Empty;

    /// <summary>Called with the text (a string parameter, or none) when editing ends by Enter or a press elsewhere.</summary>
    public UiAction OnEndEdit;

    public float FontSize = 28f;

    public Color TextColor = Color.Black;

    public Color PlaceholderColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit;

    public bool Interactable = true;

    [Transient]
    internal double caretSince;

    /// <summary>Typing goes here (one field at a time).</summary>
    [field: Transient]
    public bool IsFocused { get; internal set; }

    /// <summary>The caret blinks on game time while focused and stays lit right after a key.</summary>
    public bool CaretVisible =>
        IsFocused && Exists && (Engine.Time.Time - caretSince) % CaretBlinkPeriod < CaretBlinkPeriod / 2;
}
