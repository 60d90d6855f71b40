/*
 * Compiles a vertex and fragment source pair through TryLoad and looks up the uniform locations
 * once, so drawing code can set uniforms without searching by name.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>One compiled lit shader and the places of its uniforms (-1 where it has none).</summary>
internal sealed class LitProgram : IDisposable
{
    private LitProgram(Shader shader)
    {
        Shader = shader;
        LightDirLoc = GetShaderLocation(shader, "lightDir");
        LightColourLoc = GetShaderLocation(shader, "lightColour");
        AmbientLoc = GetShaderLocation(shader, "ambient");
        LightVpLoc = GetShaderLocation(shader, "lightVP");
        ShadowMapLoc = GetShaderLocation(shader, "shadowMap");
        ShadowTexelLoc = GetShaderLocation(shader, "shadowTexel");
    }

    public Shader Shader { get; }
    public int LightDirLoc { get; }
    public int LightColourLoc { get; }
    public int AmbientLoc { get; }
    public int LightVpLoc { get; }
    public int ShadowMapLoc { get; }
    public int ShadowTexelLoc { get; }

    public static LitProgram? TryLoad(string vertex, string fragment)
    {
        var shader = LoadShaderFromMemory(vertex, fragment);
        var fallbackId = Rlgl.GetShaderIdDefault();
        // When compiling fails raylib can hand back its default shader, which passes as valid, so
        // the id is compared too.
        if (IsShaderValid(shader) && shader.Id != fallbackId) return new LitProgram(shader);
        // The default shader is shared with raylib's own drawing and must stay loaded.
        if (shader.Id != fallbackId) UnloadShader(shader);
        return null;
    }

    /// <summary>
    /// Needs no id check, since TryLoad never wraps the default shader.
    /// </summary>
    public void Dispose() => UnloadShader(Shader);
}
