using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Our one lit shader: a directional light with shadow-map lookup plus a sky-tinted ambient.
/// When it won't compile the renderer falls back to raylib's flat shader.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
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
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShadowPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float lit = 1.0;
            if (shadowsOn == 1 && ndl > 0.0)
            {
                vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    // slope-scaled bias keeps lit faces free of acne at grazing angles
                    float bias = max(0.004 * (1.0 - ndl), 0.0008);
                    float hidden = 0.0;
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            hidden += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 1.0 : 0.0;
                    lit = 1.0 - hidden / 9.0;
                }
            }
            // faces turned to the sky get a little more ambient than those facing the ground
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

    private LitShader(Shader lit, Shader depth)
    {
        Lit = lit;
        Depth = depth;
        LightDirLoc = GetShaderLocation(lit, "lightDir");
        LightColourLoc = GetShaderLocation(lit, "lightColour");
        AmbientLoc = GetShaderLocation(lit, "ambient");
        LightVpLoc = GetShaderLocation(lit, "lightVP");
        ShadowMapLoc = GetShaderLocation(lit, "shadowMap");
        ShadowsOnLoc = GetShaderLocation(lit, "shadowsOn");
        ShadowTexelLoc = GetShaderLocation(lit, "shadowTexel");
    }

    public Shader Lit { get; }
    public Shader Depth { get; }
    public int LightDirLoc { get; }
    public int LightColourLoc { get; }
    public int AmbientLoc { get; }
    public int LightVpLoc { get; }
    public int ShadowMapLoc { get; }
    public int ShadowsOnLoc { get; }
    public int ShadowTexelLoc { get; }

    /// <summary>Compiles both shaders; null when either fails (the caller warns and draws flat).</summary>
    public static LitShader? TryLoad()
    {
        var lit = LoadShaderFromMemory(Vertex, Fragment);
        var depth = LoadShaderFromMemory(DepthVertex, DepthFragment);
        var fallbackId = Rlgl.GetShaderIdDefault();
        var ok = IsShaderValid(lit) && IsShaderValid(depth) && lit.Id != fallbackId && depth.Id != fallbackId;
        if (ok) return new LitShader(lit, depth);
        if (lit.Id != fallbackId) UnloadShader(lit);
        if (depth.Id != fallbackId) UnloadShader(depth);
        return null;
    }

    public void Dispose()
    {
        UnloadShader(Lit);
        UnloadShader(Depth);
    }
}
