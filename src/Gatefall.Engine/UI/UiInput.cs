using System.Numerics;
using System.Text;

namespace Gatefall.Engine.UI;

/// <summary>
/// The pointer and the keyboard for the controls: the topmost control that takes the pointer gets
/// the press, a click needs press and release over the same control, a slider follows the held
/// pointer, and one text field at a time has the keyboard (typing, backspace, Enter to end the edit).
/// </summary>
internal sealed class UiInput
{
    private readonly EngineContext engine;
    private readonly UiSystem ui;
    private UiElement? pressed;
    private InputField? focused;
    private int actionsRun;

    public UiInput(EngineContext engine, UiSystem ui)
    {
        this.engine = engine;
        this.ui = ui;
    }

    /// <inheritdoc cref="UiSystem.PointerOverUi"/>
    public bool PointerOverUi { get; private set; }

    /// <inheritdoc cref="UiSystem.HoveredElement"/>
    public UiElement? HoveredElement { get; private set; }

    /// <inheritdoc cref="UiSystem.PressedElement"/>
    public UiElement? PressedElement => pressed;

    public InputField? FocusedField => focused;

    /// <inheritdoc cref="UiSystem.PressStartedOverUi"/>
    public bool PressStartedOverUi { get; private set; }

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

    /// <summary>Frame step: presses, toggles and typing.</summary>
    public void Step()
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
        ui.SortShown();
        var hit = ui.HitTestSorted(pointer.Position);

        if (pointer.WentDown)
        {
            ClearPress();
            if (focused is not null && hit != focused)
            {
                EndEdit();

                // The edit's action may have shown, hidden or moved things.
                hit = ui.HitTest(pointer.Position);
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
            var over = actionsRun == actionsBefore ? hit : ui.HitTest(pointer.Position);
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
            hit = ui.HitTest(pointer.Position);
        }

        HoveredElement = hit;
        PointerOverUi = hit is not null;
    }

    private static bool CanUse(UiElement e) => e.IsShown && e switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        InputField f => f.Interactable,
        Slider s => s.Interactable,
        _ => false,
    };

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
        ShowPressed(pressed, false);
        pressed = null;
    }

    private void SetPressedLook(UiElement? hit) => ShowPressed(pressed, pressed is not null && hit == pressed);

    private static void ShowPressed(UiElement? e, bool down)
    {
        switch (e)
        {
            case Button b:
                b.IsPressed = down;
                break;
            case Toggle t:
                t.IsPressed = down;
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
        if (ui.GetScreenRect(slider) is not { } rect || rect.Width <= 0f || rect.Height <= 0f)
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

    /// <summary>A control that leaves the UI takes its press and its keyboard with it.</summary>
    public void Forget(UiElement e)
    {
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
}
