/*
 * Keeps shader parameters in three dictionaries keyed by property name, one each for floats,
 * vectors and textures, beside the draw settings. Colours have no store of their own: SetColor
 * writes them as a Vector4, so GetColor and GetVector read the same entry. Color and MainTexture
 * are shortcuts to fixed names in those dictionaries. Reading a missing name is not an error and
 * gives a default that depends on the getter.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

/// <summary>
/// A shader with named properties: colours, vectors, floats and textures. "_Color" is the base colour and
/// "_BaseMap" the base texture of the built-in shaders; game shaders may read any other names ("_ColorA").
/// </summary>
public sealed class Material
{
    public const string COLOR = "_Color";
    public const string BASE_MAP = "_BaseMap";

    /// <summary>
    /// Ordinal keys are case-sensitive, so "_color" and "_Color" are two properties. The three
    /// dictionaries are independent, and one name can hold a float and a vector at once.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(Shader? shader = null, string name = "Material")
    {
        Shader = shader ?? Shader.Lit;
        Name = name;
        // Stored rather than left to GetColor's fallback, so that "_Color" also appears in Vectors
        // and HasProperty.
        SetColor(COLOR, Mathematics.Color.White);
    }

    /// <summary>A copy with its own property values, for changing one renderer without touching others.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Blend = source.Blend;
        CullBackFaces = source.CullBackFaces;
        RenderQueue = source.RenderQueue;
        // Entries are copied one by one so that the two materials keep separate dictionaries; the
        // textures and the shader remain the same objects as in the source. A setting added to
        // this class must be copied in this constructor too.
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }
        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }
        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    public bool CullBackFaces { get; set; } = true;

    /// <summary>Draw order: lower first. Transparent materials default to after opaque ones.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor(COLOR);
        set => SetColor(COLOR, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(BASE_MAP);
        set => SetTexture(BASE_MAP, value);
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    internal Dictionary<string, float> FloatMap => _floats;

    internal Dictionary<string, Vector4> VectorMap => _vectors;

    internal Dictionary<string, Texture> TextureMap => _textures;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();

    /// <summary>
    /// A name that was never set reads as white here, but as a zero vector through GetVector.
    /// </summary>
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Mathematics.Color.White;

    public void SetTexture(string name, Texture? texture)
    {
        if (texture is null)
        {
            // Null removes the entry, so the dictionary needs no null values and HasProperty no
            // longer finds a texture under the name.
            _textures.Remove(name);
        }
        else
        {
            _textures[name] = texture;
        }
    }

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
}
