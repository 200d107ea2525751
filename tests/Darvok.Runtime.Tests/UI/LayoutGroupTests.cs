/*
 * Checks the sizes and positions that layout groups, the grid and the content size fitter give to
 * rectangles. Each test builds a container at the screen's top left, adds children, and compares
 * their rectangles with sums worked out from padding, spacing and preferred sizes. No test runs a
 * frame: a rectangle read straight after a change must already reflect it.
 */
using System.Numerics;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Layout;
using Darvok.Runtime.UI.Text;

namespace Darvok.Runtime.Tests.UI;

public class LayoutGroupTests
{
    private static RectTransform Container(UiScreen screen, Vector2 size)
    {
        var rect = screen.Root.CreateChild("Container");
        rect.Place(new Vector2(0, 1), Vector2.Zero, size);
        return rect;
    }

    /// <summary>
    /// The LayoutElement carries the sizes the groups read; the child's own rectangle is left for
    /// the group to set.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float preferredWidth, float preferredHeight, float flexibleWidth = -1)
    {
        var rect = parent.CreateChild(name);
        var element = rect.Object.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.PreferredHeight = preferredHeight;
        element.FlexibleWidth = flexibleWidth;
        return rect;
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_and_spacing_and_stretches_them_across()
    {
        using var screen = new UiScreen();
        var container = Container(screen, new Vector2(400, 600));
        var group = container.Object.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        // Otherwise the children would share the spare height instead of keeping their preferred
        // 50 and 70.
        group.ChildForceExpandHeight = false;
        var a = Child(container, "A", 100, 50);
        var b = Child(container, "B", 100, 70);

        // The offsets are left, right, top, bottom, so the width is 400 - 10 - 20 = 370. B starts
        // at 30 + 50 + 5 = 85, below A and the spacing.
        RectTransformLayoutTests.AssertRect(new(10, 30, 370, 50), a.ScreenRect);
        RectTransformLayoutTests.AssertRect(new(10, 85, 370, 70), b.ScreenRect);
        Assert.Equal(30 + 50 + 5 + 70 + 40, group.PreferredHeight);

        // Centred: the block of children moves to the middle of the free height.
        group.ChildAlignment = TextAnchor.MiddleCenter;
        // 125 is both children and the spacing, 50 + 5 + 70, which leaves 405 free and puts A at
        // 30 + 202.5.
        var free = 600f - (30 + 40) - 125;
        RectTransformLayoutTests.AssertRect(new(10, 30 + free / 2, 370, 50), a.ScreenRect);

        // A child that goes inactive leaves the layout.
        a.Object.SetActive(false);
        // A's 50 and the spacing of 5 become free as well: 460 in all, so B sits at 30 + 230.
        RectTransformLayoutTests.AssertRect(new(10, 30 + (free + 55) / 2, 370, 70), b.ScreenRect);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_width_by_flexibility_and_leaves_uncontrolled_sizes_alone()
    {
        using var screen = new UiScreen();
        var container = Container(screen, new Vector2(500, 100));
        var group = container.Object.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = Child(container, "A", 100, 40, flexibleWidth: 1);
        var b = Child(container, "B", 100, 40, flexibleWidth: 3);

        // The preferred widths take 200 of 500, and the spare 300 is split 1 to 3: A gets 100 + 75
        // and B gets 100 + 225.
        RectTransformLayoutTests.AssertRect(new(0, 0, 175, 40), a.ScreenRect);
        RectTransformLayoutTests.AssertRect(new(175, 0, 325, 40), b.ScreenRect);

        // From here the group only places the children side by side; their widths come from
        // SizeDelta, and the spare width stays empty.
        group.ChildControlWidth = false;
        a.SizeDelta = new Vector2(60, a.SizeDelta.Y);
        b.SizeDelta = new Vector2(80, b.SizeDelta.Y);
        RectTransformLayoutTests.AssertRect(new(0, 0, 60, 40), a.ScreenRect);
        RectTransformLayoutTests.AssertRect(new(60, 0, 80, 40), b.ScreenRect);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fixed_column_count_sets_its_shape()
    {
        using var screen = new UiScreen();
        var container = Container(screen, new Vector2(350, 400));
        var grid = container.Object.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        // Select is lazy, so ToList is what creates the cells, and creates them just once.
        var cells = Enumerable.Range(0, 5).Select(i => container.CreateChild("Cell" + i)).ToList();

        // 350 wide fits three columns of 100 with spacing 10.
        RectTransformLayoutTests.AssertRect(new(220, 0, 100, 50), cells[2].ScreenRect);
        // Three columns take 3 * 100 + 2 * 10 = 320; a fourth would need 430. Cell 3 therefore
        // starts the second row at y = 50 + 20, and two rows prefer 2 * 50 + 20 = 120.
        RectTransformLayoutTests.AssertRect(new(0, 70, 100, 50), cells[3].ScreenRect);
        Assert.Equal(120, grid.PreferredHeight);

        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // With two columns, cell 4 opens the third row at y = 2 * (50 + 20) = 140.
        RectTransformLayoutTests.AssertRect(new(0, 140, 100, 50), cells[4].ScreenRect);
    }

    [Fact]
    public void A_content_size_fitter_grows_a_list_with_its_items_and_a_label_with_its_text()
    {
        using var screen = new UiScreen();
        var content = Container(screen, new Vector2(300, 10));
        content.Pivot = new Vector2(0, 1);
        var group = content.Object.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Spacing = 10;
        content.Object.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
        {
            Child(content, "Item" + i, 100, 40);
        }
        // The starting height of 10 gives way to four items and the three gaps between them, 190
        // in all.
        Assert.Equal(4 * 40 + 3 * 10, content.Size.Y, 3);

        var caption = screen.Root.CreateChild("Caption");
        caption.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(10, 10));
        var label = caption.Object.AddComponent<Label>();
        label.FontSize = 30;
        label.Text = "Fits its words";
        var fitter = caption.Object.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Assert.Equal(label.PreferredWidth, caption.Size.X, 2);
        Assert.Equal(TextLayout.LineHeight(30, 1), caption.Size.Y, 2);

        // New text must refit the width too, with no call to the fitter.
        label.Text = "Fits its words, and more";
        Assert.Equal(label.PreferredWidth, caption.Size.X, 2);
    }

    [Fact]
    public void Wrapped_text_in_a_column_takes_the_height_its_lines_need_at_the_column_width()
    {
        using var screen = new UiScreen();
        var column = Container(screen, new Vector2(200, 800));
        var group = column.Object.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var text = column.CreateChild("Paragraph");
        var label = text.Object.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "A paragraph long enough that it needs several lines in a narrow column.";
        var after = Child(column, "After", 10, 30);

        // The line count is taken from the label, so the test does not depend on exact glyph
        // widths; it only needs the text to wrap to three lines or more.
        var lines = label.TextLayout.Lines.Count;
        Assert.True(lines >= 3, $"Expected several lines, got {lines} at {text.Size}.");
        Assert.Equal(lines * TextLayout.LineHeight(20, 1), text.Size.Y, 2);
        // The group has no spacing set, so the next child starts exactly where the wrapped
        // paragraph ends.
        Assert.Equal(text.ScreenRect.YMax, after.ScreenRect.Y, 2);
    }
}
