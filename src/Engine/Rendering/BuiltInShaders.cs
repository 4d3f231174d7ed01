namespace Engine;

/// <summary>
/// GLSL 330 sources of the shaders every build has. The window backend feeds each program the attributes
/// vertexPosition, vertexTexCoord and vertexColor, the uniforms mvp and texture0 (the main texture), every float and
/// vector property of the material under its own name, and "_MainTex_TexelSize" (1/width, 1/height, width, height).
/// Material tints are already multiplied into the vertex colours.
/// </summary>
internal static class BuiltInShaders
{
    public const string SpriteDefault = "Sprites/Default";
    public const string UIDefault = "UI/Default";
    public const string UIStencil = "UI/Stencil";
    public const string BlitCopy = "Hidden/BlitCopy";
    public const string GaussianBlur = "_self/GaussianBlur2";
    public const string RapidBlur = "_self/RapidBlurEffect";

    const string Vertex = """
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

    // Fully transparent fragments are dropped, so a mask's picture writes the stencil only where it shows.
    const string Textured = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
            if (finalColor.a < 0.001) discard;
        }
        """;

    const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // Nine taps with Gaussian weights along one axis; _BlurSize widens the step.
    static string GaussianPass(string axis) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        uniform float _BlurSize;
        out vec4 finalColor;
        void main()
        {
            vec2 step = {{axis}} * _MainTex_TexelSize.xy * max(_BlurSize, 1.0);
            float w[5] = float[](0.2270270, 0.1945946, 0.1216216, 0.0540540, 0.0162162);
            vec4 sum = texture(texture0, fragTexCoord) * w[0];
            for (int i = 1; i < 5; i++)
            {
                sum += texture(texture0, fragTexCoord + step * float(i)) * w[i];
                sum += texture(texture0, fragTexCoord - step * float(i)) * w[i];
            }
            finalColor = sum * fragColor;
        }
        """;

    const string DownSample = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _MainTex_TexelSize.xy * _DownSampleValue;
            vec4 sum = texture(texture0, fragTexCoord + vec2(d.x, d.y)) + texture(texture0, fragTexCoord + vec2(-d.x, d.y))
                     + texture(texture0, fragTexCoord + vec2(d.x, -d.y)) + texture(texture0, fragTexCoord + vec2(-d.x, -d.y));
            finalColor = sum * 0.25 * fragColor;
        }
        """;

    // Seven taps along one axis, spread by _DownSampleValue.
    static string SpreadPass(string axis) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main()
        {
            vec2 step = {{axis}} * _MainTex_TexelSize.xy * max(_DownSampleValue, 1.0);
            float w[4] = float[](0.324, 0.232, 0.0855, 0.0205);
            vec4 sum = texture(texture0, fragTexCoord) * w[0];
            for (int i = 1; i < 4; i++)
            {
                sum += texture(texture0, fragTexCoord + step * float(i)) * w[i];
                sum += texture(texture0, fragTexCoord - step * float(i)) * w[i];
            }
            finalColor = sum * fragColor;
        }
        """;

    /// <summary>The vertex source and the fragment source of each pass of a built-in shader, or null for other names.</summary>
    public static (string vertex, string[] fragments)? Sources(string name) => name switch
    {
        SpriteDefault or UIDefault or UIStencil => (Vertex, [Textured]),
        BlitCopy => (Vertex, [Copy]),
        GaussianBlur => (Vertex, [GaussianPass("vec2(1.0, 0.0)"), GaussianPass("vec2(0.0, 1.0)")]),
        RapidBlur => (Vertex, [DownSample, SpreadPass("vec2(0.0, 1.0)"), SpreadPass("vec2(1.0, 0.0)")]),
        _ => null,
    };
}
