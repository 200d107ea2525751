/*
 * Holds the GLSL sources of the built-in shaders. The outputs of the vertex shader match the
 * inputs of the lit and unlit fragment shaders by name. Attribute and uniform names are a
 * contract: raylib fills ones such as vertexPosition, mvp, texture0 and colDiffuse, while the
 * renderer sets the light values by name and skips names it cannot find, so a renamed uniform
 * stays unset without an error.
 */
namespace Darvok.Runtime.Rendering;

internal static class BuiltInShaders
{
    /// <summary>
    /// Position and normal are passed on in world space, where the light direction is given too.
    /// The normal uses w = 0, so moving an object does not change it.
    /// </summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction points the way the light travels, hence the minus: a normal of (0, 1, 0)
    /// under light going (0, -1, 0) gets diffuse 1. Surfaces facing away are held at 0 and keep
    /// only ambient light. The normal is normalized again because interpolation shortens it.
    /// </summary>
    public const string LIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D _BaseMap;
        uniform vec4 _Color;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_BaseMap, fragTexCoord) * _Color * fragColor;
            float diffuse = max(dot(normalize(fragNormal), -normalize(lightDirection)), 0.0);
            vec3 lit = albedo.rgb * (ambientColor + lightColor * diffuse);
            finalColor = vec4(lit, albedo.a);
        }
        """;

    public const string UNLIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D _BaseMap;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_BaseMap, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>Full-screen copy used by passes: samples "_MainTex", tinted by "_Color".</summary>
    public const string BLIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
