namespace Darvok.Runtime.Rendering;

/// <summary>Base of images a material or a pass can sample.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Edge handling; clamp by default, so a scaled image never picks up the opposite edge.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
}
