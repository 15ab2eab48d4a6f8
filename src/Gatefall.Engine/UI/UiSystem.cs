using System.Numerics;
using System.Text;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.UI;

/// <summary>
/// Keeps the controls of a running game, lays them out on the real screen and routes the pointer
/// and the keyboard to them. The desktop drawing reads <see cref="GetDrawOrder"/> and
/// <see cref="GetScreenRect"/>, the same placement the hit tests use, so what is seen is what is hit.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The screen the layout is authored for (portrait).</summary>
    public const float ReferenceWidth = 540f;

    public const float ReferenceHeight = 960f;

    private readonly EngineContext engine;
    private readonly List<UiElement> elements = [];
    private readonly List<UiElement> ordered = [];
    private readonly Comparison<UiElement> backToFront = CompareBackToFront;
    private long nextRegistration;
    private UiElement? pressed;
    private InputField? focused;
    private Func<Vector3, Vector2?> project;
    private int actionsRun;

    internal UiSystem(EngineContext engine)
    {
        this.engine = engine;
        project = ProjectWithMainCamera;
    }

    /// <summary>Every registered control, shown or not, in registration order.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>World point to screen pixels, or null when it cannot be seen (behind the camera, no camera).</summary>
    public Func<Vector3, Vector2?> Project
    {
        get => project;
        set => project = value ?? ProjectWithMainCamera;
    }

    /// <summary>Pixels per reference pixel: the smaller of the two screen ratios, so the whole layout fits.</summary>
    public float Scale
    {
        get
        {
            var s = engine.Screen;
            return s.Width <= 0 || s.Height <= 0 ? 0f : MathF.Min(s.Width / ReferenceWidth, s.Height / ReferenceHeight);
        }
    }

    /// <summary>The pointer is over a control that takes it, this frame (scripts use it to ignore presses meant for the UI).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The topmost control under the pointer that takes it, this frame.</summary>
    public UiElement? HoveredElement { get; private set; }

    /// <summary>The control the current press began on, while the pointer is held.</summary>
    public UiElement? PressedElement => pressed;

    public InputField? FocusedField => focused;

    /// <summary>The press now held (or released this frame) began over the UI (a drag that starts on a button is not a drag on the battlefield).</summary>
    public bool PressStartedOverUi { get; private set; }

    public float ScaledFontSize(float referenceSize) => referenceSize * Scale;

    /// <summary>Where a control is on the screen in pixels; null when it has no place (its world point cannot be projected).</summary>
    public UiRect? GetScreenRect(UiElement element)
    {
        var scale = Scale;
        UiRect parent;
        var parentElement = ParentElement(element);
        if (parentElement is not null)
        {
            if (GetScreenRect(parentElement) is not { } p)
            {
                return null;
            }

            parent = p;
        }
        else
        {
            parent = new UiRect(0f, 0f, engine.Screen.Width, engine.Screen.Height);
        }

        if (element.Stretch)
        {
            return parent.Inset(element.Padding.X * scale, element.Padding.Y * scale);
        }

        var size = element.Size * scale;
        Vector2 anchorPoint;
        if (element.WorldSpace)
        {
            if (Project(element.Node.Position) is not { } projected || !float.IsFinite(projected.X) || !float.IsFinite(projected.Y))
            {
                return null;
            }

            anchorPoint = projected;
        }
        else
        {
            anchorPoint = parent.Position + (element.Anchor * parent.Size);
        }

        var topLeft = anchorPoint + (element.Offset * scale) - (element.Pivot * size);
        return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The filled part of a slider or fill image in pixels; null for other controls or when it has no place.</summary>
    public UiRect? GetFillRect(UiElement element) => element switch
    {
        Slider s when GetScreenRect(s) is { } r => r.Fill(s.Normalized, s.Direction),
        FillImage f when GetScreenRect(f) is { } r => r.Fill(f.FillAmount, f.Direction),
        _ => null,
    };

    /// <summary>The shown controls, back to front: world-space ones first, then by order, then by creation.</summary>
    public IReadOnlyList<UiElement> GetDrawOrder()
    {
        Sort();
        return ordered;
    }

    /// <summary>The topmost shown control at a screen point that takes the pointer.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        Sort();
        return HitTestSorted(point);
    }

    /// <summary>Gives a text field the keyboard, ending the edit of any other.</summary>
    public void Focus(InputField field)
    {
        if (focused == field || !field.IsShown)
        {
            return;
        }

        EndEdit();
        focused = field;
        field.IsFocused = true;
        field.caretSince = engine.Time.Time;
    }

    /// <summary>Ends the edit of the focused field and calls its end-of-edit action with the text.</summary>
    public void EndEdit()
    {
        if (focused is not { } field)
        {
            return;
        }

        focused = null;
        field.IsFocused = false;
        actionsRun++;
        field.OnEndEdit.Invoke(engine.Log, field.Text);
    }

    internal void Add(UiElement e)
    {
        e.registration = nextRegistration++;
        elements.Add(e);
    }

    internal void Remove(UiElement e)
    {
        elements.Remove(e);
        if (pressed == e)
        {
            ClearPress();
        }

        if (focused == e)
        {
            focused = null;
            ((InputField)e).IsFocused = false;
        }
    }

    /// <summary>Frame step: presses, toggles and typing.</summary>
    internal void Step()
    {
        try
        {
            StepInput();
        }
        catch (Exception ex)
        {
            // A broken control (or projection hook) must not stop the frame; the press is dropped.
            engine.Log.Error($"The UI step failed: {ex.GetType().Name}: {ex.Message}", ex);
            ClearPress();
        }
    }

    private void StepInput()
    {
        var pointer = engine.Pointer;
        var actionsBefore = actionsRun;
        if (!pointer.IsHeld && !pointer.WentUp)
        {
            // Kept through the release frame, so a script handling the release still knows.
            PressStartedOverUi = false;
        }

        DropWhatCannotBeUsed();
        Sort();
        var hit = HitTestSorted(pointer.Position);

        if (pointer.WentDown)
        {
            ClearPress();
            if (focused is not null && hit != focused)
            {
                EndEdit();

                // The edit's action may have shown, hidden or moved things.
                hit = HitTest(pointer.Position);
            }

            PressStartedOverUi = hit is not null;
            if (hit is not null && CanUse(hit))
            {
                pressed = hit;
            }
        }

        if (pressed is Slider slider && pointer.IsHeld)
        {
            Drag(slider, pointer.Position);
        }

        if (pointer.WentUp && pressed is { } released)
        {
            ClearPress();
            var over = actionsRun == actionsBefore ? hit : HitTest(pointer.Position);
            if (over == released && CanUse(released))
            {
                Click(released);
            }
        }
        else if (pressed is not null && !pointer.IsHeld)
        {
            // The release never arrived (the window lost the pointer): a press without a release is no click.
            ClearPress();
        }

        SetPressedLook(hit);
        Type();

        if (actionsRun != actionsBefore)
        {
            hit = HitTest(pointer.Position);
        }

        HoveredElement = hit;
        PointerOverUi = hit is not null;
    }

    private static bool IsControl(UiElement e) => e is Button or Toggle or InputField || e is Slider { Interactable: true };

    private static bool TakesPointer(UiElement e) => IsControl(e) || (e.RaycastTarget && !e.WorldSpace);

    private static bool CanUse(UiElement e) => e.IsShown && e switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        InputField f => f.Interactable,
        Slider s => s.Interactable,
        _ => false,
    };

    private static UiElement? ParentElement(UiElement element)
    {
        for (var n = element.Node.Parent; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<UiElement>() is { } parent)
            {
                return parent;
            }
        }

        return null;
    }

    private static int CompareBackToFront(UiElement a, UiElement b)
    {
        var c = b.WorldSpace.CompareTo(a.WorldSpace);
        if (c != 0)
        {
            return c;
        }

        c = a.sortOrder.CompareTo(b.sortOrder);
        return c != 0 ? c : a.registration.CompareTo(b.registration);
    }

    private static int EffectiveOrder(UiElement e)
    {
        var order = e.Order;
        for (var p = ParentElement(e); p is not null; p = ParentElement(p))
        {
            order = Math.Max(order, p.Order);
        }

        return order;
    }

    private void Sort()
    {
        ordered.Clear();
        foreach (var e in elements)
        {
            if (e.IsShown)
            {
                e.sortOrder = EffectiveOrder(e);
                ordered.Add(e);
            }
        }

        ordered.Sort(backToFront);
    }

    private UiElement? HitTestSorted(Vector2 point)
    {
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var e = ordered[i];
            if (TakesPointer(e) && GetScreenRect(e) is { } rect && rect.Contains(point))
            {
                return e;
            }
        }

        return null;
    }

    private void DropWhatCannotBeUsed()
    {
        if (pressed is not null && !CanUse(pressed))
        {
            ClearPress();
        }

        if (focused is not null && !CanUse(focused))
        {
            // Hiding a field mid-edit drops the keyboard; its text stays as typed.
            focused.IsFocused = false;
            focused = null;
        }
    }

    private void ClearPress()
    {
        switch (pressed)
        {
            case Button b:
                b.IsPressed = false;
                break;
            case Toggle t:
                t.IsPressed = false;
                break;
        }

        pressed = null;
    }

    private void SetPressedLook(UiElement? hit)
    {
        var over = pressed is not null && hit == pressed;
        switch (pressed)
        {
            case Button b:
                b.IsPressed = over;
                break;
            case Toggle t:
                t.IsPressed = over;
                break;
        }
    }

    private void Click(UiElement e)
    {
        actionsRun++;
        switch (e)
        {
            case Button b:
                engine.Audio.PlayIfNamed(engine.Audio.ButtonSound);
                b.OnClick.Invoke(engine.Log);
                break;
            case Toggle t:
                engine.Audio.PlayIfNamed(engine.Audio.ToggleSound);
                t.IsOn = !t.IsOn;
                t.OnValueChanged.Invoke(engine.Log, t.IsOn);
                break;
            case InputField f:
                Focus(f);
                break;
        }
    }

    private void Drag(Slider slider, Vector2 point)
    {
        if (GetScreenRect(slider) is not { } rect || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var t = slider.Direction switch
        {
            FillDirection.RightToLeft => (rect.Right - point.X) / rect.Width,
            FillDirection.BottomToTop => (rect.Bottom - point.Y) / rect.Height,
            FillDirection.TopToBottom => (point.Y - rect.Y) / rect.Height,
            _ => (point.X - rect.X) / rect.Width,
        };
        var value = slider.MinValue + (Math.Clamp(t, 0f, 1f) * (slider.MaxValue - slider.MinValue));
        if (value == slider.Value)
        {
            return;
        }

        slider.Value = value;
        actionsRun++;
        slider.OnValueChanged.Invoke(engine.Log, value);
    }

    private void Type()
    {
        if (focused is not { } field)
        {
            return;
        }

        var keys = engine.Keyboard;
        var edited = false;
        if (keys.Typed.Count > 0)
        {
            var text = new StringBuilder(field.Text);
            foreach (var c in keys.Typed)
            {
                if (char.IsControl(c) || (field.CharacterLimit > 0 && text.Length >= field.CharacterLimit))
                {
                    continue;
                }

                text.Append(c);
                edited = true;
            }

            field.Text = text.ToString();
        }

        if (keys.Backspace && field.Text.Length > 0)
        {
            var cut = field.Text.Length >= 2 && char.IsSurrogatePair(field.Text[^2], field.Text[^1]) ? 2 : 1;
            field.Text = field.Text[..^cut];
            edited = true;
        }

        if (edited)
        {
            field.caretSince = engine.Time.Time;
        }

        if (keys.Enter)
        {
            EndEdit();
        }
    }

    /// <summary>The main camera's own projection, the one drawing and picking use.</summary>
    private Vector2? ProjectWithMainCamera(Vector3 world)
    {
        if (engine.Rendering.MainCamera is not { } camera)
        {
            return null;
        }

        var point = camera.WorldToScreenPoint(world);
        return point.IsBehind ? null : point.Position;
    }
}
