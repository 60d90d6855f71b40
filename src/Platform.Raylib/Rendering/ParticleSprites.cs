using System.Numerics;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Draws particles as round, soft-edged spots that face the camera: dust and splashes blend
/// over the scene, glowing sparks add their light. They are tested against the scene's depth
/// but do not write it, so overlapping spots never cut holes in one another. Unlit: a spark is
/// as bright in shade as in the sun.
/// </summary>
internal sealed class ParticleSprites : IDisposable
{
    private const int TextureSize = 64;

    private readonly Texture2D _disc;
    private readonly Texture2D _glow;

    public ParticleSprites()
    {
        // A solid middle with a soft rim reads as a puff; a falloff from a hot centre as a light.
        _disc = MakeSpot(r => 1f - SmoothStep(0.55f, 1f, r));
        _glow = MakeSpot(r => MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.6f));
    }

    /// <summary>
    /// Draws <paramref name="particles"/> seen from <paramref name="view"/>, inside an open
    /// 3D mode whose matrices take the scene's own coordinates; returns the draw batches used.
    /// </summary>
    public int Draw(ReadOnlySpan<RenderParticle> particles, in CameraPose view)
    {
        if (particles.Length == 0) return 0;
        var up = Vector3.Normalize(view.Up);
        var right = Vector3.Normalize(Vector3.Cross(up, Vector3.Normalize(view.Forward)));

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var batches = 0;
        if (Pass(particles, glow: false, _disc, BlendMode.Alpha, right, up)) batches++;
        if (Pass(particles, glow: true, _glow, BlendMode.Additive, right, up)) batches++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return batches;
    }

    private static bool Pass(ReadOnlySpan<RenderParticle> particles, bool glow, Texture2D texture, BlendMode blend, Vector3 right, Vector3 up)
    {
        var any = false;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Glow != glow || p.Colour.A == 0 || !(p.Size > 0f)) continue;
            if (!any)
            {
                any = true;
                BeginBlendMode(blend);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            Rlgl.CheckRenderBatchLimit(4);
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Rlgl.Color4ub(p.Colour.R, p.Colour.G, p.Colour.B, p.Colour.A);
            Corner(p.Position - r - u, 0f, 1f);
            Corner(p.Position + r - u, 1f, 1f);
            Corner(p.Position + r + u, 1f, 0f);
            Corner(p.Position - r + u, 0f, 0f);
        }
        if (!any) return false;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        EndBlendMode();
        return true;
    }

    private static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    /// <summary>A white square texture whose alpha is <paramref name="alpha"/> of the distance from its centre (1 at the rim).</summary>
    private static Texture2D MakeSpot(Func<float, float> alpha)
    {
        var image = GenImageColor(TextureSize, TextureSize, new Color(255, 255, 255, 0));
        for (var y = 0; y < TextureSize; y++)
        for (var x = 0; x < TextureSize; x++)
        {
            var dx = (x + 0.5f) / TextureSize * 2f - 1f;
            var dy = (y + 0.5f) / TextureSize * 2f - 1f;
            var a = Math.Clamp(alpha(MathF.Sqrt(dx * dx + dy * dy)), 0f, 1f);
            ImageDrawPixel(ref image, x, y, new Color(255, 255, 255, (int)MathF.Round(a * 255f)));
        }
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void Dispose()
    {
        if (_disc.Id != 0) UnloadTexture(_disc);
        if (_glow.Id != 0) UnloadTexture(_glow);
    }
}
