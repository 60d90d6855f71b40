using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Our lit shaders: a directional light plus a sky-tinted ambient. Without shadows a plain
/// program runs (no shadow matrix, no lookups), lit per pixel or, cheaper, per vertex; with
/// them one of three programs taking 1, 4 or 9 shadow-map samples per pixel. Only the plain
/// program is compiled up front; the others the first time they are needed, which keeps them
/// off the first frame. When the plain program won't compile the renderer falls back to
/// raylib's flat shader.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Normals to the fragment program, no lighting of its own; the model pictures' program uses it too.</summary>
    internal const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            // faces turned to the sky get a little more ambient than those facing the ground
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            finalColor = vec4(colDiffuse.rgb * (amb + lightColour * ndl), colDiffuse.a);
        }
        """;

    private const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        out vec3 fragColour;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            fragColour = colDiffuse.rgb * (amb + lightColour * ndl);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLitFragment = """
        #version 330
        in vec3 fragColour;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColour, colDiffuse.a); }
        """;

    private const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragNormal;
        out vec4 fragShadowPos;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragShadowPos = lightVP * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // TAPS is defined in front of this text.
    private const string ShadowFragment = """
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;
        float hiddenAt(vec3 p, vec2 offset, float bias)
        {
            return (p.z - bias > texture(shadowMap, p.xy + offset * shadowTexel).r) ? 1.0 : 0.0;
        }
        void main()
        {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float lit = 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (ndl > 0.0 && p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
                // slope-scaled bias keeps lit faces free of acne at grazing angles
                float bias = max(0.004 * (1.0 - ndl), 0.0008);
        #if TAPS == 1
                float hidden = hiddenAt(p, vec2(0.0), bias);
        #elif TAPS == 4
                float hidden = hiddenAt(p, vec2(-0.5, -0.5), bias) + hiddenAt(p, vec2(0.5, -0.5), bias)
                             + hiddenAt(p, vec2(-0.5, 0.5), bias) + hiddenAt(p, vec2(0.5, 0.5), bias);
        #else
                float hidden = 0.0;
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        hidden += hiddenAt(p, vec2(x, y), bias);
        #endif
                lit = 1.0 - hidden / float(TAPS);
            }
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            finalColor = vec4(colDiffuse.rgb * (amb + lightColour * ndl * lit), colDiffuse.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly LitProgram?[] _shadowed = new LitProgram?[3];
    private readonly bool[] _shadowedFailed = new bool[3];
    private LitProgram? _vertexLit;
    private bool _vertexLitFailed;
    private Shader _depth;
    private bool _depthTried;

    private LitShader(LitProgram plain) => Plain = plain;

    public LitProgram Plain { get; }

    /// <summary>Compiles the plain program; null when it fails (the caller warns and draws flat).</summary>
    public static LitShader? TryLoad()
    {
        var plain = LitProgram.TryLoad(PlainVertex, PlainFragment);
        return plain is null ? null : new LitShader(plain);
    }

    /// <summary>The program lighting each vertex; the plain one when it won't compile.</summary>
    public LitProgram VertexLit
    {
        get
        {
            if (_vertexLit is null && !_vertexLitFailed)
            {
                _vertexLit = LitProgram.TryLoad(VertexLitVertex, VertexLitFragment);
                _vertexLitFailed = _vertexLit is null;
            }
            return _vertexLit ?? Plain;
        }
    }

    /// <summary>The depth-only program of the shadow pass; null when it won't compile.</summary>
    public Shader? Depth
    {
        get
        {
            if (!_depthTried)
            {
                _depthTried = true;
                var depth = LoadShaderFromMemory(DepthVertex, DepthFragment);
                var fallbackId = Rlgl.GetShaderIdDefault();
                if (IsShaderValid(depth) && depth.Id != fallbackId) _depth = depth;
                else if (depth.Id != fallbackId) UnloadShader(depth);
            }
            return _depth.Id != 0 ? _depth : null;
        }
    }

    /// <summary>The shadowed program taking <paramref name="samples"/> (1, 4 or 9) lookups; null when it won't compile.</summary>
    public LitProgram? Shadowed(int samples)
    {
        var slot = samples <= 1 ? 0 : samples <= 4 ? 1 : 2;
        if (_shadowed[slot] is { } ready) return ready;
        if (_shadowedFailed[slot]) return null;
        var taps = slot switch { 0 => 1, 1 => 4, _ => 9 };
        var program = LitProgram.TryLoad(ShadowVertex, $"#version 330\n#define TAPS {taps}\n{ShadowFragment}");
        _shadowed[slot] = program;
        _shadowedFailed[slot] = program is null;
        return program;
    }

    public void Dispose()
    {
        Plain.Dispose();
        _vertexLit?.Dispose();
        foreach (var p in _shadowed) p?.Dispose();
        if (_depth.Id != 0) UnloadShader(_depth);
    }
}
