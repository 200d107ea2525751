using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Effects;

/// <summary>Tuning of the blurred-background pass.</summary>
public sealed record KawaseBlurSettings
{
    public string ProfilerTagName { get; init; } = "KawaseBlur";

    public RenderPassEvent RenderPassEvent { get; init; } = RenderPassEvent.AfterScene;

    /// <summary>The blur steps' material; its shader reads "_offsetKawaseBlur".</summary>
    public Material? BlurMaterial { get; init; }

    /// <summary>The first step's material, tinting by its "_Color" while copying.</summary>
    public Material? BlurMaterialColor { get; init; }

    /// <summary>Material of blur images; the pass keeps its own copy.</summary>
    public Material? UIMaterial { get; init; }

    public int BlurPasses { get; init; } = 1;

    /// <summary>Divisor of the frame size for the blur textures.</summary>
    public int Downsample { get; init; } = 1;

    /// <summary>Writes the result back into the frame instead of the per-screen texture.</summary>
    public bool CopyToFramebuffer { get; init; }

    /// <summary>Global texture name under which a screen's blurred texture is published.</summary>
    public string TargetName { get; init; } = "_blurTexture";
}
