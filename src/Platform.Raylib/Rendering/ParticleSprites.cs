using System.Numerics;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Draws particles facing the camera: round soft-edged spots, soft trails and lines from a
/// particle to its tail (sparks, arcs) and paper slips that roll and narrow as they tumble (flakes). Plain ones blend
/// over the scene, glowing ones add their light. They are tested against the scene's depth but do
/// not write it, so overlapping particles never cut holes in one another. Unlit: a spark is as
/// bright in shade as in the sun.
/// </summary>
internal sealed class ParticleSprites : IDisposable
{
    private const int TextureSize = 64;

    /// <summary>A flake's height against its width: a slip of paper.</summary>
    private const float FlakeAspect = 0.62f;

    /// <summary>The narrowest a tumbling flake gets, as a share of its width: edge-on paper still shows a sliver.</summary>
    private const float FlakeEdge = 0.12f;

    private readonly Texture2D _disc;
    private readonly Texture2D _glow;
    private readonly Texture2D _streak;
    private readonly Texture2D _streakGlow;
    private readonly Texture2D _line;
    private readonly Texture2D _lineGlow;
    private readonly Texture2D _flake;

    public ParticleSprites()
    {
        // A solid middle with a soft rim reads as a puff; a falloff from a hot centre as a light.
        _disc = MakeTexture((x, y) => 1f - SmoothStep(0.55f, 1f, MathF.Sqrt(x * x + y * y)));
        _glow = MakeTexture((x, y) => MathF.Pow(Math.Clamp(1f - MathF.Sqrt(x * x + y * y), 0f, 1f), 1.6f));
        // Trails and lines fade from their middle out across their width (x runs across, y along
        // from the head at −1): a trail thins to a point at its tail, a line keeps its width.
        _streak = MakeTexture((x, y) => Across(x / Taper(y), 0.7f) * Ends(y, 0.15f, 0.5f));
        _streakGlow = MakeTexture((x, y) => Across(x / Taper(y), 1.8f) * Ends(y, 0.15f, 0.5f));
        _line = MakeTexture((x, y) => Across(x, 0.8f) * Ends(y, 0.3f, 0.3f));
        _lineGlow = MakeTexture((x, y) => Across(x, 2f) * Ends(y, 0.3f, 0.3f));
        // Paper: solid, with an edge just soft enough not to shimmer.
        _flake = MakeTexture((x, y) => 1f - SmoothStep(0.82f, 1f, MathF.Max(MathF.Abs(x), MathF.Abs(y))));

        static float Across(float x, float power) => MathF.Pow(Math.Clamp(1f - MathF.Abs(x), 0f, 1f), power);
        static float Taper(float y) => MathF.Max(0.05f, 1f - 0.8f * (y + 1f) / 2f);
        static float Ends(float y, float head, float tail) =>
            Math.Clamp((y + 1f) / head, 0f, 1f) * Math.Clamp((1f - y) / tail, 0f, 1f);
    }

    /// <summary>
    /// Draws <paramref name="particles"/> seen from <paramref name="view"/>, inside an open
    /// 3D mode whose matrices take the scene's own coordinates; returns the draw batches used.
    /// </summary>
    public int Draw(ReadOnlySpan<RenderParticle> particles, in CameraPose view)
    {
        if (particles.Length == 0) return 0;
        var forward = Vector3.Normalize(view.Forward);
        var up = Vector3.Normalize(view.Up);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var axes = new ViewAxes(right, up, forward);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var batches = 0;
        // Plain ones first, then the light of the glowing ones over them.
        if (Pass(particles, ParticleLook.Flake, glow: false, _flake, BlendMode.Alpha, axes)) batches++;
        if (Pass(particles, ParticleLook.Spot, glow: false, _disc, BlendMode.Alpha, axes)) batches++;
        if (Pass(particles, ParticleLook.Streak, glow: false, _streak, BlendMode.Alpha, axes)) batches++;
        if (Pass(particles, ParticleLook.Line, glow: false, _line, BlendMode.Alpha, axes)) batches++;
        if (Pass(particles, ParticleLook.Flake, glow: true, _flake, BlendMode.Additive, axes)) batches++;
        if (Pass(particles, ParticleLook.Spot, glow: true, _glow, BlendMode.Additive, axes)) batches++;
        if (Pass(particles, ParticleLook.Streak, glow: true, _streakGlow, BlendMode.Additive, axes)) batches++;
        if (Pass(particles, ParticleLook.Line, glow: true, _lineGlow, BlendMode.Additive, axes)) batches++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return batches;
    }

