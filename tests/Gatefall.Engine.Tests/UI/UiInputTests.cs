/*
 * Exercises how controls take presses, drags and typing, and how their bound actions reach a
 * script. Each test builds its own UiFixture, places controls, feeds input frame by frame, then
 * reads the receiver's Calls, the UI system's state or the log. The order of frames matters
 * throughout: a click is a press in one frame and a release in a later one, and several tests
 * change something in between.
 */
using System.Numerics;
using Gatefall.Engine.UI;

namespace Gatefall.Engine.Tests.UI;

public sealed class UiInputTests
{
    /// <summary>
    /// A default 100x50 button centred here spans 50 to 150 across and 75 to 125 down, so Outside
    /// is well clear of it.
    /// </summary>
    private static readonly Vector2 Inside = new(100, 100);
    private static readonly Vector2 Outside = new(400, 700);

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_button_clicks_only_when_press_and_release_are_both_over_it(bool pressOver, bool releaseOver, int clicks)
    {
        var f = new UiFixture();
        f.AddButton(Inside, "Play");

        f.Down(pressOver ? Inside : Outside);
        // The pointer leaves the button in each case, so the first row also shows that straying
        // and coming back before the release still clicks.
        f.Hold(Outside);
        f.Up(releaseOver ? Inside : Outside);

        Assert.Equal(clicks, f.Receiver.Calls.Count);
    }

    [Fact]
    public void A_held_button_looks_pressed_only_while_the_pointer_is_over_it()
    {
        var f = new UiFixture();
        var b = f.AddButton(Inside, "Play");

        f.Down(Inside);
        Assert.True(b.IsPressed);
        Assert.True(f.Ui.PointerOverUi);
        // Sliding off clears the pressed look but keeps the hold: coming back restores the look,
        // and the release still clicks.
        f.Hold(Outside);
        Assert.False(b.IsPressed);
        f.Hold(Inside);
        Assert.True(b.IsPressed);
        f.Up(Inside);

        Assert.False(b.IsPressed);
        Assert.Equal(["Play"], f.Receiver.Calls);
    }

    [Theory]
    [InlineData(0, 0, "Other")]
    [InlineData(1, 0, "Play")]
    [InlineData(0, 1, "Other")]
    public void The_topmost_control_takes_the_press_by_order_then_creation(int firstOrder, int secondOrder, string expected)
    {
        var f = new UiFixture();
        f.AddButton(Inside, "Play").Order = firstOrder;
        f.AddButton(Inside + new Vector2(20, 0), "Other").Order = secondOrder;

        // The buttons span 50 to 150 and 70 to 170 across, so a click at x 110 is inside both and
        // the order has to decide. On equal orders the later one, Other, wins.
        f.Click(Inside + new Vector2(10, 0));

        Assert.Equal([expected], f.Receiver.Calls);
    }

    [Fact]
    public void A_panel_above_a_button_covers_it_but_a_label_does_not()
    {
        var f = new UiFixture();
        f.AddButton(Inside, "Play");
        // Larger than the button and created after it, the label lies on top, yet the click goes
        // through.
        var label = f.Add<Label>(Inside, new Vector2(300, 300));
        f.Click(Inside);
        Assert.Equal(["Play"], f.Receiver.Calls);

        label.SceneObject.SetActive(false);
        f.Add<Panel>(Inside, new Vector2(300, 300));
        f.Click(Inside);

        // The one call is from the first click, so the panel swallowed the second.
        Assert.Single(f.Receiver.Calls);
        Assert.True(f.Ui.PointerOverUi);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("disabled component")]
    public void A_hidden_or_disabled_control_is_neither_drawn_nor_hit(string how)
    {
        var f = new UiFixture();
        f.AddButton(Inside, "Play");
        var parent = f.Engine.CreateObject("screen");
        var top = f.Add<Button>(Inside, new Vector2(100, 50), "top", how == "inactive parent" ? parent : null);
        top.OnClick = new UiAction(f.Receiver, "Other");
        // The higher order puts this button above Play. If hiding it failed, it would take the
        // click and Other would be recorded instead.
        top.Order = 5;

        switch (how)
        {
            case "inactive object":
                top.SceneObject.SetActive(false);
                break;
            case "inactive parent":
                parent.SetActive(false);
                break;
            default:
                top.Enabled = false;
                break;
        }

        f.Click(Inside);

        Assert.Equal(["Play"], f.Receiver.Calls);
        Assert.DoesNotContain(top, f.Ui.GetDrawOrder());
    }

