/*
 * Draws the benchmark scene with direct raylib calls, as the cost other renderers are compared
 * with. The constructor loads shader, models, font and labels into the window that is already
 * open, Frame draws one complete picture, and Dispose releases the models and a loaded font while
 * that window still exists. Run wraps this in a window of its own and times the frames. Positions,
 * colours and counts come from BenchScene, so both renderers show the same arrangement.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Bench.Window;

/// <summary>
/// The yardstick: the same scene drawn straight with raylib models, a minimal lit shader and
/// cached text buffers. It runs alone in its own window (start-up and memory), or frame by
/// frame inside another window between the frames it is compared with, so both see the
/// machine's load alike.
/// </summary>
public sealed unsafe class BareLoop : IDisposable
{
    /// <summary>
    /// The input and uniform names are those raylib looks up by default, so it fills them in
    /// without any set-up here; renaming one would leave it unset.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matNormal;
        out vec3 n;
        void main() { n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Light runs from 0.4 on faces turned away to 1.2 on faces straight towards the light, where
    /// bright colours are cut off at full.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec3 n; uniform vec4 colDiffuse; out vec4 finalColor;
        void main() { float d = max(dot(normalize(n), normalize(vec3(0.5, 1.0, -0.45))), 0.0); finalColor = vec4(colDiffuse.rgb * (0.4 + 0.8 * d), 1.0); }
        """;

    private readonly Shader _shader;
    private readonly Model[] _models;
    private readonly Model _ground;
    private readonly Font _font;
    /// <summary>
    /// True only for a font loaded from a file; raylib's default font belongs to raylib and must
    /// not be unloaded here.
    /// </summary>
    private readonly bool _ownFont;
    private readonly byte[][] _labels;
    private readonly Color[] _palette;
    private readonly Camera3D _camera;
    private double _seconds;

    /// <summary>Loads the scene into the open window.</summary>
    public BareLoop()
    {
        _shader = LoadShaderFromMemory(Vs, Fs);
        // Cube, sphere, cylinder: the order must match BenchScene.ShapeOf, as Frame picks by i %
        // 3.
        _models =
        [
            LoadModelFromMesh(GenMeshCube(1, 1, 1)),
            LoadModelFromMesh(GenMeshSphere(0.5f, 20, 24)),
            LoadModelFromMesh(GenMeshCylinder(0.5f, 1f, 24)),
        ];
        _ground = LoadModelFromMesh(GenMeshPlane(16, 60, 1, 1));
        // Model is a struct, but its materials are reached through a pointer, so setting the
        // shader on the loop's copy changes the stored model too.
        foreach (var m in _models) m.Materials[0].Shader = _shader;
        _ground.Materials[0].Shader = _shader;
        (_font, _ownFont) = LoadFont();
        _labels = new byte[BenchScene.TextDraws][];
        // Encoded once, so that drawing makes no strings. The closing zero is needed because
        // raylib reads the text as a C string.
        for (var i = 0; i < _labels.Length; i++) _labels[i] = Encoding.UTF8.GetBytes("SCORE " + (150 + i) + "\0");
        _palette = BenchScene.Palette.Select(c => new Color(c.R, c.G, c.B, c.A)).ToArray();
        _camera = new Camera3D(new Vector3(0, 9, -10) * new Vector3(-1, 1, 1), new Vector3(0, 0, 14), Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    /// <summary>One whole frame, BeginDrawing to EndDrawing.</summary>
    public void Frame()
    {
        // A fixed step, so the poses depend on the number of frames drawn and not on how fast the
        // machine is.
        _seconds += 1.0 / 60.0;
        BeginDrawing();
        ClearBackground(new Color(60, 60, 90, 255));
        BeginMode3D(_camera);
        DrawModel(_ground, new Vector3(0, 0, 24), 1f, new Color(100, 120, 90, 255));
        for (var i = 0; i < BenchScene.Primitives; i++)
        {
            var (p, turn) = BenchScene.Pose(i, _seconds);
            var model = _models[i % 3];
            // raylib's cylinder mesh stands on its base, not around its centre; half its height
            // down lines it up with the other shapes.
            var lift = i % 3 == 2 ? new Vector3(0, -0.5f, 0) : Vector3.Zero;
            DrawModelEx(model, p + lift, Vector3.UnitY, turn * 180f / MathF.PI, Vector3.One, _palette[i % _palette.Length]);
        }
        EndMode3D();
        // Three columns, 176 apart, in rows 46 apart: label 4 goes to (188, 58). The buffer is
        // pinned while the native call reads it.
        for (var i = 0; i < _labels.Length; i++)
            fixed (byte* t = _labels[i])
                DrawTextEx(_font, (sbyte*)t, new Vector2(12 + i % 3 * 176, 12 + i / 3 * 46), 24f, 0f, Color.White);
        EndDrawing();
    }

    /// <summary>Opens its own window and times <paramref name="measured"/> frames after <paramref name="warmup"/>.</summary>
    public static FrameStats? Run(int warmup, int measured)
    {
        if (!Featherdrop.Platform.Raylib.DisplayProbe.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return null;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "Featherdrop bare");
        var times = new double[measured];
        double firstFrame = 0;
        // The block ends before CloseWindow because unloading the models and font needs the
        // window's graphics context.
        using (var bare = new BareLoop())
        {
            var watch = new Stopwatch();
            for (var f = 0; f < warmup + measured; f++)
            {
                watch.Restart();
                bare.Frame();
                watch.Stop();
                // Measured from the start of the process, so it takes in runtime start-up, opening
                // the window and loading as well as the frame itself.
                if (f == 0) firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                // Warm-up frames are drawn but not kept: with a warm-up of 60, frame 60 fills
                // times[0].
                if (f >= warmup) times[f - warmup] = watch.Elapsed.TotalMilliseconds;
            }
        }
        var stats = FrameStats.From(times, firstFrame, 0);
        CloseWindow();
        return stats;
    }

    private static (Font, bool) LoadFont()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // Without this font file the labels are still drawn, in raylib's built-in font.
        if (!File.Exists(path)) return (GetFontDefault(), false);
        var bytes = File.ReadAllBytes(path);
        Font font;
        fixed (byte* data = bytes)
        fixed (byte* ext = ".ttf\0"u8)
            font = LoadFontFromMemory((sbyte*)ext, data, bytes.Length, 96, null, 0);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    public void Dispose()
    {
        foreach (var m in _models) UnloadModel(m);
        UnloadModel(_ground);
        if (_ownFont) UnloadFont(_font);
    }
}