    private readonly record struct ViewAxes(Vector3 Right, Vector3 Up, Vector3 Forward);

    private static bool Pass(ReadOnlySpan<RenderParticle> particles, ParticleLook look, bool glow, Texture2D texture, BlendMode blend, in ViewAxes axes)
    {
        var any = false;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Look != look || p.Glow != glow || p.Colour.A == 0 || !(p.Size > 0f)) continue;
            if (!any)
            {
                any = true;
                BeginBlendMode(blend);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(p.Colour.R, p.Colour.G, p.Colour.B, p.Colour.A);
            switch (look)
            {
                case ParticleLook.Streak or ParticleLook.Line: Streak(p, axes); break;
                case ParticleLook.Flake: Flake(p, axes); break;
                default: Spot(p, axes); break;
            }
        }
        if (!any) return false;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        EndBlendMode();
        return true;
    }

    private static void Spot(in RenderParticle p, in ViewAxes axes)
    {
        var r = axes.Right * (p.Size * 0.5f);
        var u = axes.Up * (p.Size * 0.5f);
        Corner(p.Position - r - u, 0f, 1f);
        Corner(p.Position + r - u, 1f, 1f);
        Corner(p.Position + r + u, 1f, 0f);
        Corner(p.Position - r + u, 0f, 0f);
    }

    /// <summary>A band from the particle to its tail, turned about its length to face the camera, its ends stretched by half a width so the soft ends don't shorten it.</summary>
    private static void Streak(in RenderParticle p, in ViewAxes axes)
    {
        var half = p.Size * 0.5f;
        var along = p.Tail;
        var length = along.Length();
        var dir = length > 1e-5f ? along / length : -axes.Up;
        var side = Vector3.Cross(dir, axes.Forward);
        var sideLength = side.Length();
        // Seen end on, a streak is as round as a spot.
        side = sideLength > 1e-3f ? side / sideLength : axes.Right;
        var head = p.Position - dir * half;
        var tail = p.Position + dir * (length + half);
        var s = side * half;
        Corner(head - s, 0f, 0f);
        Corner(head + s, 1f, 0f);
        Corner(tail + s, 1f, 1f);
        Corner(tail - s, 0f, 1f);
    }

    private static void Flake(in RenderParticle p, in ViewAxes axes)
    {
        var (sin, cos) = MathF.SinCos(p.Angle);
        var across = axes.Right * cos + axes.Up * sin;
        var down = axes.Up * cos - axes.Right * sin;
        var w = across * (p.Size * 0.5f * MathF.Max(FlakeEdge, MathF.Abs(p.Turn)));
        var h = down * (p.Size * 0.5f * FlakeAspect);
        Corner(p.Position - w - h, 0f, 1f);
        Corner(p.Position + w - h, 1f, 1f);
        Corner(p.Position + w + h, 1f, 0f);
        Corner(p.Position - w + h, 0f, 0f);
    }

    private static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    /// <summary>A white square texture whose alpha is <paramref name="alpha"/> of the point (x across, y down, each −1..1).</summary>
    private static Texture2D MakeTexture(Func<float, float, float> alpha)
    {
        var image = GenImageColor(TextureSize, TextureSize, new Color(255, 255, 255, 0));
        for (var y = 0; y < TextureSize; y++)
        for (var x = 0; x < TextureSize; x++)
        {
            var dx = (x + 0.5f) / TextureSize * 2f - 1f;
            var dy = (y + 0.5f) / TextureSize * 2f - 1f;
            var a = Math.Clamp(alpha(dx, dy), 0f, 1f);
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
        if (_streak.Id != 0) UnloadTexture(_streak);
        if (_streakGlow.Id != 0) UnloadTexture(_streakGlow);
        if (_line.Id != 0) UnloadTexture(_line);
        if (_lineGlow.Id != 0) UnloadTexture(_lineGlow);
        if (_flake.Id != 0) UnloadTexture(_flake);
    }
}
