using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

/// <summary>An image in memory (8-bit RGBA, rows from the top), uploaded to the GPU when first drawn and after <see cref="Apply"/>.</summary>
public sealed class Texture2D : Texture
{
    private readonly int _width;
    private readonly int _height;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        Pixels = new byte[width * height * 4];
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public static Texture2D Solid(Color color, int size = 1)
    {
        var texture = new Texture2D(size, size) { Name = "Solid" };
        texture.Fill(color);
        return texture;
    }

    public void Fill(Color color)
    {
        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                SetPixel(x, y, color);
            }
        }
        Apply();
    }

    public void SetPixel(int x, int y, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var i = (y * _width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * _width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => Version++;
}
