/*
 * Breaks display text into lines, aligns them in a rectangle and cuts them into pieces of one
 * style each. Build first collects lines from the top down at x zero, since vertical alignment
 * needs the total height, then shifts each line and emits its pieces. FindBreak and FindWrappedEnd
 * both return a line's exclusive end and the start of the next, with text length plus one meaning
 * that no line follows. Spans must be in text order and cover the text, as the lookups rely on it.
 * CaretPosition reads the lines of the last Build, so it needs the same spans.
 */
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.UI.Text;

/// <summary>
/// Lays styled text out into lines and pieces, measuring with the shipped typeface's advances. Lines of
/// mixed sizes share a baseline; a line is as tall as its largest text times the line spacing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Both lists are cleared and refilled by Build, so a caller holding Pieces or Lines sees the
    /// contents change with the next call.
    /// </summary>
    private readonly List<TextPiece> _pieces = [];
    private readonly List<TextLine> _lines = [];
    /// <summary>
    /// Kept because CaretPosition measures part of a line again.
    /// </summary>
    private string _text = "";

    public IReadOnlyList<TextPiece> Pieces => _pieces;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the longest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (those kept, when truncating).</summary>
    public float Height { get; private set; }

    /// <summary>
    /// Uses the regular style's gap whatever the text's style, so bold or italic text does not
    /// change the line spacing. Size 20 with a gap of 0.2 and spacing 1 gives 24.
    /// </summary>
    public static float LineHeight(float size, float lineSpacing) => size * (1 + EmbeddedFonts.Metrics(FontStyle.Regular).LineGap) * lineSpacing;

    public void Build(string text, IReadOnlyList<TextSpan> spans, TextSettings settings)
    {
        _text = text;
        _pieces.Clear();
        _lines.Clear();
        Width = 0;
        Height = 0;
        if (text.Length == 0 || spans.Count == 0)
        {
            return;
        }
        // A width of zero or less turns wrapping off; otherwise nearly every character would land
        // on its own line.
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.Width > 0;
        var y = 0f;
        var lineStart = 0;
        while (true)
        {
            var lineEnd = wrap ? FindWrappedEnd(text, spans, lineStart, settings.Width, out var nextStart) : FindBreak(text, lineStart, out nextStart);
            var (width, maxSize) = Measure(text, spans, lineStart, lineEnd);
            // An empty line overlaps no span and would have no height, so it takes the size of the
            // span at its start. The index is capped because a line after a trailing newline
            // starts at the text's length.
            if (maxSize == 0)
            {
                maxSize = SpanAt(spans, Math.Min(lineStart, text.Length - 1)).Size;
            }
            var height = LineHeight(maxSize, settings.LineSpacing);
            // The first line is kept even when it is too tall, and the small tolerance absorbs
            // rounding. Stopping before the line is added keeps it out of Width and Height.
            if (settings.VerticalOverflow == VerticalWrapMode.Truncate && y + height > settings.Height + 0.01f && _lines.Count > 0)
            {
                break;
            }
            _lines.Add(new TextLine(lineStart, lineEnd, 0, y, width, height));
            Width = MathF.Max(Width, width);
            y += height;
            // A start equal to the text's length still makes a line: "a" followed by a newline
            // gives two lines, the second one empty.
            if (nextStart > text.Length)
            {
                break;
            }
            lineStart = nextStart;
        }
        Height = y;
        // With a factor of 0.5, 40 units of text in a height of 100 start at 30; 140 units start
        // at -20 and overflow equally on both sides.
        var offsetY = (settings.Height - Height) * settings.Alignment.Vertical();
        var alignX = settings.Alignment.Horizontal();
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var x = (settings.Width - line.Width) * alignX;
            line = line with { X = x, Y = line.Y + offsetY };
            // The line is a copied value, so it must be stored back for Lines and CaretPosition to
            // see the aligned position.
            _lines[l] = line;
            AddPieces(text, spans, line, l, settings.LineSpacing);
        }
    }

    /// <summary>Top left (canvas units from the rectangle's top left) of the caret before character <paramref name="index"/>, and the line's height.</summary>
    public (float X, float Y, float Height) CaretPosition(int index, IReadOnlyList<TextSpan> spans)
    {
        if (_lines.Count == 0)
        {
            return (0, 0, 0);
        }
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            // An index equal to a line's end stays on that line. One among spaces dropped at a
            // wrap moves to the next line's start through the clamp, and one past the end goes to
            // the last line.
            if (index <= line.End || l == _lines.Count - 1)
            {
                var end = Math.Clamp(index, line.Start, line.End);
                var (width, _) = Measure(_text, spans, line.Start, end);
                return (line.X + width, line.Y, line.Height);
            }
        }
        return (0, 0, 0);
    }

    private void AddPieces(string text, IReadOnlyList<TextSpan> spans, TextLine line, int lineIndex, float lineSpacing)
    {
        var (_, maxSize) = Measure(text, spans, line.Start, line.End);
        // The largest size sets the baseline. With an ascent of 0.8 and sizes 40 and 20, it lies
        // 32 below the line's top, and the smaller text starts at 16.
        var baseline = line.Y + maxSize * EmbeddedFonts.Metrics(FontStyle.Regular).Ascent;
        var x = line.X;
        foreach (var span in spans)
        {
            var start = Math.Max(span.Start, line.Start);
            var end = Math.Min(span.Start + span.Length, line.End);
            if (start >= end)
            {
                continue;
            }
            var metrics = EmbeddedFonts.Metrics(span.Style);
            var piece = text.AsSpan(start, end - start);
            var width = metrics.Measure(piece, span.Size);
            // Blank runs yield no piece, but x still moves past them so that later text keeps its
            // place.
            if (!piece.IsWhiteSpace())
            {
                var top = baseline - span.Size * metrics.Ascent;
                _pieces.Add(new TextPiece(piece.ToString(), start, x, top, width, span.Size, span.Style, span.Color, lineIndex));
            }
            x += width;
        }
    }

    private static int FindBreak(string text, int start, out int next)
    {
        var newline = text.IndexOf('\n', start);
        if (newline < 0)
        {
            next = text.Length + 1;
            return text.Length;
        }
        next = newline + 1;
        return newline;
    }

    private static int FindWrappedEnd(string text, IReadOnlyList<TextSpan> spans, int start, float maxWidth, out int next)
    {
        var width = 0f;
        var lastSpace = -1;
        var spanIndex = 0;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                next = i + 1;
                return i;
            }
            while (spanIndex < spans.Count - 1 && i >= spans[spanIndex].Start + spans[spanIndex].Length)
            {
                spanIndex++;
            }
            var span = spans[spanIndex];
            var advance = EmbeddedFonts.Metrics(span.Style).Advance(c) * span.Size;
            // A space is never the character that causes a wrap, so spaces may run past the width.
            if (c == ' ')
            {
                lastSpace = i;
                width += advance;
                continue;
            }
            // Requiring i to be past start puts at least one character on each line, so Build
            // always moves forward even in a very narrow rectangle.
            if (width + advance > maxWidth + 0.01f && i > start)
            {
                // With room for five equal characters, "aaa bbb" overflows at index 5, ends at 3
                // and resumes at 4. Without a space the word itself is split at i.
                if (lastSpace >= start)
                {
                    // Break at the last space; the space itself belongs to neither line.
                    next = lastSpace + 1;
                    return TrimEnd(text, start, lastSpace);
                }
                next = i;
                return i;
            }
            width += advance;
        }
        next = text.Length + 1;
        return text.Length;
    }

    /// <summary>
    /// Drops the whole run of spaces before a wrap, so they do not shift centred or right-aligned
    /// text. It stops at start, which leaves a line of spaces empty.
    /// </summary>
    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ')
        {
            end--;
        }
        return end;
    }

    /// <summary>
    /// Sums the parts of the spans that overlap the range. An empty range gives a size of zero,
    /// which Build uses to detect an empty line.
    /// </summary>
    private static (float Width, float MaxSize) Measure(string text, IReadOnlyList<TextSpan> spans, int start, int end)
    {
        var width = 0f;
        var maxSize = 0f;
        foreach (var span in spans)
        {
            var from = Math.Max(span.Start, start);
            var to = Math.Min(span.Start + span.Length, end);
            if (from >= to)
            {
                continue;
            }
            width += EmbeddedFonts.Metrics(span.Style).Measure(text.AsSpan(from, to - from), span.Size);
            maxSize = MathF.Max(maxSize, span.Size);
        }
        return (width, maxSize);
    }

    private static TextSpan SpanAt(IReadOnlyList<TextSpan> spans, int index)
    {
        foreach (var span in spans)
        {
            if (index < span.Start + span.Length)
            {
                return span;
            }
        }
        return spans[^1];
    }
}
