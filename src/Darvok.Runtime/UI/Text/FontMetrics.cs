using System.Buffers.Binary;

namespace Darvok.Runtime.UI.Text;

/// <summary>
/// Horizontal metrics of a TrueType face read straight from its tables (head, hhea, hmtx and the
/// Unicode cmap), so that text is measured identically with and without a window. Widths are those the
/// window draws: the face is rasterised once at <see cref="RASTER_SIZE"/> pixels, where each advance is
/// cut to whole pixels, and scaled from there; the em box spans ascender to descender.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>Pixel height at which the window backend rasterises the face.</summary>
    public const int RASTER_SIZE = 64;

    private const int FAST_RANGE = 0x250;

    private readonly float[] _fast = new float[FAST_RANGE];
    private readonly Dictionary<int, float> _slow = [];
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _metricCount;
    private readonly int _cmap;
    private readonly float _rasterScale;

    private FontMetrics(byte[] data, int hmtx, int metricCount, int cmap, int ascender, int descender, int lineGap)
    {
        _data = data;
        _hmtx = hmtx;
        _metricCount = metricCount;
        _cmap = cmap;
        var height = ascender - descender;
        _rasterScale = RASTER_SIZE / (float)height;
        LineGap = lineGap / (float)height;
        Ascent = ascender / (float)height;
        for (var c = 0; c < FAST_RANGE; c++)
        {
            _fast[c] = Compute(c);
        }
    }

    /// <summary>Space between lines the face asks for, as a fraction of the font size.</summary>
    public float LineGap { get; }

    /// <summary>Height above the baseline as a fraction of the font size.</summary>
    public float Ascent { get; }

    /// <summary>Advance of one character at a font size of 1.</summary>
    public float Advance(char c)
    {
        if (c < FAST_RANGE)
        {
            return _fast[c];
        }
        lock (_slow)
        {
            if (!_slow.TryGetValue(c, out var advance))
            {
                advance = Compute(c);
                _slow[c] = advance;
            }
            return advance;
        }
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += Advance(c);
        }
        return width * fontSize;
    }

    public static FontMetrics Read(byte[] data)
    {
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        var tables = U16(data, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            switch (System.Text.Encoding.ASCII.GetString(data, record, 4))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            throw new InvalidDataException("The font lacks one of the head, hhea, hmtx and cmap tables.");
        }
        var unicode = FindUnicodeSubtable(data, cmap);
        return new FontMetrics(data, hmtx, U16(data, hhea + 34), unicode, S16(data, hhea + 4), S16(data, hhea + 6), S16(data, hhea + 8));
    }

    private float Compute(int codepoint)
    {
        // A character the face lacks maps to glyph 0, the missing-glyph box, and takes its advance.
        var glyph = GlyphIndex(codepoint);
        var index = Math.Min(glyph, _metricCount - 1);
        var units = U16(_data, _hmtx + 4 * index);
        return MathF.Floor(units * _rasterScale) / RASTER_SIZE;
    }

    private int GlyphIndex(int codepoint)
    {
        // Format 4: segments of consecutive codes mapped by a delta or through a glyph array.
        var segments = U16(_data, _cmap + 6) / 2;
        var ends = _cmap + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var i = 0; i < segments; i++)
        {
            if (U16(_data, ends + 2 * i) < codepoint)
            {
                continue;
            }
            var start = U16(_data, starts + 2 * i);
            if (start > codepoint)
            {
                return 0;
            }
            var delta = S16(_data, deltas + 2 * i);
            var rangeOffset = U16(_data, rangeOffsets + 2 * i);
            if (rangeOffset == 0)
            {
                return (codepoint + delta) & 0xFFFF;
            }
            var glyph = U16(_data, rangeOffsets + 2 * i + rangeOffset + 2 * (codepoint - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int FindUnicodeSubtable(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            if ((platform == 3 && encoding == 1 || platform == 0) && U16(data, offset) == 4)
            {
                return offset;
            }
        }
        throw new InvalidDataException("The font has no Unicode character map of format 4.");
    }

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));

    private static int S16(byte[] data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset));
}
