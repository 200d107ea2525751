/*
 * Turns tagged source text into display text plus a list of styled spans in a single left-to-right
 * pass. Parse copies characters into the display text and, at an opening angle bracket, hands the
 * tag's content to TryApply. TryApply either updates the open styles and reports the tag as
 * consumed, or changes nothing, and the bracket is then copied as text. Open bold and italic tags
 * are counters, open colours and sizes are stacks, and a span is closed just before any of them
 * changes. Strip runs the same pass and keeps only the text.
 */
using System.Globalization;
using System.Text;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.UI.Text;

/// <summary>
/// Reads the markup of rich-text labels: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (or
/// <c>#RRGGBBAA</c>, or a colour name) and <c>&lt;size=N&gt;</c> (or <c>N%</c>), each closed by its own end tag.
/// Tags of different kinds may close in any order. A tag it does not know, a malformed one, or an end tag
/// with nothing open is shown as plain text rather than failing.
/// </summary>
public static class RichText
{
    /// <summary>
    /// The text to display, with <paramref name="spans"/> (cleared first) covering it from start to end.
    /// </summary>
    public static string Parse(string source, FontStyle baseStyle, float baseSize, List<TextSpan> spans)
    {
        spans.Clear();
        var display = new StringBuilder(source.Length);
        // Counters rather than flags let tags of one kind nest: after two b tags and one end tag
        // the count is still above zero and the text stays bold. A bold or italic base style
        // counts as one level already open.
        var bold = baseStyle is FontStyle.Bold or FontStyle.BoldItalic ? 1 : 0;
        var italic = baseStyle is FontStyle.Italic or FontStyle.BoldItalic ? 1 : 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        var spanStart = 0;

        // Closes the run since spanStart under the styles in force now, so it has to run before a
        // style changes, not after. With no new characters, as between two adjacent tags, it adds
        // no span. An empty colour stack gives null, and an empty size stack gives the base size.
        void Flush()
        {
            if (display.Length > spanStart)
            {
                spans.Add(new TextSpan(spanStart, display.Length - spanStart, Style(bold, italic), colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : baseSize));
                spanStart = display.Length;
            }
        }

        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                var close = source.IndexOf('>', i + 1);
                var nextOpen = source.IndexOf('<', i + 1);
                // A tag must close before another one opens. In "a < b <i>" the first bracket
                // meets a second one before any closing bracket, so it stays text and the i tag is
                // still recognised.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, baseSize, ref bold, ref italic, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a refused tag only the bracket itself is copied here; the rest of the tag
            // follows as ordinary characters on later passes.
            display.Append(c);
            i++;
        }
        // Closes the run after the last tag; without it that text would belong to no span.
        Flush();
        return display.ToString();
    }

    /// <summary>The text with every tag that <see cref="Parse"/> would act on removed.</summary>
    public static string Strip(string source) => Parse(source, FontStyle.Regular, 1, []);

    /// <summary>
    /// Returns true when the tag was consumed. On false nothing has changed, and flush has not run
    /// either, so a refused tag does not split the run around it. Names must match the whole
    /// content apart from letter case: "b " with a trailing space is refused.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, float baseSize, ref int bold, ref int italic, List<Color> colors, List<float> sizes, Action flush)
    {
        var trimmed = tag;
        if (trimmed.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (trimmed.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            italic++;
            return true;
        }
        if (trimmed.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0)
            {
                return false;
            }
            flush();
            bold--;
            return true;
        }
        if (trimmed.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            if (italic == 0)
            {
                return false;
            }
            flush();
            italic--;
            return true;
        }
        if (trimmed.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0)
            {
                return false;
            }
            flush();
            // Dropping the newest entry brings back the enclosing colour: with blue inside red,
            // the end tag returns to red.
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (trimmed.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0)
            {
                return false;
            }
            flush();
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (Value(trimmed, "color") is { } colorText)
        {
            if (!TryParseColor(colorText, out var color))
            {
                return false;
            }
            flush();
            colors.Add(color);
            return true;
        }
        if (Value(trimmed, "size") is { } sizeText)
        {
            // A percentage applies to the enclosing size, not the base: with base 20, 50% inside
            // 200% gives 40 and then 20.
            var current = sizes.Count > 0 ? sizes[^1] : baseSize;
            if (!TryParseSize(sizeText, current, out var size))
            {
                return false;
            }
            flush();
            sizes.Add(size);
            return true;
        }
        return false;
    }

    private static FontStyle Style(int bold, int italic) => (bold > 0, italic > 0) switch
    {
        (true, true) => FontStyle.BoldItalic,
        (true, false) => FontStyle.Bold,
        (false, true) => FontStyle.Italic,
        _ => FontStyle.Regular,
    };

    /// <summary>
    /// Gives the text after "name=", or null when the tag has another name or no value. The length
    /// test comes first because it keeps the index of the equals sign in range.
    /// </summary>
    private static string? Value(ReadOnlySpan<char> tag, string name)
    {
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=')
        {
            return null;
        }
        var value = tag[(name.Length + 1)..].Trim();
        // Only a matching pair of quotes is removed, so "24" in quotes yields 24. The length test
        // stops a lone quote mark from counting as both ends of a pair.
        if (value.Length >= 2 && (value[0] == '"' && value[^1] == '"' || value[0] == '\'' && value[^1] == '\''))
        {
            value = value[1..^1];
        }
        return value.Length == 0 ? null : value.ToString();
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of the usual colour names.</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.StartsWith('#'))
        {
            var hex = text.AsSpan(1);
            // At most eight hex digits fit a uint exactly, and this number style rejects signs and
            // spaces.
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }
            if (hex.Length == 6)
            {
                // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes
                // FF8000FF, which leaves both forms in the same byte order for the split below.
                value = (value << 8) | 0xFF;
            }
            color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
            return true;
        }
        Color? named = text.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.647f, 0f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            _ => null,
        };
        color = named ?? default;
        return named is not null;
    }

    private static bool TryParseSize(string text, float current, out float size)
    {
        size = 0;
        var span = text.AsSpan();
        var percent = span.EndsWith("%");
        if (percent)
        {
            span = span[..^1];
        }
        else if (span.EndsWith("px", StringComparison.OrdinalIgnoreCase))
        {
            span = span[..^2];
        }
        // NaN passes the comparison with zero, so the finite test is what rejects it, along with
        // infinity.
        if (!float.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value <= 0 || !float.IsFinite(value))
        {
            return false;
        }
        // With a current size of 20, "150%" gives 30, while "24" and "24px" both give 24.
        size = percent ? current * value / 100f : value;
        return true;
    }
}
