using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>A compiled program with its uniform locations looked up once, and a raylib material that carries it.</summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuShader(RlShader shader)
    {
        Shader = shader;
        Material = Rl.LoadMaterialDefault();
        Material.Shader = shader;
    }

    public RlShader Shader { get; }

    public Material Material;

    /// <summary>Location of a uniform, or -1 when the program does not use it.</summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location))
        {
            location = Rl.GetShaderLocation(Shader, name);
            _locations[name] = location;
        }
        return location;
    }

    public void Dispose()
    {
        // The material's shader is unloaded here; its default maps belong to the library.
        Rl.UnloadShader(Shader);
    }
}
