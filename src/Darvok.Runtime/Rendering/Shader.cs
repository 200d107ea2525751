namespace Darvok.Runtime.Rendering;

/// <summary>
/// A GLSL program given as text, compiled by the renderer on first use. Material properties reach it as
/// uniforms of the same names ("_Color" as a vec4, "_BaseMap" as a sampler2D, floats and vectors as declared).
/// Standard inputs: attributes vertexPosition, vertexTexCoord, vertexNormal, vertexColor; uniforms mvp,
/// matModel, matNormal, and for lit shaders lightDirection, lightColor, ambientColor.
/// </summary>
public sealed class Shader
{
    private Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>Set by the renderer when compiling failed; the renderer then draws with the built-in shader.</summary>
    public string? CompileError { get; internal set; }

    public static Shader FromSource(string name, string vertexSource, string fragmentSource) => new(name, vertexSource, fragmentSource);

    /// <summary>The built-in lit shader: "_BaseMap" times "_Color", one directional light and ambient light.</summary>
    public static Shader Lit { get; } = new("Lit", BuiltInShaders.LIT_VERTEX, BuiltInShaders.LIT_FRAGMENT);

    /// <summary>The built-in unlit shader: "_BaseMap" times "_Color", with vertex colours.</summary>
    public static Shader Unlit { get; } = new("Unlit", BuiltInShaders.LIT_VERTEX, BuiltInShaders.UNLIT_FRAGMENT);
}
