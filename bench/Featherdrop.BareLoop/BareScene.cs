using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.BareLoop;

/// <summary>
/// The given work drawn the way a raylib program would: a ground and bobbing balls made of exactly
/// the triangles and draws asked for, lit per vertex or per pixel by a small shader of its own; a
/// depth-map shadow pass from the sun (two maps in turn, so a frame never reads the map it is
/// drawing); a render texture when the picture is scaled, supersampled or smoothed; then text and
/// rectangles with raylib's own calls.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    private const int ShadowSlot = 10;
    private const int Columns = 5;

    private const string VertexLitVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matNormal; uniform vec4 colDiffuse; uniform vec3 sun;
        out vec3 colour;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            colour = colDiffuse.rgb * (0.35 + 0.8 * max(dot(n, -sun), 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLitFs = """
        #version 330
        in vec3 colour; out vec4 finalColor;
        void main() { finalColor = vec4(colour, 1.0); }
        """;

    // TAPS is defined in front of both: 0 without shadows, else 1, 4 or 9 lookups.
    private const string PixelLitVs = """
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 lightVP;
        out vec3 normal; out vec4 fromLight;
        void main()
        {
            normal = vec3(matNormal * vec4(vertexNormal, 0.0));
        #if TAPS > 0
            fromLight = lightVP * (matModel * vec4(vertexPosition, 1.0));
        #else
            fromLight = vec4(0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelLitFs = """
        in vec3 normal; in vec4 fromLight;
        uniform vec4 colDiffuse; uniform vec3 sun; uniform sampler2D shadowMap; uniform float texel;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(normal);
            float d = max(dot(n, -sun), 0.0);
        #if TAPS > 0
            vec3 p = fromLight.xyz / fromLight.w * 0.5 + 0.5;
            if (d > 0.0 && all(greaterThan(p, vec3(0.0))) && all(lessThan(p, vec3(1.0))))
            {
                float bias = max(0.004 * (1.0 - d), 0.0008);
                float shade = 0.0;
        #if TAPS == 1
                shade = p.z - bias > texture(shadowMap, p.xy).r ? 1.0 : 0.0;
        #elif TAPS == 4
                for (int i = 0; i < 4; i++)
                    shade += p.z - bias > texture(shadowMap, p.xy + (vec2(i % 2, i / 2) - 0.5) * texel).r ? 1.0 : 0.0;
        #else
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        shade += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r ? 1.0 : 0.0;
        #endif
                d *= 1.0 - shade / float(TAPS);
            }
        #endif
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.8 * d), 1.0);
        }
        """;

    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition; uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // A common luma-edge smoothing: five unfiltered reads where the picture is flat (a software
    // renderer's filtered reads cost far more), four filtered ones more along an edge.
    private const string SmoothFs = """
        #version 330
        in vec2 fragTexCoord; uniform sampler2D texture0; uniform vec2 texel; out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(fragTexCoord * vec2(size));
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float nw = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), size - 1), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), size - 1), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), size - 1), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), size - 1), 0).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + 1.0 / 128.0), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord - dir / 6.0).rgb + texture(texture0, fragTexCoord + dir / 6.0).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private static readonly Color[] Palette = [new(226, 78, 66, 255), new(246, 196, 58, 255), new(70, 140, 220, 255), new(150, 96, 200, 255), new(90, 180, 100, 255)];
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.45f));

    private readonly BareWork _work;
    private readonly int _width;
    private readonly int _height;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _smooth;
    private readonly Material _litMaterial;
    private readonly Material _depthMaterial;
    private readonly int _lightVpLoc;
    private readonly int _shadowMapLoc;
    private readonly Parts _scene;
    private readonly Parts _casters;
    private readonly RenderTexture2D[] _maps = [];
    private readonly Matrix4x4[] _mapLightVp = new Matrix4x4[2];
    private readonly RenderTexture2D _target;
    private readonly bool _direct;
    private readonly Interface _interface;
    private readonly Camera3D _camera;
    private int _frame;

    /// <summary>Loads the work into the open window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public BareScene(BareWork work, int width, int height)
    {
        _work = work;
        _width = width;
        _height = height;
        var taps = work.Shadows ? work.ShadowTaps : 0;
        _lit = work.PixelLit || work.Shadows
            ? LoadShaderFromMemory($"#version 330\n#define TAPS {taps}\n{PixelLitVs}", $"#version 330\n#define TAPS {taps}\n{PixelLitFs}")
            : LoadShaderFromMemory(VertexLitVs, VertexLitFs);
        var sun = Sun;
        SetShaderValue(_lit, GetShaderLocation(_lit, "sun"), &sun, ShaderUniformDataType.Vec3);
        _lightVpLoc = GetShaderLocation(_lit, "lightVP");
        _shadowMapLoc = GetShaderLocation(_lit, "shadowMap");
        _litMaterial = LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depth = LoadShaderFromMemory(DepthVs, DepthFs);
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        // The ground is the first draw; balls stand in rows on it.
        _scene = Parts.Split(work.Triangles, work.Draws, ground: true);
        _casters = Parts.Split(work.ShadowTriangles, Math.Max(1, work.ShadowDraws), ground: false);
        if (work.Shadows)
        {
            _maps = [DepthMap(work.ShadowMap), DepthMap(work.ShadowMap)];
            var t = 1f / work.ShadowMap;
            SetShaderValue(_lit, GetShaderLocation(_lit, "texel"), &t, ShaderUniformDataType.Float);
            var slot = ShadowSlot;
            SetShaderValue(_lit, _shadowMapLoc, &slot, ShaderUniformDataType.Int);
        }
        var (w, h) = work.Picture(width, height);
        _direct = (w, h) == (width, height) && !work.EdgeSmoothing;
        if (!_direct)
        {
            _target = LoadRenderTexture(w, h);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        if (work.EdgeSmoothing)
        {
            _smooth = LoadShaderFromMemory(null, SmoothFs);
            var texel = new Vector2(1f / w, 1f / h);
            SetShaderValue(_smooth, GetShaderLocation(_smooth, "texel"), &texel, ShaderUniformDataType.Vec2);
        }
        _interface = new Interface(work, width, height);
        _camera = new Camera3D(new Vector3(0, 9, -10), new Vector3(0, 0, 14), Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    /// <summary>Triangles and draws of each pass as built: they must equal the work's.</summary>
    public (int Triangles, int Draws, int ShadowTriangles, int ShadowDraws) Built =>
        (_scene.TriangleCount, _scene.DrawCount, _work.Shadows ? _casters.TriangleCount : 0, _work.Shadows ? _casters.DrawCount : 0);

    /// <summary>
    /// One whole frame, the shadow map to the buffer swap; its picture saved to <paramref name="shot"/>
    /// (a PNG) when given. With <paramref name="phases"/> the GPU is finished after each phase and its
    /// milliseconds are put there: shadow, scene, resolve, interface, present, as the game's window splits them.
    /// </summary>
    public void Frame(string? shot = null, double[]? phases = null)
    {
        _frame++;
        var seconds = _frame / 60f;
        var write = _frame % 2;
        var lap = phases is null ? 0 : Lap(0);
        if (_work.Shadows) DrawShadowMap(_maps[write], write, seconds);
        if (phases is not null) phases[0] = Lap(ref lap);
        var read = _work.Shadows ? 1 - write : 0;
        if (!_direct)
        {
            BeginTextureMode(_target);
            DrawScene(seconds, read);
            EndTextureMode();
        }
        BeginDrawing();
        if (_direct) DrawScene(seconds, read);
        if (phases is not null) phases[1] = Lap(ref lap);
        if (!_direct)
        {
            // The picture covers the window and replaces what is there: no clear under it and no
            // blending, as the game copies its picture (a software renderer pays a pass for each).
            var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            if (_work.EdgeSmoothing) BeginShaderMode(_smooth);
            DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
            if (_work.EdgeSmoothing) EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (phases is not null) phases[2] = Lap(ref lap);
        _interface.Draw();
        if (phases is not null) phases[3] = Lap(ref lap);
        if (shot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            ExportImage(image, shot);
            UnloadImage(image);
        }
        EndDrawing();
        if (phases is not null) phases[4] = Lap(ref lap);
    }

    private static readonly delegate* unmanaged<void> GlFinish =
        NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var f)
            ? (delegate* unmanaged<void>)f : null;

    /// <summary>Sends what is batched, waits for the GPU and gives the timestamp.</summary>
    private static long Lap(int _)
    {
        Rlgl.DrawRenderBatchActive();
        if (GlFinish != null) GlFinish();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Milliseconds since <paramref name="last"/>, the GPU's work included; <paramref name="last"/> moves on.</summary>
    private static double Lap(ref long last)
    {
        var now = Lap(0);
        var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        return ms;
    }

    private void DrawScene(float seconds, int map)
    {
        ClearBackground(new Color(120, 170, 220, 255));
        BeginMode3D(_camera);
        if (_work.Shadows)
        {
            SetShaderValueMatrix(_lit, _lightVpLoc, _mapLightVp[map]);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_maps[map].Depth.Id);
        }
        for (var i = 0; i < _scene.DrawCount; i++)
        {
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = i == 0 ? new Color(100, 120, 90, 255) : Palette[i % Palette.Length];
            DrawMesh(_scene.Mesh(i), _litMaterial, i == 0 ? Matrix4x4.Identity : Place(i - 1, seconds));
        }
        if (_work.Shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        EndMode3D();
    }

    private void DrawShadowMap(RenderTexture2D map, int slot, float seconds)
    {
        var centre = new Vector3(0, 0, 14);
        var light = new Camera3D(centre - Sun * 40f, centre, Vector3.UnitY, 44f, CameraProjection.Orthographic);
        BeginTextureMode(map);
        ClearBackground(Color.White);
        Rlgl.SetClipPlanes(0.1, 90);
        BeginMode3D(light);
        _mapLightVp[slot] = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (var i = 0; i < _casters.DrawCount; i++) DrawMesh(_casters.Mesh(i), _depthMaterial, Place(i, seconds));
        EndMode3D();
        EndTextureMode();
        Rlgl.SetClipPlanes(0.05, 4000); // raylib's own
    }

    /// <summary>Where ball <paramref name="i"/> is at <paramref name="seconds"/>: rows of five going away, bobbing and turning.</summary>
    private static Matrix4x4 Place(int i, float seconds)
    {
        var bob = 0.3f * MathF.Sin(seconds * 2f + i * 0.7f);
        var at = new Vector3((i % Columns - 2) * 2.2f, 0.6f + bob, i / Columns * 1.6f);
        // raylib's matrices are the transpose of System.Numerics'.
        return Matrix4x4.Transpose(Matrix4x4.CreateRotationY(seconds * 0.8f + i) * Matrix4x4.CreateTranslation(at));
    }

    /// <summary>A depth-only target as raylib's shadow-map example makes it.</summary>
    private static RenderTexture2D DepthMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 };
        target.Texture = new Texture2D { Width = size, Height = size };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) throw new InvalidOperationException($"A {size} shadow map couldn't be made.");
        Rlgl.DisableFramebuffer();
        return target;
    }

    public void Dispose()
    {
        _interface.Dispose();
        _scene.Dispose();
        _casters.Dispose();
        foreach (var m in _maps)
        {
            Rlgl.UnloadFramebuffer(m.Id);
            Rlgl.UnloadTexture(m.Depth.Id);
        }
        if (!_direct) UnloadRenderTexture(_target);
        if (_work.EdgeSmoothing) UnloadShader(_smooth);
        UnloadShader(_lit);
        UnloadShader(_depth);
    }

    /// <summary>
    /// <c>total</c> triangles over <c>draws</c> meshes as even as they go: some of one size, the rest
    /// one triangle larger; two meshes uploaded, each drawn as often as needed.
    /// </summary>
    private sealed class Parts : IDisposable
    {
        private readonly Mesh _small;
        private readonly Mesh _large;
        private readonly Mesh _ground;
        private readonly bool _hasGround;
        private readonly int _largeCount;

        private Parts(int draws, Mesh small, Mesh large, int largeCount, Mesh ground, bool hasGround)
        {
            DrawCount = draws;
            _small = small;
            _large = large;
            _largeCount = largeCount;
            _ground = ground;
            _hasGround = hasGround;
        }

        public int DrawCount { get; }

        public int TriangleCount
        {
            get
            {
                var balls = DrawCount - (_hasGround ? 1 : 0);
                var large = Math.Min(_largeCount, balls);
                return (_hasGround ? _ground.TriangleCount : 0) + large * _large.TriangleCount + (balls - large) * _small.TriangleCount;
            }
        }

        /// <summary>Draw <paramref name="i"/>'s mesh: the ground first when there is one, then the larger balls.</summary>
        public Mesh Mesh(int i)
        {
            if (_hasGround)
            {
                if (i == 0) return _ground;
                i--;
            }
            return i < _largeCount ? _large : _small;
        }

        public static Parts Split(int total, int draws, bool ground)
        {
            draws = Math.Max(1, draws);
            // The ground is one quad, as the game's flat shapes are: its pixels come from two large
            // triangles and the balls take the rest. Cut into as many thin strips as a ball has
            // triangles, it cost a software renderer far more a pixel than the game's road does.
            var groundTriangles = ground ? 2 : 0;
            var balls = draws - (ground ? 1 : 0);
            var left = Math.Max(0, total - groundTriangles);
            var each = balls > 0 ? left / balls : 0;
            var extra = balls > 0 ? left % balls : 0;
            if (balls > 0 && each == 0) (each, extra) = (1, 0); // fewer triangles than draws: one each
            var g = ground ? Plane(groundTriangles, 16f, 60f, new Vector3(0, 0, 24)) : default;
            return new Parts(draws, Ball(Math.Max(1, each)), Ball(each + 1), extra, g, ground);
        }

        /// <summary>A ball of exactly <paramref name="triangles"/> triangles: a sphere's bands from the top, the last cut short.</summary>
        private static Mesh Ball(int triangles)
        {
            // About twice as many segments round as rings down, as a UV sphere has.
            var segments = Math.Clamp((int)MathF.Sqrt(triangles), 3, 48);
            var rings = Math.Max(2, (triangles + 2 * segments - 1) / (2 * segments));
            var mesh = Alloc(triangles);
            var n = 0;
            for (var r = 0; r < rings && n < triangles; r++)
            for (var s = 0; s < segments && n < triangles; s++)
            {
                var a = Point(r, s, rings, segments);
                var b = Point(r + 1, s, rings, segments);
                var c = Point(r + 1, s + 1, rings, segments);
                var d = Point(r, s + 1, rings, segments);
                Put(mesh, n++, a, b, c, a, b, c);
                if (n < triangles) Put(mesh, n++, a, c, d, a, c, d);
            }
            UploadMesh(ref mesh, false);
            return mesh;
        }

        private static Vector3 Point(int ring, int segment, int rings, int segments)
        {
            var theta = MathF.PI * ring / rings;
            var phi = 2f * MathF.PI * segment / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
        }

        /// <summary>A flat strip of exactly <paramref name="triangles"/> triangles covering <paramref name="width"/> × <paramref name="depth"/>.</summary>
        private static Mesh Plane(int triangles, float width, float depth, Vector3 centre)
        {
            var mesh = Alloc(triangles);
            var quads = (triangles + 1) / 2;
            for (var q = 0; q < quads; q++)
            {
                var z0 = centre.Z - depth / 2 + depth * q / quads;
                var z1 = centre.Z - depth / 2 + depth * (q + 1) / quads;
                Vector3 a = new(centre.X - width / 2, 0, z0), b = new(centre.X - width / 2, 0, z1), c = new(centre.X + width / 2, 0, z1), d = new(centre.X + width / 2, 0, z0);
                var up = Vector3.UnitY;
                Put(mesh, q * 2, a, b, c, up, up, up);
                if (q * 2 + 1 < triangles) Put(mesh, q * 2 + 1, a, c, d, up, up, up);
            }
            UploadMesh(ref mesh, false);
            return mesh;
        }

        private static Mesh Alloc(int triangles)
        {
            var mesh = new Mesh { VertexCount = triangles * 3, TriangleCount = triangles };
            mesh.Vertices = (float*)MemAlloc((uint)(triangles * 9 * sizeof(float)));
            mesh.Normals = (float*)MemAlloc((uint)(triangles * 9 * sizeof(float)));
            return mesh;
        }

        /// <summary>Triangle <paramref name="t"/>, wound so its front faces the normals (raylib culls clockwise faces).</summary>
        private static void Put(Mesh mesh, int t, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, na + nb + nc) < 0) (b, c, nb, nc) = (c, b, nc, nb);
            ReadOnlySpan<Vector3> p = [a, b, c];
            ReadOnlySpan<Vector3> n = [Unit(na), Unit(nb), Unit(nc)];
            for (var k = 0; k < 3; k++)
            {
                var at = (t * 3 + k) * 3;
                mesh.Vertices[at] = p[k].X; mesh.Vertices[at + 1] = p[k].Y; mesh.Vertices[at + 2] = p[k].Z;
                mesh.Normals[at] = n[k].X; mesh.Normals[at + 1] = n[k].Y; mesh.Normals[at + 2] = n[k].Z;
            }
        }

        private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY;

        public void Dispose()
        {
            UnloadMesh(_small);
            UnloadMesh(_large);
            if (_hasGround) UnloadMesh(_ground);
        }
    }
}
