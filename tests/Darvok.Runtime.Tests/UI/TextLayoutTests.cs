/*
 * Checks font measuring, line breaking, alignment and the drawing of labels, using the embedded
 * font's real metrics. TextLayout tests pass a string with its spans and a TextSettings to Build,
 * then read Lines, Pieces or Height from the same instance. Expected widths are computed from the
 * metrics and not written as numbers, so they follow the font. The last test goes through a Label
 * on a UiScreen and inspects the recorded draw commands.
 */
using System.Numerics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Runtime.Tests.UI;

public class TextLayoutTests
{
    private static readonly FontMetrics Regular = EmbeddedFonts.Metrics(FontStyle.Regular);

    [Fact]
    public void The_shipped_font_measures_narrow_and_wide_letters_differently_and_bold_wider()
    {
        Assert.True(Regular.Measure("iiii", 20) < Regular.Measure("MMMM", 20));
        Assert.True(EmbeddedFonts.Metrics(FontStyle.Bold).Measure("Darvok", 20) > Regular.Measure("Darvok", 20));
        // Twice the size, twice the width.
        Assert.Equal(Regular.Measure("Darvok", 40), 2 * Regular.Measure("Darvok", 20), 3);
        // Advance takes no font size: the result is a fraction of it, here a fifth to nearly a
        // third for a space.
        Assert.InRange(Regular.Advance(' '), 0.2f, 0.3f);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_to_fit_and_splits_a_word_longer_than_a_line()
    {
        var layout = new TextLayout();
        var text = "one two three fourfivesixseveneight";
        var spans = new List<TextSpan> { new(0, text.Length, FontStyle.Regular, null, 20) };
        // One unit of slack keeps rounding from pushing "two" onto the next line, yet is too
        // little for "three" to join.
        var width = Regular.Measure("one two", 20) + 1;
        layout.Build(text, spans, new TextSettings(width, 0, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1));

        // A line holds start and end positions in the source text. The space at which it breaks
        // belongs to neither neighbour, hence "three" without blanks.
        var lines = layout.Lines.Select(l => text[l.Start..l.End]).ToList();
        Assert.Equal("one two", lines[0]);
        Assert.Equal("three", lines[1]);
        Assert.True(lines.Count >= 4);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f));
        // The pieces of the split word must join up again exactly, with no character lost and no
        // hyphen added.
        Assert.Equal("fourfivesixseveneight", string.Concat(lines.Skip(2)));
    }

    [Fact]
    public void Alignment_places_lines_and_truncation_drops_what_does_not_fit()
    {
        var layout = new TextLayout();
        var text = "a\nbb\nccc";
        var spans = new List<TextSpan> { new(0, text.Length, FontStyle.Regular, null, 20) };
        layout.Build(text, spans, new TextSettings(200, 100, TextAnchor.LowerRight, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 1));
        Assert.Equal(3, layout.Lines.Count);
        // Aligned to the lower right of a 200 x 100 area, lines of different widths share the
        // right edge at 200, and the last one ends at the bottom, 100.
        Assert.All(layout.Lines, l => Assert.Equal(200, l.X + l.Width, 3));
        Assert.Equal(100, layout.Lines[^1].Y + layout.Lines[^1].Height, 3);

        var lineHeight = TextLayout.LineHeight(20, 1);
        // Room for two and a half lines keeps two: a line that fits only in part is dropped whole.
        // Building again on the same instance replaces the earlier three lines.
        layout.Build(text, spans, new TextSettings(200, lineHeight * 2.5f, TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, 1));
        Assert.Equal(2, layout.Lines.Count);
        Assert.DoesNotContain(layout.Pieces, p => p.Text == "ccc");
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_line_spacing_stretches_lines()
    {
        var layout = new TextLayout();
        var spans = new List<TextSpan>();
        var display = RichText.Parse("small <size=40>BIG</size>", FontStyle.Regular, 20, spans);
        layout.Build(display, spans, new TextSettings(500, 0, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1.5f));
        var small = layout.Pieces.Single(p => p.Text == "small ");
        var big = layout.Pieces.Single(p => p.Text == "BIG");
        // Ascent is a fraction of the font size, so Y plus size times ascent is the baseline. The
        // smaller piece must start lower by 20 * Ascent for both to match.
        Assert.Equal(small.Y + 20 * Regular.Ascent, big.Y + 40 * Regular.Ascent, 3);
        // The tallest size on the line, 40, sets its height, and the spacing of 1.5 multiplies
        // that.
        Assert.Equal(TextLayout.LineHeight(40, 1.5f), layout.Height, 3);
        Assert.Equal(small.X + small.Width, big.X, 3);
    }

    [Fact]
    public void A_label_draws_its_rich_text_in_pieces_scaled_to_the_window_and_reports_its_size()
    {
        using var screen = new UiScreen(960, 540);
        var rect = screen.Root.CreateChild("Label");
        rect.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100));
        var label = rect.Object.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "Hello <b>world</b>";
        screen.Frame();

        var texts = screen.Recorder.Commands.Where(c => c.Kind == CanvasCommandKind.Text).ToList();
        Assert.Equal(["Hello ", "world"], texts.Select(t => t.Text));
        Assert.Equal(FontStyle.Bold, texts[1].Style);
        // The window is half the reference size, so 40 canvas units are drawn at 20 pixels.
        Assert.Equal(20, texts[0].FontSize, 3);
        // Preferred sizes stay in canvas units, so the font size here is 40 and not the drawn 20.
        // The width is the sum of both pieces, each measured in its own style.
        Assert.Equal(Regular.Measure("Hello ", 40), label.PreferredWidth - EmbeddedFonts.Metrics(FontStyle.Bold).Measure("world", 40), 1);
        Assert.Equal(TextLayout.LineHeight(40, 1), label.PreferredHeight, 3);

        // A label scaled up (a countdown number growing) draws its text larger from the same layout.
        rect.LocalScale = new Vector2(2, 2);
        screen.Frame();
        var scaled = screen.Recorder.Commands.Where(c => c.Kind == CanvasCommandKind.Text).ToList();
        // The element's scale multiplies the canvas scale: 40 * 0.5 * 2 = 40.
        Assert.Equal(40, scaled[0].FontSize, 3);
        Assert.Equal(["Hello ", "world"], scaled.Select(t => t.Text));
    }
}
