/*
 * Drives the UI selection with an injected gamepad and checks what gets selected, clicked,
 * cancelled and outlined. Most tests build a Menu, which owns a UiScreen with four buttons; the
 * scrolling test builds its own list. Pad state goes in through Screen.Input and takes effect as
 * frames run, so a Frame call or a tap comes between a change and its assertion. Results are read
 * from Events.CurrentSelected, Clicks, the panel's Closed count and the recorded canvas commands.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.Tests.UI;

public class GamepadNavigationTests
{
    /// <summary>A panel that takes cancel while it is open, as a pop-up would.</summary>
    private sealed class ClosingPanel : Behaviour, ICancelHandler
    {
        public int Closed { get; private set; }

        public bool Open { get; set; } = true;

        public void OnCancel(BaseEventData eventData)
        {
            // A closed panel leaves the event unused, so the cancel stays visible to code that
            // reads the named button later.
            if (Open)
            {
                Closed++;
                eventData.Use();
            }
        }
    }

    /// <summary>
    /// A menu of three buttons in a column with a fourth beside the middle one, inside a panel; the pad is
    /// plugged in and nothing is selected yet.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public Menu()
        {
            var panel = Screen.Box("Panel", new Vector2(800, 540), new Vector2(1200, 900));
            Panel = panel.Object.AddComponent<ClosingPanel>();
            Play = Make("Play", new Vector2(600, 800), panel);
            Garage = Make("Garage", new Vector2(600, 600), panel);
            Quit = Make("Quit", new Vector2(600, 400), panel);
            Side = Make("Side", new Vector2(1000, 600), panel);
            Screen.Input.PlugGamepad(0);
            // Reads the named button where gameplay or a screen would: in an update, after the UI.
            var reader = Screen.Engine.CreateObject("Reader").AddComponent<RecordingBehaviour>();
            // The |= latches: once a cancel gets through in some frame, CancelSeen stays true. A
            // test must therefore check for false before it lets one through.
            reader.OnUpdate = _ => CancelSeen |= Screen.Engine.Input.GetButtonDown(Input.CANCEL);
            Screen.Frame();
        }

        public UiScreen Screen { get; } = new();

        public List<string> Clicks { get; } = [];

        public ClosingPanel Panel { get; }

        public Button Play { get; }

        public Button Garage { get; }

        public Button Quit { get; }

        public Button Side { get; }

        public bool CancelSeen { get; set; }

        public SceneObject? Selected => Screen.Events.CurrentSelected;

        public void Tap(GamepadButton button) => Screen.TapPad(button);

        public void Dispose() => Screen.Dispose();

        /// <summary>
        /// The position is the button's centre with y counted upwards, so Play at 800 stands above
        /// Garage at 600 and Quit at 400.
        /// </summary>
        private Button Make(string name, Vector2 at, RectTransform parent)
        {
            var button = Screen.Box(name, at, new Vector2(300, 100), parent).Object.AddComponent<Button>();
            button.OnClick.AddListener(() => Clicks.Add(name));
            return button;
        }
    }

    [Fact]
    public void The_d_pad_moves_the_selection_a_submits_and_b_cancels()
    {
        using var menu = new Menu();
        Assert.Null(menu.Selected);

        // With nothing selected, the first push picks the first control in reading order.
        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Play.Object, menu.Selected);
        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Garage.Object, menu.Selected);
        menu.Tap(GamepadButton.DPadRight);
        Assert.Same(menu.Side.Object, menu.Selected);
        menu.Tap(GamepadButton.DPadLeft);
        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Quit.Object, menu.Selected);

        menu.Tap(GamepadButton.A);
        Assert.Equal(["Quit"], menu.Clicks);

        // B goes to the panel holding the selection; once it has dealt with it, the screen does not also go back.
        menu.Tap(GamepadButton.B);
        Assert.Equal(1, menu.Panel.Closed);
        Assert.False(menu.CancelSeen);
        // With the panel closed the same press goes unused: Closed stays at 1 and the reader sees
        // the named button.
        menu.Panel.Open = false;
        menu.Tap(GamepadButton.B);
        Assert.Equal(1, menu.Panel.Closed);
        Assert.True(menu.CancelSeen);
        Assert.Same(menu.Quit.Object, menu.Selected);
    }

    [Fact]
    public void The_left_stick_navigates_and_repeats_after_a_delay_while_held()
    {
        using var menu = new Menu();
        var events = menu.Screen.Events;
        // The frame counts below rely on this default.
        Assert.Equal(0.4f, events.NavigationRepeatDelay);
        menu.Play.Select();
        menu.Screen.Frame();

        // A lean inside the navigation threshold does nothing.
        menu.Screen.Input.SetLeftStick(0, new Vector2(0.1f, -0.4f));
        menu.Screen.Frame(3);
        Assert.Same(menu.Play.Object, menu.Selected);

        // Frames are 0.1 s: one move on the push, the next after 0.4 s held.
        menu.Screen.Input.SetLeftStick(0, new Vector2(0.2f, -0.9f));
        menu.Screen.Frame();
        Assert.Same(menu.Garage.Object, menu.Selected);
        // Three more frames make 0.3 s, short of the delay; the fourth reaches 0.4 s and moves on
        // to Quit. Side lies to the right of Garage, but the stick's 0.2 sideways loses to its 0.9
        // downwards.
        menu.Screen.Frame(3);
        Assert.Same(menu.Garage.Object, menu.Selected);
        menu.Screen.Frame();
        Assert.Same(menu.Quit.Object, menu.Selected);

        // Let go and push again: it moves at once.
        menu.Screen.Input.SetLeftStick(0, Vector2.Zero);
        // This frame lets navigation see the stick at rest, which ends the hold; without it the
        // next push would not follow a release.
        menu.Screen.Frame();
        menu.Screen.Input.SetLeftStick(0, new Vector2(0f, 1f));
        menu.Screen.Frame();
        Assert.Same(menu.Garage.Object, menu.Selected);
    }

    [Fact]
    public void The_control_reached_by_pad_is_outlined_and_a_click_hides_the_outline()
    {
        using var menu = new Menu();
        var events = menu.Screen.Events;
        Assert.False(events.IsFocusHighlightShown);
        Assert.DoesNotContain(menu.Screen.Recorder.Commands, c => c.Kind == CanvasCommandKind.Outline);

        menu.Tap(GamepadButton.DPadDown);
        Assert.True(events.IsFocusHighlightShown);
        var outline = Assert.Single(menu.Screen.Recorder.Commands, c => c.Kind == CanvasCommandKind.Outline);
        var rect = menu.Play.RectTransform.ScreenRect;
        var t = events.FocusHighlightThickness;
        // The outline lies outside the control: the origin moves out by t and the size grows by
        // 2t, so a rect 300 wide gets an outline 300 + 2t wide.
        Assert.Equal(new Mathematics.Rect(rect.X - t, rect.Y - t, rect.Width + 2 * t, rect.Height + 2 * t), outline.Rect);
        Assert.Equal(events.FocusHighlightColor, outline.Color);
        // Drawn after every canvas, so it shows over the controls.
        Assert.Equal(CanvasCommandKind.Outline, menu.Screen.Recorder.Commands[^1].Kind);

        // Selection and outline are separate states: the click moves the first to Garage and hides
        // the second, and the next pad push continues from Garage.
        menu.Screen.Click(menu.Garage.RectTransform.ScreenRect.Center);
        Assert.Same(menu.Garage.Object, menu.Selected);
        Assert.False(events.IsFocusHighlightShown);
        Assert.DoesNotContain(menu.Screen.Recorder.Commands, c => c.Kind == CanvasCommandKind.Outline);

        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Quit.Object, menu.Selected);
        Assert.True(events.IsFocusHighlightShown);
        events.FocusHighlightEnabled = false;
        menu.Screen.Frame();
        Assert.DoesNotContain(menu.Screen.Recorder.Commands, c => c.Kind == CanvasCommandKind.Outline);
    }

    [Fact]
    public void Navigation_follows_the_pad_used_last_and_stops_when_it_is_pulled_out_mid_hold()
    {
        using var menu = new Menu();
        // Menu has already plugged in pad 0, so this is a second pad, which takes over once it is
        // pressed.
        menu.Screen.Input.PlugGamepad(3);
        menu.Screen.Frame();
        menu.Play.Select();
        menu.Screen.Input.PressGamepadButton(3, GamepadButton.DPadDown);
        menu.Screen.Frame();
        Assert.Same(menu.Garage.Object, menu.Selected);

        menu.Screen.Input.UnplugGamepad(3);
        // Ten frames are 1 s, well past the 0.4 s repeat delay, so a direction still counted as
        // held would have moved on to Quit.
        menu.Screen.Frame(10);
        Assert.Same(menu.Garage.Object, menu.Selected);

        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Quit.Object, menu.Selected);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void A_drop_down_opens_walks_chooses_and_closes_with_the_pad()
    {
        using var menu = new Menu();
        var rect = menu.Screen.Box("Mode", new Vector2(1000, 800), new Vector2(300, 100));
        var dropdown = rect.Object.AddComponent<Dropdown>();
        dropdown.AddOptions(["Right stick", "Trigger", "Both"]);
        menu.Screen.Frame();
        dropdown.Select();
        menu.Screen.Frame();

        menu.Tap(GamepadButton.A);
        Assert.True(dropdown.IsExpanded);
        // Opening focuses the item of the chosen value: the first option here, and item 1 when the
        // list is opened again below with Value at 1.
        Assert.Same(dropdown.Items[0].Object, menu.Selected);
        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(dropdown.Items[1].Object, menu.Selected);
        menu.Tap(GamepadButton.A);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Same(dropdown.Object, menu.Selected);

        menu.Tap(GamepadButton.A);
        Assert.Same(dropdown.Items[1].Object, menu.Selected);
        menu.Tap(GamepadButton.B);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Same(dropdown.Object, menu.Selected);
        // Closing the list used the cancel: neither the panel nor the screen saw it.
        Assert.Equal(0, menu.Panel.Closed);
        Assert.False(menu.CancelSeen);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void A_control_reached_in_a_scrolled_list_is_brought_into_view()
    {
        using var screen = new UiScreen();
        // Content 1000 high in a view of 400 leaves 600 to scroll. AnchoredPosition.Y is the
        // distance scrolled down from the top.
        var scroll = screen.VerticalScrollView(new Vector2(500, 500), new Vector2(300, 400), 1000);
        var content = scroll.Content!;
        var rows = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            // Centres count up from the content's bottom: row 0 at 950 fills the top 100, and row
            // i spans 100 * i to 100 * (i + 1) below the top.
            rows.Add(screen.Box("Row " + i, new Vector2(150, 950 - 100 * i), new Vector2(300, 100), content).Object.AddComponent<Button>());
        }
        screen.Input.PlugGamepad(0);
        screen.Frame();
        // The release gets a frame of its own; otherwise the next tap would look like one long
        // hold instead of a new press.
        void Tap(GamepadButton button)
        {
            screen.Input.PressGamepadButton(0, button);
            screen.Frame();
            screen.Input.ReleaseGamepadButton(0, button);
            screen.Frame();
        }

        Tap(GamepadButton.DPadDown);
        Assert.Same(rows[0].Object, screen.Events.CurrentSelected);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        for (var i = 0; i < 4; i++)
        {
            Tap(GamepadButton.DPadDown);
        }
        // Row 4 spans 400 to 500 below the content's top: the view of 400 scrolls by 100 to show it whole.
        Assert.Same(rows[4].Object, screen.Events.CurrentSelected);
        Assert.Equal(100, content.AnchoredPosition.Y, 2);
        // Row 1 spans 100 to 200 and the view shows 100 to 500, so nothing scrolls. Row 0 lies
        // above that range and pulls the list back to 0.
        for (var i = 0; i < 3; i++)
        {
            Tap(GamepadButton.DPadUp);
        }
        Assert.Same(rows[1].Object, screen.Events.CurrentSelected);
        Assert.Equal(100, content.AnchoredPosition.Y, 2);
        Tap(GamepadButton.DPadUp);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // A click on a half-hidden row leaves the list where it is.
        scroll.VerticalNormalizedPosition = 1f - 50f / 600;
        screen.Frame();
        // The view runs from 700 down to 300, so 320 is 380 below its top and 430 below the
        // content's top, inside row 4.
        screen.Click(screen.Screen(new Vector2(500, 320)));
        Assert.Same(rows[4].Object, screen.Events.CurrentSelected);
        Assert.Equal(50, content.AnchoredPosition.Y, 2);
    }
}
