/*
 * Gives render passes their drawing operations, which all end in Draw: one textured rectangle that
 * fills a render texture or, when no destination is given, the renderer's frame image. The
 * renderer calls Bind before it runs the passes, so that a material's shader also receives the
 * global properties of the current world.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>What injected passes may do: copy the frame image and draw textures through shaders.</summary>
internal sealed unsafe class RaylibPassContext(RaylibRenderer renderer) : IRenderPassContext
{
    private RenderWorld? _world;

    public int FrameWidth => renderer.FrameWidth;

    public int FrameHeight => renderer.FrameHeight;

    internal void Bind(RenderWorld world) => _world = world;

    public void CopyFrame(RenderTexture destination) =>
        Draw(renderer.Frame.Texture, flipped: true, destination, null, Color.White);

    public void Blit(Texture source, RenderTexture? destination, Material? material, Color tint)
    {
        Draw(renderer.Gpu.Texture(source), source is RenderTexture, destination, material, tint);
    }

    private void Draw(RlTexture texture, bool flipped, RenderTexture? destination, Material? material, Color tint)
    {
        var target = destination is null ? renderer.Frame : renderer.Gpu.Target(destination);
        var width = destination?.Width ?? renderer.FrameWidth;
        var height = destination?.Height ?? renderer.FrameHeight;
        // Render textures are stored bottom-up, so a negative source height turns them upright:
        // one 720 high is read with -720.
        var source = new Raylib_cs.Rectangle(0, 0, texture.Width, flipped ? -texture.Height : texture.Height);
        Rl.BeginTextureMode(target);
        GpuShader? shader = null;
        if (material is not null)
        {
            shader = renderer.Gpu.Shader(material.Shader);
            Rl.BeginShaderMode(shader.Shader);
            // Properties are applied once the shader is active, because switching shaders flushes
            // the batch and a flush forgets the extra textures registered with it.
            ShaderProperties.Apply(shader, material, _world, renderer.Gpu);
        }
        Rl.DrawTexturePro(texture, source, new Raylib_cs.Rectangle(0, 0, width, height), Vector2.Zero, 0, tint.ToRaylib());
        if (shader is not null)
        {
            Rl.EndShaderMode();
        }
        Rl.EndTextureMode();
    }
}
