namespace Felt.Engine.Raylib;

/// <summary>
/// The GLSL programs behind the built-in shader names: only what every draw needs before any
/// bundle is open (effect programs, the clip-aware renderer programs among them, are shader
/// assets in bundles). Bundle shaders get the same inputs:
/// attributes vertexPosition, vertexTexCoord, vertexColor; uniforms mvp, matModel, _Texture and
/// the batch clip (_ClipMode 0 none / 1 soft rectangle / 2 texture, _ClipRect as x min, y min,
/// x max, y max in vertex space, _ClipSoftness, _ClipMask), plus every material property by name.
/// A bundle fragment source may test BATCH_UNCLIPPED, defined in the program unclipped batches use.
/// </summary>
internal static class BuiltinShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragLocal;
        out vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLocal = vertexPosition.xy;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string ClipFunction = """
        uniform int _ClipMode;
        uniform vec4 _ClipRect;
        uniform vec2 _ClipSoftness;
        uniform sampler2D _ClipMask;
        float batchClip(vec2 p)
        {
            if (_ClipMode == 0)
                return 1.0;
            if (p.x < _ClipRect.x || p.x >= _ClipRect.z || p.y < _ClipRect.y || p.y >= _ClipRect.w)
                return 0.0;
            if (_ClipMode == 1)
            {
                vec2 d = min(p - _ClipRect.xy, _ClipRect.zw - p);
                float fx = _ClipSoftness.x > 0.0 ? d.x / _ClipSoftness.x : 1.0;
                float fy = _ClipSoftness.y > 0.0 ? d.y / _ClipSoftness.y : 1.0;
                return clamp(min(fx, fy), 0.0, 1.0);
            }
            return texture(_ClipMask, (p - _ClipRect.xy) / (_ClipRect.zw - _ClipRect.xy)).a;
        }
        """;

    public const string Colored = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragLocal;
        uniform sampler2D _Texture;
        out vec4 finalColor;
        """ + ClipFunction + """
        void main()
        {
            float clip = batchClip(fragLocal);
            if (clip <= 0.0)
                discard;
            vec4 color = texture(_Texture, fragTexCoord) * fragColor;
            finalColor = vec4(color.rgb, color.a * clip);
        }
        """;

    /// <summary>
    /// The default program for unclipped batches: texture × vertex color and nothing else, so
    /// software GL can take its fast path for plain textured quads.
    /// </summary>
    public const string Plain = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _Texture;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_Texture, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>The fragment program of a built-in name; null for names that are not built in.</summary>
    public static string? FragmentFor(string name) => name switch
    {
        Shader.DefaultName or Shader.AdditiveName => Colored,
        _ => null,
    };
}