    [Fact]
    public void Hiding_a_button_while_it_is_held_cancels_the_click()
    {
        var f = new UiFixture();
        var b = f.AddButton(Inside, "Play");

        f.Down(Inside);
        b.SceneObject.SetActive(false);
        // One frame of the hold passes with the button hidden. Showing it again before the release
        // does not revive the click.
        f.Hold(Inside);
        b.SceneObject.SetActive(true);
        f.Up(Inside);

        Assert.Empty(f.Receiver.Calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_covers_what_is_behind_but_does_nothing()
    {
        var f = new UiFixture();
        f.AddButton(Inside, "Play");
        f.AddButton(Inside, "Other").Interactable = false;

        f.Click(Inside);

        // Other was created later and so lies on top. It absorbs the click rather than letting it
        // fall through to Play.
        Assert.Empty(f.Receiver.Calls);
        Assert.True(f.Ui.PointerOverUi);
    }

    [Fact]
    public void The_pointer_over_empty_screen_is_not_over_the_ui()
    {
        var f = new UiFixture();
        f.AddButton(Inside, "Play");

        f.Down(Outside);

        Assert.False(f.Ui.PointerOverUi);
        Assert.Null(f.Ui.PressedElement);
    }

    [Fact]
    public void A_toggle_flips_before_its_action_and_passes_the_new_value()
    {
        var f = new UiFixture();
        var withValue = f.Add<Toggle>(Inside, new Vector2(100, 50));
        withValue.OnValueChanged = new UiAction(f.Receiver, "Flip");
        var reading = f.Add<Toggle>(Outside, new Vector2(100, 50));
        // Starting on makes the order visible: the click turns it off, so the action reads False
        // if the flip came first and True if it came after.
        reading.IsOn = true;
        reading.OnValueChanged = new UiAction(f.Receiver, "ReadToggle");
        f.Receiver.Watched = reading;

        f.Click(Inside);
        f.Click(Outside);
        f.Click(Inside);

        Assert.Equal(["Flip:True", "Read:False", "Flip:False"], f.Receiver.Calls);
        Assert.False(withValue.IsOn);
    }

    [Fact]
    public void A_text_field_takes_typing_and_backspace_once_clicked_and_reports_on_enter()
    {
        var f = new UiFixture();
        var field = f.Add<InputField>(Inside, new Vector2(200, 50));
        field.OnEndEdit = new UiAction(f.Receiver, "Typed");

        // No field has focus yet, so this key must go nowhere.
        f.Type("5");
        Assert.Equal(string.Empty, field.Text);

        f.Click(Inside);
        Assert.True(field.IsFocused);
        f.Type("12");
        f.Type(backspace: true);
        // The text is 1 after the backspace, then 7 is added and the \b character is dropped,
        // leaving 17. Had \b deleted as the backspace flag does, the result would be 1.
        f.Type("7\b");
        f.Type(enter: true);

        Assert.Equal("17", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["Typed:17"], f.Receiver.Calls);

        f.Type("9");
        Assert.Equal("17", field.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_before_the_pressed_button_acts()
    {
        var f = new UiFixture();
        var field = f.Add<InputField>(Inside, new Vector2(200, 50));
        field.OnEndEdit = new UiAction(f.Receiver, "Typed");
        var other = f.Add<InputField>(new Vector2(100, 300), new Vector2(200, 50));
        f.AddButton(Outside, "Play");

        f.Click(Inside);
        f.Type("3");
        // The edit ends on the press and the button acts on the release, so Typed:3 is recorded
        // ahead of Play.
        f.Click(Outside);

        Assert.Equal(["Typed:3", "Play"], f.Receiver.Calls);

        f.Click(Inside);
        // Pressing a second field moves the focus straight to it, and the first one loses it.
        f.Click(new Vector2(100, 300));
        Assert.True(other.IsFocused);
        Assert.False(field.IsFocused);
        Assert.Same(other, f.Ui.FocusedField);
    }

    [Fact]
    public void The_caret_blinks_on_game_time_and_stays_lit_after_a_key()
    {
        var f = new UiFixture();
        var field = f.Add<InputField>(Inside, new Vector2(200, 50));
        f.Click(Inside);

        var seen = new List<bool>();
        // Sixty frames of 1/60 second make one second of game time, in which the caret must be
        // seen both lit and dark.
        for (var i = 0; i < 60; i++)
        {
            f.Idle(Inside);
            seen.Add(field.CaretVisible);
        }

        Assert.Contains(true, seen);
        Assert.Contains(false, seen);

        f.Type("1");
        Assert.True(field.CaretVisible);
    }

    [Fact]
    public void A_binding_to_a_missing_method_logs_once_and_a_failing_method_does_not_stop_the_frame()
    {
        var f = new UiFixture();
        f.AddButton(Inside, "NoSuchMethod");
        f.AddButton(Outside, "Explode");

        f.Click(Inside);
        f.Click(Inside);
        // Two clicks but one error: the repeated failure to find the method is not logged again.
        Assert.Equal(1, f.Engine.Log.ErrorCount);
        Assert.Contains("NoSuchMethod", f.Engine.Log.Recent.Last().Message, StringComparison.Ordinal);

        f.Click(Outside);
        // The exception adds one error to the log instead of escaping from the tick, which would
        // have failed the test at the click.
        Assert.Equal(2, f.Engine.Log.ErrorCount);
        Assert.Contains("boom", f.Engine.Log.Recent.Last().Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_action_picks_the_overload_that_takes_the_value_and_falls_back_to_none()
    {
        var f = new UiFixture();
        var log = f.Engine.Log;

        Assert.True(new UiAction(f.Receiver, "Flip").Invoke(log, true));
        Assert.True(new UiAction(f.Receiver, "Play").Invoke(log, "ignored text"));
        // Flip has no overload for a string and none without parameters to fall back on, so the
        // call is refused. Play, just above, could drop its unwanted argument.
        Assert.False(new UiAction(f.Receiver, "Flip").Invoke(log, "not a bool"));
        Assert.False(default(UiAction).Invoke(log));

        Assert.Equal(["Flip:True", "Play"], f.Receiver.Calls);
        // The two refusals add one error between them.
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void An_interactable_slider_follows_the_drag_and_a_display_slider_ignores_it()
    {
        var f = new UiFixture();
        var shown = f.Add<Slider>(new Vector2(270, 100), new Vector2(200, 40));
        var dragged = f.Add<Slider>(new Vector2(270, 300), new Vector2(200, 40));
        dragged.Interactable = true;
        dragged.MaxValue = 10f;

        f.Down(new Vector2(180, 100));
        f.Up(new Vector2(180, 100));
        f.Down(new Vector2(200, 300));
        f.Hold(new Vector2(320, 300));
        f.Up(new Vector2(320, 300));

        Assert.Equal(0f, shown.Value);
        // The track runs from 170 to 370, so releasing at 320 gives (320 - 170) / 200 = 0.75 of
        // the maximum 10, which is 7.5.
        Assert.Equal(7.5f, dragged.Value, 3);
    }

    [Fact]
    public void A_press_that_began_on_the_ui_is_known_until_its_release_has_been_seen()
    {
        var f = new UiFixture();
        f.AddButton(Inside, "Play");

        f.Down(Inside);
        f.Hold(Outside);
        Assert.True(f.Ui.PressStartedOverUi);
        Assert.False(f.Ui.PointerOverUi);
        f.Up(Outside);
        // The flag outlasts the release by design of the check: it is still set in the release
        // frame, so code running then can tell where the press began, and it clears on the next
        // frame.
        Assert.True(f.Ui.PressStartedOverUi);
        f.Idle(Outside);
        Assert.False(f.Ui.PressStartedOverUi);

        f.Down(Outside);
        Assert.False(f.Ui.PressStartedOverUi);
    }

    [Fact]
    public void A_cloned_button_calls_the_script_of_its_own_copy()
    {
        var f = new UiFixture();
        var template = new SceneObject("popup");
        var script = template.AddComponent<Receiver>();
        var button = template.AddComponent<Button>();
        button.Anchor = Vector2.Zero;
        button.Offset = Inside;
        // The action points at the template's own script. Cloning must redirect it to the Receiver
        // on the copy, or the click would be recorded in script.Calls.
        button.OnClick = new UiAction(script, "Play");

        var copy = f.Engine.Instantiate(template);
        f.Click(Inside);

        Assert.Empty(script.Calls);
        Assert.Equal(["Play"], copy.GetComponent<Receiver>()!.Calls);
    }
}
