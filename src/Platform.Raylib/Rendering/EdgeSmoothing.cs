using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Smooths jagged edges of a finished 3D picture as it is copied to the window: where the
/// brightness around a pixel changes sharply it blends along the edge's direction. One pass,
/// about five texture reads a pixel on flat areas, done before the interface is drawn so text
/// stays sharp. Compiled the first time it is needed.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(ivec2 p, ivec2 size) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }
        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(uv * vec2(size));
            // unfiltered reads of whole texels: on a software renderer far cheaper than filtered ones
            vec3 m = at(p, size);
            float lm = luma(m);
            float nw = luma(at(p + ivec2(-1, -1), size));
            float ne = luma(at(p + ivec2(1, -1), size));
            float sw = luma(at(p + ivec2(-1, 1), size));
            float se = luma(at(p + ivec2(1, 1), size));
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // flat areas keep their pixel: most of the picture costs five reads
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private Shader _shader;
    private int _texelLoc = -1;
    private bool _tried;

    /// <summary>Draws <paramref name="picture"/> (a render texture, stored bottom-up) into <paramref name="area"/>, smoothed when the pass compiled.</summary>
    public void Draw(Texture2D picture, Rectangle area)
    {
        var source = new Rectangle(0, 0, picture.Width, -picture.Height);
        if (!Ready())
        {
            DrawTexturePro(picture, source, area, Vector2.Zero, 0f, Color.White);
            return;
        }
        var texel = new Vector2(1f / Math.Max(1, picture.Width), 1f / Math.Max(1, picture.Height));
        BeginShaderMode(_shader);
        SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        DrawTexturePro(picture, source, area, Vector2.Zero, 0f, Color.White);
        EndShaderMode();
    }

    private bool Ready()
    {
        if (!_tried)
        {
            _tried = true;
            // raylib's own vertex program: the picture is drawn as one textured quad
            var code = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
            Shader shader;
            fixed (byte* fs = code) shader = LoadShaderFromMemory(null, (sbyte*)fs);
            if (IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
            {
                _shader = shader;
                _texelLoc = GetShaderLocation(shader, "texel");
            }
        }
        return _shader.Id != 0;
    }

    public void Dispose()
    {
        if (_shader.Id != 0) UnloadShader(_shader);
    }
}
