/*
 * Holds the GLSL sources of the blur pass and builds its two shaders once, when the class is
 * initialised. KawaseBlur uses them for the materials its settings leave out: the tint shader for
 * the first copy of the frame, the blur shader for the steps after it. The uniform names in the
 * sources must match the property names that KawaseBlur sets.
 */
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Effects;

/// <summary>The blur's two shaders: a tinted copy, and four diagonal taps at "_offsetKawaseBlur" texels.</summary>
public static class KawaseBlurShaders
{
    /// <summary>
    /// Shared by both shaders, so its two outputs must keep the names and types that both fragment
    /// sources declare as inputs.
    /// </summary>
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Averages four diagonal samples around the pixel. An offset of 1.5 gives a step of 2 texels
    /// on each axis, and a larger offset in a later step spreads the blur further. The source's
    /// alpha is replaced by 1, so only the vertex colour affects the final alpha.
    /// </summary>
    private const string BLUR_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _offsetKawaseBlur;
        uniform vec4 _texelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 step = (_offsetKawaseBlur + 0.5) * _texelSize.xy;
            vec4 sum = texture(texture0, fragTexCoord + vec2(-step.x, -step.y));
            sum += texture(texture0, fragTexCoord + vec2(step.x, -step.y));
            sum += texture(texture0, fragTexCoord + vec2(-step.x, step.y));
            sum += texture(texture0, fragTexCoord + vec2(step.x, step.y));
            finalColor = vec4((sum * 0.25).rgb, 1.0) * fragColor;
        }
        """;

    /// <summary>
    /// Also ignores the source's alpha; the result's alpha comes from the tint and the vertex
    /// colour. White for both leaves the image's colours unchanged.
    /// </summary>
    private const string TINT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0) * _Color * fragColor;
        }
        """;

    public static Shader Blur { get; } = Shader.FromSource("KawaseBlur", VERTEX, BLUR_FRAGMENT);

    public static Shader Tint { get; } = Shader.FromSource("KawaseBlurTint", VERTEX, TINT_FRAGMENT);
}
