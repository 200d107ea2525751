/*
 * Turns a string into a square black-and-white texture in one call: the QR library builds a matrix
 * of modules, and each module becomes a block of equal pixels.
 */
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using QRCoder;

namespace Darvok.Client.Wallet;

/// <summary>Draws text as a QR code (error correction level Q, quiet zone included) into a texture with point filtering.</summary>
public static class QRCodeTexture
{
    public const int PIXELS_PER_MODULE = 10;

    public static Texture2D Create(string text, int pixelsPerModule = PIXELS_PER_MODULE)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.Q);
        var modules = data.ModuleMatrix;
        // The matrix already contains the quiet zone, so no margin is added: 29 modules at 10
        // pixels give a 290-pixel side.
        var size = modules.Count * pixelsPerModule;
        var texture = new Texture2D(size, size) { Name = "Wallet QR", Filter = TextureFilter.Point };
        for (var row = 0; row < modules.Count; row++)
        {
            for (var column = 0; column < modules.Count; column++)
            {
                var color = modules[row][column] ? Color.Black : Color.White;
                for (var y = 0; y < pixelsPerModule; y++)
                {
                    for (var x = 0; x < pixelsPerModule; x++)
                    {
                        // With 10 pixels per module, row 2 column 3 fills x 30 to 39 and y 20 to
                        // 29.
                        texture.SetPixel(column * pixelsPerModule + x, row * pixelsPerModule + y, color);
                    }
                }
            }
        }
        texture.Apply();
        return texture;
    }
}
