/*
 * Exercises the interactive controls through simulated mouse, keyboard and clipboard input, and
 * through their properties. Small builder methods assemble a slider, toggle, dropdown or text
 * input from boxes and child graphics; the tests then act on it and check its value, its visuals
 * and the list of changes its listeners heard. Input queued on the screen's input object takes
 * effect at the next Frame, so a key or typed text is followed by a frame before anything is
 * checked. Child graphics have raycasts turned off so that the pointer reaches the control itself.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Runtime.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_button_tints_its_graphic_by_state_and_clicks_only_while_interactable()
    {
        using var screen = new UiScreen();
        var rect = screen.Box("Button", new Vector2(300, 300), new Vector2(200, 80));
        var button = rect.Object.AddComponent<Button>();
        button.TargetGraphic = rect.Object.GetComponent<Image>();
        // Without a fade the tint reaches its target colour at once and can be compared straight
        // after each pointer action.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var point = screen.Screen(new Vector2(300, 300));

        screen.MoveTo(point);
        Assert.Equal(button.Colors.HighlightedColor, button.TargetGraphic!.TintColor);
        screen.Press(point);
        Assert.Equal(button.Colors.PressedColor, button.TargetGraphic.TintColor);
        screen.Release(point);
        Assert.Equal(1, clicks);
        // The pointer is still over the button, yet it reports Selected: after a click, selection
        // takes precedence over the highlight.
        Assert.Equal(SelectionState.Selected, button.CurrentState);

        button.Interactable = false;
        screen.Click(point);
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic.TintColor);
    }

    [Fact]
    public void A_button_with_an_animation_transition_sets_its_animators_state_triggers()
    {
        using var screen = new UiScreen();
        var rect = screen.Box("Button", new Vector2(300, 300), new Vector2(200, 80));
        var controller = new Darvok.Runtime.Animation.AnimatorController();
        // The names match the button's selection states, which is how the button finds the trigger
        // to set.
        foreach (var trigger in new[] { "Normal", "Highlighted", "Pressed", "Selected", "Disabled" })
        {
            controller.AddParameter(trigger, Darvok.Runtime.Animation.AnimatorParameterType.Trigger);
        }
        var animator = rect.Object.AddComponent<Darvok.Runtime.Animation.Animator>();
        animator.Controller = controller;
        var button = rect.Object.AddComponent<Button>();
        button.Transition = SelectionTransition.Animation;
        screen.Frame();
        // The test never assigns the animator to the button; the button picks up the one on its
        // own object.
        Assert.Same(animator, button.Animator);

        screen.MoveTo(screen.Screen(new Vector2(300, 300)));
        // A trigger that is set reads as 1. The controller has parameters but no transitions, so
        // nothing uses the trigger up before it is read.
        Assert.Equal(1f, animator.GetFloat("Highlighted"));
        screen.Press(screen.Screen(new Vector2(300, 300)));
        Assert.Equal(1f, animator.GetFloat("Pressed"));
    }

    [Fact]
    public void A_cloned_button_starts_without_the_templates_listeners()
    {
        using var screen = new UiScreen();
        var rect = screen.Box("Template", new Vector2(300, 300), new Vector2(200, 80));
        var template = rect.Object.AddComponent<Button>();
        var templateClicks = 0;
        template.OnClick.AddListener(() => templateClicks++);
        // Passing a component clones its whole object and returns the matching component of the
        // copy.
        var copy = screen.Engine.Instantiate(template, screen.Root.Transform);
        // Moves the copy away from the template, so that the click at x = 800 can only hit the
        // copy.
        copy.RectTransform.AnchoredPosition = new Vector2(800, 300);
        var copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);

        screen.Click(screen.Screen(new Vector2(800, 300)));
        // Had the listener been copied along, the click on the copy would have raised the
        // template's counter too.
        Assert.Equal((0, 1), (templateClicks, copyClicks));
    }

    /// <summary>
    /// Builds a slider 400 units wide centred on x = 500. The fill has no size set here: the slider
    /// shows its value by moving the fill's right anchor, so 0.3 of the range puts AnchorMax.X at
    /// 0.3.
    /// </summary>
    private static (Slider Slider, RectTransform Fill) MakeSlider(UiScreen screen)
    {
        var rect = screen.Box("Slider", new Vector2(500, 500), new Vector2(400, 40));
        var fill = rect.CreateChild("Fill");
        fill.Object.AddComponent<Image>().RaycastTarget = false;
        var slider = rect.Object.AddComponent<Slider>();
        slider.FillRect = fill;
        return (slider, fill);
    }

    [Fact]
    public void A_slider_notifies_changes_only_when_asked_and_clamps_and_rounds()
    {
        using var screen = new UiScreen();
        var (slider, fill) = MakeSlider(screen);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.MinValue = 0;
        slider.MaxValue = 10;

        slider.Value = 4;
        slider.SetValueWithoutNotify(6);
        // The silent call already set 6, so this assignment changes nothing and is not heard.
        slider.Value = 6;
        slider.Value = 25;
        // The 4 is heard, both sixes are not, and 25 is heard as the clamped 10 rather than as the
        // number assigned.
        Assert.Equal([4f, 10f], heard);
        Assert.Equal(10, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3, slider.Value);
        // 3.4 was rounded to 3 before the fill was placed, so the fill ends at 3 / 10 and not at
        // 0.34.
        Assert.Equal(0.3f, fill.AnchorMax.X, 3);

        // Narrowing the range pulls the value inside it, which is a change listeners hear.
        heard.Clear();
        slider.MaxValue = 2;
        // The value was 3, above the new maximum, and the listener receives the corrected 2.
        Assert.Equal([2f], heard);
    }

    [Fact]
    public void A_slider_follows_a_click_and_a_drag_along_its_length()
    {
        using var screen = new UiScreen();
        var (slider, _) = MakeSlider(screen);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        // The slider spans x 300..700 in canvas units.
        screen.Click(screen.Screen(new Vector2(400, 500)));
        // The click lies 100 units along the 400 unit length, and the default range is 0 to 1.
        Assert.Equal(0.25f, slider.Value, 3);

        // Pressing already moves the slider, to (500 - 300) / 400 = 0.5, before any drag.
        screen.Press(screen.Screen(new Vector2(500, 500)));
        screen.MoveTo(screen.Screen(new Vector2(650, 505)));
        // Lies 200 units past the right end, so the value stops at 1. The y of 505 is slightly off
        // the centre line and has no effect on the value.
        screen.MoveTo(screen.Screen(new Vector2(900, 505)));
        screen.Release(screen.Screen(new Vector2(900, 505)));
        Assert.Equal(1f, slider.Value, 3);
        // One entry for each change: the click, the press and two moves. Releasing where the last
        // move ended adds none.
        Assert.Equal([0.25f, 0.5f, 0.875f, 1f], heard.Select(v => MathF.Round(v, 3)));

        // Arrow keys go to the selected control; here one press takes 0.1 off the value.
        slider.Select();
        screen.Input.TapKey(Key.Left);
        screen.Frame();
        Assert.Equal(0.9f, slider.Value, 3);
    }

    /// <summary>
    /// Builds a toggle whose check mark is a separate image that the toggle enables and disables
    /// with its state. The group is optional; without one the toggle switches on and off freely.
    /// </summary>
    private static Toggle MakeToggle(UiScreen screen, string name, Vector2 at, ToggleGroup? group = null)
    {
        var rect = screen.Box(name, at, new Vector2(60, 60));
        var check = rect.CreateChild("Check");
        check.Object.AddComponent<Image>().RaycastTarget = false;
        var toggle = rect.Object.AddComponent<Toggle>();
        toggle.Graphic = check.Object.GetComponent<Image>();
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void A_toggle_flips_on_click_and_notifies_only_when_asked()
    {
        using var screen = new UiScreen();
        var toggle = MakeToggle(screen, "Toggle", new Vector2(300, 300));
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);

        screen.Click(screen.Screen(new Vector2(300, 300)));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic!.Enabled);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.Graphic.Enabled);
        // Already off after the silent call, so this is not heard; only the click and the next
        // line add to the list.
        toggle.IsOn = false;
        toggle.IsOn = true;
        Assert.Equal([true, true], heard);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_a_change_between_two_raises_one_group_change()
    {
        using var screen = new UiScreen();
        var groupObject = screen.Root.CreateChild("Group");
        var group = groupObject.Object.AddComponent<ToggleGroup>();
        var a = MakeToggle(screen, "A", new Vector2(300, 300), group);
        var b = MakeToggle(screen, "B", new Vector2(400, 300), group);
        // The group picks its initial toggle during a frame, so the first check has to come after
        // one.
        screen.Frame();
        // With switching off not allowed, the group starts with its first toggle on.
        Assert.True(a.IsOn);

        var changes = new List<string?>();
        // The argument is null when no toggle is left on, which is why the list holds nullable
        // names.
        group.OnActiveToggleChanged.AddListener(t => changes.Add(t?.Name));
        var values = new List<string>();
        a.OnValueChanged.AddListener(v => values.Add($"A:{v}"));
        b.OnValueChanged.AddListener(v => values.Add($"B:{v}"));

        screen.Click(screen.Screen(new Vector2(400, 300)));
        Assert.Equal(["B"], changes);
        // The old toggle goes off before the new one reports on, yet the group raises a single
        // change that names the new one.
        Assert.Equal(["A:False", "B:True"], values);
        Assert.False(a.IsOn);

        // The toggle that is on cannot be switched off alone.
        screen.Click(screen.Screen(new Vector2(400, 300)));
        Assert.True(b.IsOn);
        Assert.Equal(["B"], changes);

        group.AllowSwitchOff = true;
        // The same click that was refused above now turns the toggle off, and the group reports
        // null.
        screen.Click(screen.Screen(new Vector2(400, 300)));
        Assert.False(b.IsOn);
        Assert.Equal(["B", null], changes);

        // Without notification nothing is heard.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(["B", null], changes);
    }

    /// <summary>
    /// Builds a dropdown with three options. Adding them to the empty dropdown shows the first one
    /// in the caption, so a test starts at value 0 with "Public" displayed.
    /// </summary>
    private static (Dropdown Dropdown, Label Caption) MakeDropdown(UiScreen screen)
    {
        var rect = screen.Box("Dropdown", new Vector2(500, 600), new Vector2(300, 60));
        var caption = rect.CreateChild("Caption");
        caption.Stretch();
        var label = caption.Object.AddComponent<Label>();
        label.RaycastTarget = false;
        var dropdown = rect.Object.AddComponent<Dropdown>();
        dropdown.CaptionText = label;
        dropdown.AddOptions(["Public", "Private", "Friends"]);
        return (dropdown, label);
    }

    [Fact]
    public void A_drop_down_opens_a_list_and_a_choice_sets_the_value_and_closes_it()
    {
        using var screen = new UiScreen();
        var (dropdown, caption) = MakeDropdown(screen);
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);
        Assert.Equal("Public", caption.Text);

        screen.Click(screen.Screen(new Vector2(500, 600)));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        // The list opens below the control, one item per option.
        var second = dropdown.Items[1].RectTransform.ScreenRect;
        // Screen y grows downwards, so a larger y than the control's lower edge means below it.
        Assert.True(second.Y > dropdown.RectTransform.ScreenRect.YMax);

        // The item at index 1 is clicked, so the value becomes 1 and the caption takes that
        // option's text.
        screen.Click(second.Center);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Private", caption.Text);
        Assert.Equal([1], heard);

        // Updates the caption as a normal change would, but leaves the listener's list as it was.
        dropdown.SetValueWithoutNotify(2);
        Assert.Equal("Friends", caption.Text);
        Assert.Equal([1], heard);
    }

    [Fact]
    public void A_click_outside_an_open_drop_down_closes_it_without_a_change_or_reaching_below()
    {
        using var screen = new UiScreen();
        var below = screen.Box("Below", new Vector2(1500, 300), new Vector2(200, 200));
        var button = below.Object.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var (dropdown, _) = MakeDropdown(screen);
        var heard = 0;
        dropdown.OnValueChanged.AddListener(_ => heard++);

        screen.Click(screen.Screen(new Vector2(500, 600)));
        Assert.True(dropdown.IsExpanded);
        // The button lies exactly under this point. The open list must use up the click to close
        // itself, so the button's counter stays at 0.
        screen.Click(screen.Screen(new Vector2(1500, 300)));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal((0, 0), (heard, clicks));
        screen.Frame();
        // The trailing space matters: the control itself is named "Dropdown" and stays, while the
        // objects of the opened list, whose names continue after a space, must be gone from the
        // root.
        Assert.DoesNotContain(screen.Root.Transform.Children, c => c.Object.Name.StartsWith("Dropdown "));
    }

    /// <summary>
    /// Builds a text input whose text is displayed by a stretched child label. The field owns the
    /// text and writes it to the label, so tests can compare the two.
    /// </summary>
    private static (InputField Field, Label Text) MakeInput(UiScreen screen)
    {
        var rect = screen.Box("Input", new Vector2(500, 500), new Vector2(500, 60));
        var text = rect.CreateChild("Text");
        text.Stretch();
        var label = text.Object.AddComponent<Label>();
        label.RaycastTarget = false;
        var field = rect.Object.AddComponent<InputField>();
        field.TextComponent = label;
        return (field, label);
    }

    [Fact]
    public void A_text_input_takes_typing_at_the_caret_up_to_its_limit_and_edits_with_the_keys()
    {
        using var screen = new UiScreen();
        var (field, label) = MakeInput(screen);
        field.CharacterLimit = 8;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        screen.Click(screen.Screen(new Vector2(500, 500)));
        Assert.True(field.IsFocused);
        screen.Input.TypeText("Hello");
        screen.Frame();
        Assert.Equal("Hello", field.Text);
        Assert.True(screen.Engine.Input.IsKeyboardClaimed);

        // Six more characters would make eleven; the limit of 8 keeps the first three of them,
        // giving "Hello wo".
        screen.Input.TypeText(" world");
        screen.Frame();
        Assert.Equal("Hello wo", field.Text);
        Assert.Equal("Hello wo", label.Text);

        screen.Input.TapKey(Key.Backspace);
        screen.Frame();
        // A held key's repeat deletes just like a fresh press: the tap removes the "o" and the
        // repeat removes the "w".
        screen.Input.RepeatKey(Key.Backspace);
        screen.Frame();
        Assert.Equal("Hello ", field.Text);

        screen.Input.TapKey(Key.Home);
        screen.Frame();
        // With the caret at the start, Delete removes the "H" after it, and the "J" typed next
        // goes in at the same place. The caret therefore ends at 1, not at the end of the text.
        screen.Input.TapKey(Key.Delete);
        screen.Frame();
        screen.Input.TypeText("J");
        screen.Frame();
        Assert.Equal("Jello ", field.Text);
        Assert.Equal(1, field.CaretPosition);

        // Submits and gives up focus without adding a line break to the text.
        screen.Input.TapKey(Key.Enter);
        screen.Frame();
        Assert.Equal(["Jello "], submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("Jello ", changes[^1]);

        // Set from code: cut to the limit, heard only when asked.
        changes.Clear();
        // Eleven characters are cut to the same limit of 8 that applies to typing.
        field.SetTextWithoutNotify("abcdefghijk");
        Assert.Equal("abcdefgh", field.Text);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_text_input_copies_cuts_and_pastes_through_the_clipboard()
    {
        using var screen = new UiScreen();
        var (field, _) = MakeInput(screen);
        field.Text = "copy me";
        field.Select();
        screen.Frame();

        // Stays held across the frames until it is released below, so that A, C, X and V act as
        // shortcuts and not as typed letters.
        screen.Input.PressKey(Key.LeftControl);
        screen.Input.TapKey(Key.A);
        screen.Frame();
        screen.Input.TapKey(Key.C);
        screen.Frame();
        Assert.Equal("copy me", screen.Engine.Device.Clipboard.Text);
        // No new selection is made: copying left the whole text selected, so the cut empties the
        // field.
        screen.Input.TapKey(Key.X);
        screen.Frame();
        Assert.Equal("", field.Text);
        screen.Engine.Device.Clipboard.Text = "pasted\nline";
        screen.Input.TapKey(Key.V);
        screen.Frame();
        screen.Input.ReleaseKey(Key.LeftControl);
        screen.Frame();
        // The line break in the clipboard text is dropped and the rest is joined.
        Assert.Equal("pastedline", field.Text);

        // A password never reaches the clipboard.
        field.ContentType = InputContentType.Password;
        screen.Engine.Device.Clipboard.Text = "";
        screen.Input.PressKey(Key.LeftControl);
        screen.Input.TapKey(Key.A);
        screen.Frame();
        screen.Input.TapKey(Key.C);
        screen.Frame();
        Assert.Equal("", screen.Engine.Device.Clipboard.Text);
    }

    [Fact]
    public void A_focused_text_input_draws_a_caret_after_its_text_and_hides_it_when_it_loses_focus()
    {
        using var screen = new UiScreen();
        var (field, label) = MakeInput(screen);
        // Gives the caret a colour of its own, which is how its rectangle is told apart from the
        // field's background among the recorded commands.
        field.CaretColor = Darvok.Runtime.Mathematics.Color.Red;
        field.Text = "abc";
        field.Select();
        screen.Frame(2);
        var caret = screen.Recorder.Commands.Where(c => c.Kind == CanvasCommandKind.Rectangle && c.Color == field.CaretColor).ToList();
        var text = screen.Recorder.Commands.Single(c => c.Kind == CanvasCommandKind.Text);
        Assert.Single(caret);
        // The caret belongs after the last letter: the label's left edge plus the measured width
        // of the text at the label's font size.
        var expectedX = label.RectTransform.ScreenRect.X + EmbeddedFonts.Metrics(Darvok.Runtime.Rendering.FontStyle.Regular).Measure("abc", label.FontSize);
        // The caret's rectangle begins one unit to the left of that gap, hence the added 1.
        Assert.Equal(expectedX, caret[0].Rect.X + 1, 1);
        Assert.Equal("abc", text.Text);

        // Empty space takes the focus away, and with it the caret must vanish from the commands.
        screen.Click(screen.Screen(new Vector2(1500, 100)));
        screen.Frame();
        Assert.DoesNotContain(screen.Recorder.Commands, c => c.Kind == CanvasCommandKind.Rectangle && c.Color == field.CaretColor);
    }

    [Fact]
    public void A_click_in_a_text_input_puts_the_caret_at_the_nearest_gap_and_numbers_accept_digits_only()
    {
        using var screen = new UiScreen();
        var (field, label) = MakeInput(screen);
        field.Text = "abcdef";
        var (afterThree, _) = label.CaretScreenPosition(3);
        // One pixel right of the gap after "c" is still closer to it than to the gap after "d", so
        // the caret lands at 3. The 10 moves the point down into the line.
        screen.Click(afterThree + new Vector2(1, 10));
        Assert.True(field.IsFocused);
        Assert.Equal(3, field.CaretPosition);

        field.ContentType = InputContentType.IntegerNumber;
        field.Text = "";
        screen.Input.TypeText("-12a3.4");
        screen.Frame();
        // The leading minus and the digits are kept; the "a" and the point are dropped one by one
        // without rejecting the rest.
        Assert.Equal("-1234", field.Text);
        screen.Input.TypeText("-5");
        screen.Frame();
        // A minus is accepted only at the start, so at the end of "-1234" it is refused while the
        // 5 is added.
        Assert.Equal("-12345", field.Text);
    }

    [Fact]
    public void Clones_of_a_list_item_template_join_the_layout_and_show_their_own_text()
    {
        using var screen = new UiScreen();
        var list = screen.Root.CreateChild("List");
        list.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 600), new Vector2(0, 1));
        var column = list.Object.AddComponent<Darvok.Runtime.UI.Layout.VerticalLayoutGroup>();
        // Keeps rows at their preferred height of 50 instead of spreading them over the 600 unit
        // list.
        column.ChildForceExpandHeight = false;
        var template = list.CreateChild("Item");
        template.Object.AddComponent<Darvok.Runtime.UI.Layout.LayoutElement>().PreferredHeight = 50;
        template.Object.AddComponent<Image>();
        var templateButton = template.Object.AddComponent<Button>();
        var text = template.CreateChild("Text");
        text.Stretch();
        var templateLabel = text.Object.AddComponent<Label>();
        templateLabel.Text = "Item 0";
        templateLabel.RaycastTarget = false;
        var clicked = new List<int>();
        templateButton.OnClick.AddListener(() => clicked.Add(0));
        for (var i = 1; i < 3; i++)
        {
            var copy = screen.Engine.Instantiate(templateButton, list.Transform);
            copy.GetComponentInChildren<Label>()!.Text = $"Item {i}";
            // The listener runs after the loop has ended and would then see the final i, which is
            // 3, so each copy needs a variable of its own.
            var id = i;
            copy.OnClick.AddListener(() => clicked.Add(id));
        }
        screen.Frame();

        Assert.Equal(["Item 0", "Item 1", "Item 2"], screen.Recorder.Commands.Where(c => c.Kind == CanvasCommandKind.Text).Select(c => c.Text));
        var third = list.Transform.GetChild(2).Object.GetComponent<RectTransform>()!;
        // Two rows of 50 lie above the third, so its top is at y = 100.
        RectTransformLayoutTests.AssertRect(new Darvok.Runtime.Mathematics.Rect(0, 100, 400, 50), third.ScreenRect);
        screen.Click(third.ScreenRect.Center);
        // Only the copy's own id is heard; a 0 here would mean the template's listener had been
        // cloned with it.
        Assert.Equal([2], clicked);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_wheel_and_drag_and_stays_within_its_edges()
    {
        using var screen = new UiScreen();
        // Content 1000 high in a view 400 high leaves 600 units to scroll, the number the expected
        // positions below are based on.
        var scroll = screen.VerticalScrollView(new Vector2(500, 500), new Vector2(300, 400), 1000);
        var content = scroll.Content!;
        // Without inertia the content stays where the pointer leaves it, so positions can be
        // checked right after a release.
        scroll.Inertia = false;
        scroll.ScrollSensitivity = 100;
        var point = screen.Screen(new Vector2(500, 500));

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        screen.MoveTo(point);
        // One notch down times the sensitivity of 100 moves the content up by 100 units.
        screen.Input.Scroll(new Vector2(0, -1));
        screen.Frame();
        Assert.Equal(100, content.AnchoredPosition.Y, 3);
        // The normalized position is 1 at the top and 0 at the bottom, so it falls as the
        // content's y rises.
        Assert.Equal(1 - 100f / 600, scroll.VerticalNormalizedPosition, 3);

        // Scrolling past the top stops at the top.
        screen.Input.Scroll(new Vector2(0, 5));
        screen.Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        // Dragging up by 200 pixels moves the content up by 200 units; far beyond the bottom stops there.
        screen.Press(point);
        screen.MoveTo(point - new Vector2(0, 200));
        // The whole distance from the press counts, including the part needed to start the drag.
        Assert.Equal(200, content.AnchoredPosition.Y, 1);
        screen.MoveTo(point - new Vector2(0, 2000));
        screen.Release(point - new Vector2(0, 2000));
        Assert.Equal(600, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Setting the normalized position moves the content as well: half of the 600 unit range is
        // 300.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
    }
}
