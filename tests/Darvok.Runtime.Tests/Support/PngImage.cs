/*
 * Decodes a PNG file in one pass through Load: it walks the chunks, joins the compressed data,
 * inflates it, undoes the row filters with Paeth's help and widens the result to four bytes per
 * pixel. Rows run from top to bottom. Pixel then reads single colours from the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Darvok.Runtime.Tests.Support;

/// <summary>Reads 8-bit RGB and RGBA PNG files (what screenshots are written as) into RGBA pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>
    /// Leaves out alpha. In an image 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // Skips the 8-byte PNG signature.
        var offset = 8;
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (offset < data.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, so the
            // next one starts 12 + length bytes on.
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(data, offset + 4, 4);
            var body = data.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the header body, byte 8 is the bit depth, byte 9 the colour type (2 is RGB, 6
                // is RGBA) and byte 12 the interlace method.
                if (body[8] != 8 || (body[9] != 2 && body[9] != 6) || body[12] != 0)
                {
                    throw new NotSupportedException("Only 8-bit, non-interlaced RGB or RGBA images are read.");
                }
                colorType = body[9];
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so the bodies are
                // joined before inflating.
                idat.Write(body);
            }
            offset += 12 + length;
        }
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // Neighbours come from bytes already decoded: a is the same channel one pixel to
                // the left, b the one above, c the one above and left. Outside the image they
                // count as 0.
                int a = x >= channels ? rows[y * stride + x - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                int value = raw[y * (stride + 1) + 1 + x];
                value += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Paeth(a, b, c),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                rows[y * stride + x] = (byte)value;
            }
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
