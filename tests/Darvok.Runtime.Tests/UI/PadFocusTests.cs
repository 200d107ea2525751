using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;

namespace Darvok.Runtime.Tests.UI;

/// <summary>Where the pad's focus goes when a dialog covers a screen and when it closes again.</summary>
public class PadFocusTests
{
    /// <summary>Two menu buttons, and a closed dialog: a full-screen veil with Yes and No on it, drawn over the menu.</summary>
    private sealed class MenuWithDialog : IDisposable
    {
        public MenuWithDialog()
        {
            Play = Make("Play", new Vector2(960, 700), Screen.Root);
            Quit = Make("Quit", new Vector2(960, 500), Screen.Root);
            var veil = Screen.Root.CreateChild("Veil");
            veil.Stretch();
            veil.Object.AddComponent<Runtime.UI.Graphics.Image>();
            Dialog = veil.Object;
            Yes = Make("Yes", new Vector2(800, 300), veil);
            No = Make("No", new Vector2(1120, 300), veil);
            Quit.OnClick.AddListener(() => Dialog.SetActive(true));
            No.OnClick.AddListener(() => Dialog.SetActive(false));
            Dialog.SetActive(false);
            Screen.Input.PlugGamepad(0);
            Screen.Frame();
        }

        public UiScreen Screen { get; } = new();

        public List<string> Clicks { get; } = [];

        public SceneObject Dialog { get; }

        public Button Play { get; }

        public Button Quit { get; }

        public Button Yes { get; }

        public Button No { get; }

        public SceneObject? Selected => Screen.Events.CurrentSelected;

        public void Tap(GamepadButton button) => Screen.TapPad(button);

        public void Dispose() => Screen.Dispose();

        private Button Make(string name, Vector2 at, RectTransform parent)
        {
            var button = Screen.Box(name, at, new Vector2(300, 100), parent).Object.AddComponent<Button>();
            button.OnClick.AddListener(() => Clicks.Add(name));
            return button;
        }
    }

    [Fact]
    public void A_dialog_takes_the_pad_and_closing_it_gives_the_focus_back_to_its_opener()
    {
        using var menu = new MenuWithDialog();
        menu.Tap(GamepadButton.DPadDown);
        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Quit.Object, menu.Selected);
        menu.Tap(GamepadButton.A);
        Assert.True(menu.Dialog.ActiveSelf);
        // The opener lies under the veil now: the pad lets go of it and reaches only the dialog's buttons.
        Assert.Null(menu.Selected);
        Assert.False(menu.Screen.Events.IsUncovered(menu.Play));
        menu.Tap(GamepadButton.DPadUp);
        Assert.Same(menu.Yes.Object, menu.Selected);
        foreach (var push in new[] { GamepadButton.DPadUp, GamepadButton.DPadRight, GamepadButton.DPadUp, GamepadButton.DPadLeft, GamepadButton.DPadRight })
        {
            menu.Tap(push);
            Assert.True(menu.Selected == menu.Yes.Object || menu.Selected == menu.No.Object, $"The focus left the dialog on {push}.");
        }
        Assert.Same(menu.No.Object, menu.Selected);
        menu.Tap(GamepadButton.A);
        Assert.False(menu.Dialog.ActiveSelf);
        Assert.Same(menu.Quit.Object, menu.Selected);
        Assert.True(menu.Screen.Events.IsFocusHighlightShown);
        Assert.Equal(["Quit", "No"], menu.Clicks);
    }

    [Fact]
    public void A_dialog_closed_before_the_pad_touched_it_still_gives_the_focus_back()
    {
        using var menu = new MenuWithDialog();
        menu.Quit.Select();
        menu.Tap(GamepadButton.A);
        Assert.True(menu.Dialog.ActiveSelf);
        menu.Screen.Frame(5);
        Assert.Null(menu.Selected);
        // Closed from elsewhere (a back press the screen took, a time-out): the opener is uncovered again.
        menu.Dialog.SetActive(false);
        menu.Screen.Frame();
        Assert.Same(menu.Quit.Object, menu.Selected);

        // A click on empty space is a choice of nothing: no focus comes back after it.
        menu.Tap(GamepadButton.A);
        menu.Screen.Click(new Vector2(100, 100));
        menu.Dialog.SetActive(false);
        menu.Screen.Frame(2);
        Assert.Null(menu.Selected);
    }

    [Fact]
    public void A_button_clicked_open_a_dialog_is_not_pressed_again_by_the_pad_from_under_it()
    {
        using var menu = new MenuWithDialog();
        menu.Screen.Click(menu.Quit.RectTransform.ScreenRect.Center);
        Assert.True(menu.Dialog.ActiveSelf);
        menu.Tap(GamepadButton.A);
        // A first picks a control of the dialog rather than pressing the covered opener again.
        Assert.Equal(["Quit"], menu.Clicks);
        Assert.Same(menu.Yes.Object, menu.Selected);
        // Chosen by the pointer, the dialog's close leaves the focus alone: the mouse player sees no outline appear.
        menu.Screen.Click(menu.No.RectTransform.ScreenRect.Center);
        Assert.False(menu.Dialog.ActiveSelf);
        menu.Screen.Frame();
        Assert.Null(menu.Selected);
        Assert.False(menu.Screen.Events.IsFocusHighlightShown);
    }

    [Fact]
    public void A_control_turned_non_interactable_hands_the_focus_to_the_one_before_it()
    {
        using var menu = new MenuWithDialog();
        menu.Tap(GamepadButton.DPadDown);
        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Quit.Object, menu.Selected);
        menu.Quit.Interactable = false;
        menu.Screen.Frame();
        Assert.Same(menu.Play.Object, menu.Selected);
        menu.Tap(GamepadButton.DPadDown);
        Assert.Same(menu.Play.Object, menu.Selected);
    }

    [Fact]
    public void A_focused_text_field_takes_escape_but_not_the_pads_b()
    {
        using var menu = new MenuWithDialog();
        var field = menu.Screen.Box("Name", new Vector2(960, 900), new Vector2(400, 80)).Object.AddComponent<InputField>();
        var cancels = new List<(bool Escape, bool B)>();
        var reader = menu.Screen.Engine.CreateObject("Reader").AddComponent<Support.RecordingBehaviour>();
        var injector = menu.Screen.Input;
        reader.OnUpdate = _ => cancels.Add((menu.Screen.Engine.Input.GetKeyDown(Key.Escape), menu.Screen.Engine.Input.GetButtonDown(Input.CANCEL)));
        menu.Screen.Frame();
        field.Select();
        menu.Screen.Frame();
        cancels.Clear();

        // Escape stops the typing; it is not also the screen's back.
        injector.TapKey(Key.Escape);
        menu.Screen.Frame();
        Assert.Equal([(true, false)], cancels);
        Assert.Null(menu.Selected);

        field.Select();
        menu.Screen.Frame();
        cancels.Clear();
        menu.Tap(GamepadButton.B);
        Assert.Contains((false, true), cancels);
        Assert.True(menu.Screen.Engine.Input.IsKeyboardClaimed);
    }
}
