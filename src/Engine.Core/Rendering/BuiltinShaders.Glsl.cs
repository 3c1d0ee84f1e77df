namespace Engine;

/// <summary>
/// The GLSL of the built-in shaders. Attribute and uniform names are the window library's:
/// the batch binds "_MainTex" to texture0, and carries the second texture coordinates in
/// the normal, which it normalises: they arrive as (u, v, z) / 64 with z making the length 64,
/// so scaling x and y by 64 gives them back, linear across the triangle. Keywords arrive as
/// #define lines after the version line.
/// </summary>
internal static partial class BuiltinShaders
{
    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord1;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord1 = vertexNormal.xy * 64.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DrawRectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec4 _DrawRect;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord1;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord1 = vec2(0.0);
            fragColor = vertexColor;
            vec2 p = mix(_DrawRect.xy, _DrawRect.zw, vertexTexCoord);
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>What every fragment stage receives; each pass's own part follows it.</summary>
    private const string FragmentInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord1;
        in vec4 fragColor;
        uniform sampler2D texture0;

        """;

    private const string DefaultFragment = FragmentInputs + """
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;

    private const string GreyFragment = FragmentInputs + """
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    private const string MaskFragment = FragmentInputs + """
        uniform sampler2D _MaskTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
        #ifdef USE_MASK
            c *= texture(_MaskTex, fragTexCoord1);
        #endif
        #ifdef USE_GRAY
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c = vec4(grey, grey, grey, c.a);
        #endif
            finalColor = c;
        }
        """;

    private const string CopyFragment = FragmentInputs + """
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;
}
