/*
 * Checks which object receives pointer, touch and keyboard events, and in what order. Most tests
 * use a fixture with an item nested in a panel, both writing to one log; they move the pointer,
 * clear the log and compare what the next action adds. The other tests build their own screen to
 * check keyboard navigation and overlapping canvases. Clearing the log matters, since merely
 * reaching a point already records enter events.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Events;

namespace Darvok.Runtime.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Sets up a panel with an item at its centre and three screen points to aim at. Disposing it
    /// disposes the screen, so each test holds it in a using declaration.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UiScreen Screen = new();
        public readonly List<string> Log = [];
        public readonly RectTransform Panel;
        public readonly RectTransform Item;

        public Fixture()
        {
            // Covers 300 to 700 on both axes. The item's position counts from the panel's corner,
            // so it covers 450 to 550.
            Panel = Screen.Box("Panel", new Vector2(500, 500), new Vector2(400, 400));
            Panel.Object.AddComponent<EventLog>().Entries = Log;
            Item = Screen.Box("Item", new Vector2(200, 200), new Vector2(100, 100), Panel);
            Item.Object.AddComponent<EventLog>().Entries = Log;
        }

        /// <summary>
        /// Lies inside both boxes; the item wins because it is drawn on top of its parent.
        /// </summary>
        public Vector2 ItemPoint => Screen.Screen(new Vector2(500, 500));

        /// <summary>
        /// Inside the panel but beyond the item's edge at 550.
        /// </summary>
        public Vector2 PanelPoint => Screen.Screen(new Vector2(650, 650));

        public Vector2 Outside => Screen.Screen(new Vector2(1500, 900));

        public void Dispose() => Screen.Dispose();
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_hierarchy()
    {
        using var f = new Fixture();
        f.Screen.MoveTo(f.PanelPoint);
        Assert.Equal(["Panel:enter"], f.Log);

        f.Log.Clear();
        f.Screen.MoveTo(f.ItemPoint);
        // The panel logs no exit: the pointer is now over its child, which still counts as being
        // over the panel.
        Assert.Equal(["Item:enter"], f.Log);

        f.Log.Clear();
        f.Screen.MoveTo(f.Outside);
        // Leaving runs from the child up to the parent, the reverse of entering.
        Assert.Equal(["Item:exit", "Panel:exit"], f.Log);
    }

    [Fact]
    public void A_click_sends_down_up_and_click_to_the_nearest_handler_and_selects_it()
    {
        using var f = new Fixture();
        f.Screen.MoveTo(f.ItemPoint);
        f.Log.Clear();
        // Press and release both arrive within one frame, and neither may be lost.
        f.Screen.Input.Click();
        f.Screen.Frame();
        Assert.Equal(["Item:down", "Item:select", "Item:up", "Item:click"], f.Log);
        Assert.Same(f.Item.Object, f.Screen.Events.CurrentSelected);
        Assert.True(f.Screen.Engine.Input.IsPointerClaimed);

        // Pressing where nothing takes the pointer drops the selection and leaves the pointer to the game.
        f.Log.Clear();
        f.Screen.Click(f.Outside);
        // Uses Contains because moving the pointer away also logs exit events.
        Assert.Contains("Item:deselect", f.Log);
        Assert.Null(f.Screen.Events.CurrentSelected);
        Assert.False(f.Screen.Engine.Input.IsPointerClaimed);
    }

    [Fact]
    public void Releasing_over_something_else_is_not_a_click()
    {
        using var f = new Fixture();
        f.Screen.Press(f.ItemPoint);
        f.Log.Clear();
        f.Screen.Release(f.Outside);
        // The jump is also a drag of the item (it handles drags), which ends with the release.
        Assert.Equal(["Item:exit", "Panel:exit", "Item:begin-drag", "Item:drag", "Item:up", "Item:end-drag"], f.Log);
        Assert.DoesNotContain("Item:click", f.Log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_and_ends_without_a_click()
    {
        using var f = new Fixture();
        f.Screen.Press(f.ItemPoint);
        f.Log.Clear();
        // Three pixels is below the drag threshold, so the press can still become a click.
        f.Screen.MoveTo(f.ItemPoint + new Vector2(3, 0));
        Assert.Empty(f.Log);

        f.Screen.MoveTo(f.ItemPoint + new Vector2(20, 0));
        // The move that crosses the threshold both begins the drag and counts as its first step.
        Assert.Equal(["Item:begin-drag", "Item:drag"], f.Log);
        Assert.True(f.Screen.Events.Pointer.IsDragging);

        f.Log.Clear();
        // The pointer is still over the item, 20 pixels from its edge, so only the drag can be
        // what suppresses the click.
        f.Screen.Release(f.ItemPoint + new Vector2(30, 0));
        Assert.Equal(["Item:drag", "Item:up", "Item:end-drag"], f.Log);
    }

    [Fact]
    public void Scrolling_goes_to_the_handler_under_the_pointer()
    {
        using var f = new Fixture();
        f.Screen.MoveTo(f.PanelPoint);
        f.Log.Clear();
        f.Screen.Input.Scroll(new Vector2(0, 1));
        f.Screen.Frame();
        Assert.Equal(["Panel:scroll"], f.Log);
    }

    [Fact]
    public void A_touch_is_routed_like_the_mouse()
    {
        using var f = new Fixture();
        var point = f.ItemPoint;
        f.Screen.Input.SetTouches(new Touch(3, point, TouchPhase.Began));
        f.Screen.Frame();
        f.Screen.Input.SetTouches(new Touch(3, point, TouchPhase.Ended));
        f.Screen.Frame();
        // A finger has no position before it lands or after it lifts, so the enters come just
        // before the press and the exits follow the click.
        Assert.Equal(["Panel:enter", "Item:enter", "Item:down", "Item:select", "Item:up", "Item:click", "Item:exit", "Panel:exit"], f.Log);
    }

    [Fact]
    public void Tab_moves_the_selection_in_reading_order_and_Enter_presses_the_selected_button()
    {
        using var screen = new UiScreen();
        var clicks = new List<string>();
        // Adds a button that logs its own name when clicked, whether by pointer or by key.
        Button Make(string name, Vector2 at)
        {
            var rect = screen.Box(name, at, new Vector2(200, 60));
            var button = rect.Object.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks.Add(name));
            return button;
        }
        // Canvas y grows upwards, so the buttons at 900 form the upper row and those at 600 the
        // lower one.
        var first = Make("First", new Vector2(300, 900));
        var second = Make("Second", new Vector2(600, 900));
        var third = Make("Third", new Vector2(300, 600));
        var disabled = Make("Disabled", new Vector2(600, 600));
        disabled.Interactable = false;
        screen.Frame();

        // Nothing is selected yet, so the first Tab picks the first button in reading order.
        screen.Input.TapKey(Key.Tab);
        screen.Frame();
        Assert.Same(first.Object, screen.Events.CurrentSelected);
        screen.Input.TapKey(Key.Tab);
        screen.Frame();
        Assert.Same(second.Object, screen.Events.CurrentSelected);
        screen.Input.TapKey(Key.Tab);
        screen.Frame();
        Assert.Same(third.Object, screen.Events.CurrentSelected);
        // The disabled button would be next; it is skipped and the selection wraps round to the
        // first.
        screen.Input.TapKey(Key.Tab);
        screen.Frame();
        Assert.Same(first.Object, screen.Events.CurrentSelected);

        // Arrow keys go by position rather than by order: straight below "First" lies "Third", not
        // "Second".
        screen.Input.TapKey(Key.Down);
        screen.Frame();
        Assert.Same(third.Object, screen.Events.CurrentSelected);
        Assert.Equal(SelectionState.Selected, third.CurrentState);

        screen.Input.TapKey(Key.Enter);
        screen.Frame();
        Assert.Equal(["Third"], clicks);

        screen.Events.NavigationEnabled = false;
        // With navigation off, Tab leaves the selection where it was.
        screen.Input.TapKey(Key.Tab);
        screen.Frame();
        Assert.Same(third.Object, screen.Events.CurrentSelected);
    }

    [Fact]
    public void The_topmost_canvas_by_sort_order_takes_the_pointer()
    {
        using var screen = new UiScreen();
        var under = screen.Box("Under", new Vector2(300, 300), new Vector2(200, 200));
        var overlayRoot = screen.Engine.CreateObject("Overlay");
        var overlayRect = overlayRoot.AddComponent<RectTransform>();
        // A second root with its own canvas. Both boxes cover the same area, so only the sort
        // order can decide between them.
        var overlay = overlayRoot.AddComponent<Canvas>();
        var over = screen.Box("Over", new Vector2(300, 300), new Vector2(200, 200), overlayRect);
        screen.Frame();
        var point = screen.Screen(new Vector2(300, 300));

        overlay.SortOrder = 10;
        Assert.Same(over.Object, screen.Events.Raycast(point)!.Object);
        // The raycast follows without a frame in between, so a changed sort order has to count at
        // once.
        overlay.SortOrder = -10;
        Assert.Same(under.Object, screen.Events.Raycast(point)!.Object);
    }
}
