/*
 * Checks how canvas groups and rectangular masks affect both what is drawn and what the pointer
 * can hit. Each test builds a small tree of boxes on a UiScreen, changes a flag or alpha, and then
 * reads the recorded draw commands, the raycast result or a click counter. Box positions are in
 * canvas units from the parent's lower left corner, while raycasts and clicks take screen points,
 * so points are converted first. Draw commands are read by index, which relies on parents being
 * recorded before their children.
 */
using System.Numerics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Controls;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void Alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var screen = new UiScreen();
        var panel = screen.Box("Panel", new Vector2(500, 500), new Vector2(400, 400));
        panel.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = screen.Box("Inner", new Vector2(200, 200), new Vector2(100, 100), panel);
        var innerGroup = inner.Object.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        inner.Object.GetComponent<Image>()!.Color = new Darvok.Runtime.Mathematics.Color(1, 1, 1, 0.8f);
        screen.Frame();

        var alphas = screen.Recorder.Commands.Select(c => c.Color.A).ToList();
        Assert.Equal(0.5f, alphas[0], 3);
        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, alphas[1], 3);

        innerGroup.IgnoreParentGroups = true;
        screen.Frame();
        // With the panel's 0.5 left out, 0.5 * 0.8 = 0.4 remains.
        Assert.Equal(0.4f, screen.Recorder.Commands[1].Color.A, 3);

        // A fully transparent panel draws nothing (and it took no new layout to change that).
        var layouts = screen.Canvas.LayoutCount;
        panel.Object.GetComponent<CanvasGroup>()!.Alpha = 0;
        // The inner group has to follow its parents again, or it would still be drawn at 0.4 under
        // the transparent panel.
        innerGroup.IgnoreParentGroups = false;
        screen.Frame();
        Assert.Empty(screen.Recorder.Commands);
        Assert.Equal(layouts, screen.Canvas.LayoutCount);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_every_control_below_it()
    {
        using var screen = new UiScreen();
        var panel = screen.Root.CreateChild("Panel");
        // Stretched over the root, the panel leaves the button's coordinates the same as if it sat
        // directly on the root.
        panel.Stretch();
        var group = panel.Object.AddComponent<CanvasGroup>();
        var rect = screen.Box("Button", new Vector2(300, 300), new Vector2(200, 80), panel);
        var button = rect.Object.AddComponent<Button>();
        button.TargetGraphic = rect.Object.GetComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var point = screen.Screen(new Vector2(300, 300));

        group.Interactable = false;
        screen.Click(point);
        Assert.Equal(0, clicks);
        // The button's own Interactable is not touched here; the answer comes from the group above
        // it.
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.TintColor);
        // The group still blocks the pointer: gameplay does not get the click either.
        Assert.True(screen.Engine.Input.IsPointerClaimed);

        group.Interactable = true;
        screen.Click(point);
        Assert.Equal(1, clicks);

        // A nested group that ignores its parents is interactable on its own.
        group.Interactable = false;
        // The group sits on the button's own object and cuts it off from the panel's group, which
        // has just been switched off again.
        rect.Object.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        screen.Click(point);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_click_through_a_group_that_does_not_block_raycasts_reaches_what_is_under_it()
    {
        using var screen = new UiScreen();
        var below = screen.Box("Below", new Vector2(300, 300), new Vector2(200, 80));
        var button = below.Object.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button and centred on the same point, so it lies on top and receives the
        // pointer first.
        var cover = screen.Box("Cover", new Vector2(300, 300), new Vector2(600, 600));
        var coverGroup = cover.Object.AddComponent<CanvasGroup>();
        var point = screen.Screen(new Vector2(300, 300));

        screen.Click(point);
        Assert.Equal(0, clicks);
        Assert.Same(cover.Object, screen.Events.Raycast(point)!.Object);

        coverGroup.BlocksRaycasts = false;
        screen.Click(point);
        Assert.Equal(1, clicks);

        // A graphic that does not take raycasts is just as transparent to the pointer.
        coverGroup.BlocksRaycasts = true;
        // Blocking is on again, so this flag alone has to let the click through.
        cover.Object.GetComponent<Image>()!.RaycastTarget = false;
        screen.Click(point);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Masks_clip_drawing_and_the_pointer_to_their_rectangle()
    {
        using var screen = new UiScreen();
        var viewport = screen.Box("Viewport", new Vector2(500, 500), new Vector2(200, 200));
        viewport.Object.AddComponent<RectMask>();
        // Spans 140 to 240 vertically in a viewport 200 high, so its top 40 units stick out.
        var item = screen.Box("Item", new Vector2(100, 190), new Vector2(100, 100), viewport);
        // Starts at 550, far above the viewport's top edge at 200.
        var hidden = screen.Box("Hidden", new Vector2(100, 600), new Vector2(100, 100), viewport);
        screen.Frame();

        // The viewport's own image is one of the two rectangles counted below; the item is the
        // other.
        var drawn = screen.Recorder.Commands.Where(c => c.Kind == CanvasCommandKind.Rectangle).ToList();
        // The item straddling the edge is drawn clipped; the one far outside is not drawn at all.
        Assert.Equal(2, drawn.Count);
        Assert.Equal(screen.Recorder.Commands[0].Rect, viewport.ScreenRect);
        Assert.Equal(viewport.ScreenRect, drawn[1].Clip);

        // Screen y grows downwards, so adding 20 moves away from the clipped top edge and stays
        // inside the viewport.
        var inside = item.ScreenRect.Center + new Vector2(0, 20);
        var outside = new Vector2(item.ScreenRect.Center.X, viewport.ScreenRect.Y - 20);
        // Shows that the point does lie within the item, so the null raycast below is the mask's
        // doing and not a miss.
        Assert.True(item.ContainsScreenPoint(outside));
        Assert.Same(item.Object, screen.Events.Raycast(inside)!.Object);
        Assert.Null(screen.Events.Raycast(outside));
        Assert.Null(screen.Events.Raycast(hidden.ScreenRect.Center));
    }
}
