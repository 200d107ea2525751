using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

/// <summary>What a pass may do with the frame being drawn.</summary>
public interface IRenderPassContext
{
    int FrameWidth { get; }

    int FrameHeight { get; }

    /// <summary>Copies the frame drawn so far into <paramref name="destination"/>, scaled to its size.</summary>
    void CopyFrame(RenderTexture destination);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (none: the frame) through
    /// <paramref name="material"/>'s shader, which samples the source as "texture0" and may read the material's
    /// properties and the global ones; no material copies, tinted by <paramref name="tint"/>.
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, Color tint);
}
