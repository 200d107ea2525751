/*
 * Writes named floats, vectors and textures to a shader program. Apply sets the world's globals
 * first and the material's values second, so the material wins where both use a name. Mesh drawing
 * shares SetFloat and SetVector but binds its textures through material maps instead of
 * SetTexture.
 */
using System.Numerics;
using Darvok.Runtime.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>Sets a material's and the global properties on a program for 2D drawing (canvas and passes).</summary>
internal static class ShaderProperties
{
    public static void Apply(GpuShader shader, Material material, RenderWorld? globals, GpuResources gpu)
    {
        if (globals is not null)
        {
            foreach (var (name, value) in globals.GlobalFloatMap)
            {
                SetFloat(shader, name, value);
            }
            foreach (var (name, value) in globals.GlobalVectorMap)
            {
                SetVector(shader, name, value);
            }
            foreach (var (name, texture) in globals.GlobalTextureMap)
            {
                // Floats and vectors can simply be overwritten, but each different texture set
                // here takes up one of the batch's few extra units, so a global that the material
                // replaces is not set at all.
                if (!material.TextureMap.ContainsKey(name))
                {
                    SetTexture(shader, name, texture, gpu);
                }
            }
        }
        foreach (var (name, value) in material.FloatMap)
        {
            SetFloat(shader, name, value);
        }
        foreach (var (name, value) in material.VectorMap)
        {
            SetVector(shader, name, value);
        }
        foreach (var (name, texture) in material.TextureMap)
        {
            SetTexture(shader, name, texture, gpu);
        }
    }

    public static void SetFloat(GpuShader shader, string name, float value)
    {
        // A negative location means the program does not use that name. The value is then skipped
        // quietly, which lets globals be offered to every shader.
        var location = shader.Location(name);
        if (location >= 0)
        {
            Rl.SetShaderValue(shader.Shader, location, value, Raylib_cs.ShaderUniformDataType.Float);
        }
    }

    public static void SetVector(GpuShader shader, string name, Vector4 value)
    {
        var location = shader.Location(name);
        if (location >= 0)
        {
            Rl.SetShaderValue(shader.Shader, location, value, Raylib_cs.ShaderUniformDataType.Vec4);
        }
    }

    private static void SetTexture(GpuShader shader, string name, Texture texture, GpuResources gpu)
    {
        var location = shader.Location(name);
        if (location >= 0)
        {
            // The sampler joins the current batch's texture units; slot 0 stays the drawn texture.
            Rl.SetShaderValueTexture(shader.Shader, location, gpu.Texture(texture));
        }
    }
}
