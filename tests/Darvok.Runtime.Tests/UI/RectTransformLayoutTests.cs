/*
 * Checks how anchors, offsets, pivots, rotation, scale and sibling order turn into screen
 * rectangles, and when the layout is recomputed. Each test builds its own headless UiScreen,
 * places elements in canvas units measured up from the lower left, and compares them with window
 * pixels measured down from the top. That flip is why expected tops are written as 1080 minus an
 * element's upper edge. The canvas scales against a 1920 x 1080 reference, so a 1280 x 720 window
 * multiplies lengths by two thirds. AssertRect does the comparing wherever a whole rectangle
 * matters.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.UI;

namespace Darvok.Runtime.Tests.UI;

public class RectTransformLayoutTests
{
    [Theory]
    // The reference resolution: one canvas unit per pixel.
    [InlineData(1920, 1080, 1700, 20, 200, 100)]
    // Two thirds of it: everything shrinks alike.
    [InlineData(1280, 720, 1133.333f, 13.333f, 133.333f, 66.667f)]
    public void An_element_anchored_to_the_top_right_corner_keeps_its_margin_at_every_window_size(int width, int height, float x, float y, float w, float h)
    {
        using var screen = new UiScreen(width, height);
        var panel = screen.Root.CreateChild("Panel");
        // The element hangs by its own top right corner: at 1920 wide the left edge is 1920 - 20 -
        // 200 = 1700. At 1280 the same sum is scaled, 1280 - 220 * 2/3 = 1133.333.
        panel.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));

        AssertRect(new Rect(x, y, w, h), panel.ScreenRect);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Stretched_anchors_with_offsets_follow_the_parent_and_the_pivot_places_children(int width, int height)
    {
        using var screen = new UiScreen(width, height);
        var scale = width / 1920f;
        var bar = screen.Root.CreateChild("Bar");
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // With both anchors on the parent's bottom edge, the offsets are distances from its lower
        // left and lower right corners. The bar therefore runs from 10 to 110 units above the
        // bottom and is 1920 - 20 = 1900 units wide.
        bar.OffsetMin = new Vector2(10, 10);
        bar.OffsetMax = new Vector2(-10, 110);
        // A child pivoted at its own left edge, anchored at the bar's centre.
        var child = bar.CreateChild("Child");
        child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
        child.Pivot = new Vector2(0, 0.5f);
        child.SizeDelta = new Vector2(50, 20);

        AssertRect(new Rect(10 * scale, (1080 - 110) * scale, 1900 * scale, 100 * scale), bar.ScreenRect);
        // The bar's centre lies at x = 10 + 1900 / 2 = 960 and 60 units up. The child's left edge
        // starts there, and half its height of 20 puts its top at 70.
        AssertRect(new Rect(960 * scale, (1080 - 70) * scale, 50 * scale, 20 * scale), child.ScreenRect);
        // Size stays in canvas units, so it is the same at both window sizes while ScreenRect
        // shrinks.
        Assert.Equal(new Vector2(1900, 100), bar.Size);
    }

    [Fact]
    public void A_wider_window_matches_width_and_height_halfway()
    {
        using var screen = new UiScreen(2560, 1080);
        screen.Canvas.EnsureLayout();
        // The geometric mean of the two ratios (4/3 and 1).
        Assert.Equal(MathF.Sqrt(2560f / 1920f), screen.Canvas.ScaleFactor, 3);
        // At 1 only the height ratio counts, 1080 / 1080 = 1, whatever the width.
        screen.Canvas.MatchWidthOrHeight = 1;
        screen.Canvas.EnsureLayout();
        Assert.Equal(1f, screen.Canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Layout_runs_again_only_after_something_changed()
    {
        using var screen = new UiScreen();
        var box = screen.Box("Box", new Vector2(100, 100), new Vector2(50, 50));
        screen.Frame();
        // Taken after a settled frame, so later counts measure only what the test itself changes.
        var count = screen.Canvas.LayoutCount;

        screen.Frame(3);
        Assert.Equal(count, screen.Canvas.LayoutCount);

        box.AnchoredPosition = new Vector2(300, 100);
        screen.Frame();
        Assert.Equal(count + 1, screen.Canvas.LayoutCount);
        // The box is placed by its centre: 300 - 25 = 275 from the left, and its upper edge is 100
        // + 25 = 125 above the bottom.
        AssertRect(new Rect(275, 1080 - 125, 50, 50), box.ScreenRect);

        // Same value again: nothing to do.
        box.AnchoredPosition = new Vector2(300, 100);
        screen.Frame();
        Assert.Equal(count + 1, screen.Canvas.LayoutCount);

        screen.Resize(960, 540);
        screen.Frame();
        Assert.Equal(count + 2, screen.Canvas.LayoutCount);
        // Half the reference size halves everything: 275 becomes 137.5, 125 becomes 62.5 and the
        // side of 50 becomes 25.
        AssertRect(new Rect(137.5f, 540 - 62.5f, 25, 25), box.ScreenRect);
    }

    [Fact]
    public void Rotation_and_scale_turn_the_element_about_its_pivot()
    {
        using var screen = new UiScreen();
        var box = screen.Box("Box", new Vector2(500, 500), new Vector2(200, 100));
        box.LocalRotation = 90;
        // ScreenRect is the upright box around the turned element, so a quarter turn swaps 200 x
        // 100 into 100 x 200 about the centre (500, 500). No frame runs in between: reading the
        // rectangle must already reflect the change.
        AssertRect(new Rect(450, 1080 - 600, 100, 200), box.ScreenRect);
        box.LocalRotation = 0;
        box.LocalScale = new Vector2(2, 2);
        AssertRect(new Rect(300, 1080 - 600, 400, 200), box.ScreenRect);
        // Doubled about its centre, the box covers x from 300 to 700 and, in pixels from the top,
        // y from 480 to 680. The first point is just inside the left edge, the second just outside
        // it.
        Assert.True(box.ContainsScreenPoint(new Vector2(310, 490)));
        Assert.False(box.ContainsScreenPoint(new Vector2(290, 490)));
    }

    [Fact]
    public void Inactive_elements_are_neither_drawn_nor_hit_and_come_back_when_activated()
    {
        using var screen = new UiScreen();
        var box = screen.Box("Box", new Vector2(100, 100), new Vector2(50, 50));
        var point = screen.Screen(new Vector2(100, 100));
        screen.Frame();
        Assert.Single(screen.Recorder.Commands);
        Assert.NotNull(screen.Events.Raycast(point));

        box.Object.SetActive(false);
        screen.Frame();
        Assert.Empty(screen.Recorder.Commands);
        Assert.Null(screen.Events.Raycast(point));

        box.Object.SetActive(true);
        screen.Frame();
        Assert.Single(screen.Recorder.Commands);
    }

    [Fact]
    public void Later_siblings_draw_on_top_and_take_the_pointer_first()
    {
        using var screen = new UiScreen();
        var below = screen.Box("Below", new Vector2(100, 100), new Vector2(100, 100));
        var above = screen.Box("Above", new Vector2(120, 100), new Vector2(100, 100));
        var point = screen.Screen(new Vector2(110, 100));
        // The boxes cover x from 50 to 150 and from 70 to 170, so 110 lies in both and only their
        // order decides the hit.
        Assert.Same(above.Object, screen.Events.Raycast(point)!.Object);

        below.Transform.SetAsLastSibling();
        Assert.Same(below.Object, screen.Events.Raycast(point)!.Object);
    }

    /// <summary>
    /// Compares with a tolerance of 0.05 pixel per value, which absorbs float error and the
    /// expected values rounded to three decimals.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f
            && MathF.Abs(expected.Width - actual.Width) < 0.05f && MathF.Abs(expected.Height - actual.Height) < 0.05f,
            $"Expected {expected}, got {actual}.");
    }
}
