using Darvok.Runtime.Rendering;

namespace Darvok.RuntimeSample;

/// <summary>A shader written by the game: two colours split at a point along the surface, from named uniforms.</summary>
internal static class BannerShader
{
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 _ColorA;
        uniform vec4 _ColorB;
        uniform float _Split;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragTexCoord.x < _Split ? _ColorA : _ColorB;
        }
        """;

    public static Shader Create() => Shader.FromSource("Banner", VERTEX, FRAGMENT);
}
