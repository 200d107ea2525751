/*
 * Loads a font for each style on first request and keeps it in a slot indexed by the style's
 * number. Load pins the font file, rasterises a fixed set of characters into a texture and adds
 * mipmaps, which needs an open window. Dispose empties the slots, so it too must come before the
 * window closes.
 */
using System.Runtime.InteropServices;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>
/// The shipped faces rasterised once each, on first use, at <see cref="FontMetrics.RASTER_SIZE"/> pixels
/// with mipmaps so that small sizes stay smooth.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>
    /// A null slot means not loaded yet. The style's number is the index here and in _pins, so it
    /// must lie from 0 to 3.
    /// </summary>
    private readonly Font?[] _fonts = new Font?[4];
    private readonly GCHandle[] _pins = new GCHandle[4];

    public Font Get(FontStyle style) => _fonts[(int)style] ??= Load(style);

    public void Dispose()
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } font)
            {
                // The font goes first and its pin after, so the file's memory stays fixed for as
                // long as the font exists.
                Rl.UnloadFont(font);
                _fonts[i] = null;
            }
            if (_pins[i].IsAllocated)
            {
                _pins[i].Free();
            }
        }
    }

    private unsafe Font Load(FontStyle style)
    {
        var file = EmbeddedFonts.File(style);
        // The file stays pinned while the font lives, so no native code can ever see it move.
        _pins[(int)style] = GCHandle.Alloc(file, GCHandleType.Pinned);
        var codepoints = Codepoints();
        Font font;
        fixed (int* points = codepoints)
        {
            var type = ".ttf"u8;
            fixed (byte* fileType = type)
            {
                font = Rl.LoadFontFromMemory((sbyte*)fileType, (byte*)_pins[(int)style].AddrOfPinnedObject(), file.Length, FontMetrics.RASTER_SIZE, points, codepoints.Length);
            }
        }
        var texture = font.Texture;
        // Generating mipmaps updates the level count in the struct. The local copy is written back
        // so that the trilinear filter set next sees more than one level.
        Rl.GenTextureMipmaps(&texture);
        font.Texture = texture;
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// The characters that can be drawn: 95 printable ASCII, 224 accented Latin from 160 to 383,
    /// and 15 punctuation marks, arrows and symbols, 334 in all. Text using others needs them added
    /// here, or raylib draws its fallback glyph.
    /// </summary>
    private static int[] Codepoints()
    {
        var points = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            points.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            points.Add(c);
        }
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC]);
        return [.. points];
    }
}
