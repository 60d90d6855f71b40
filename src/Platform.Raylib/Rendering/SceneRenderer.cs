using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using RlProjection = Raylib_cs.CameraProjection;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Draws a <see cref="RenderList"/> into an off-screen target: a shadow pass from the light,
/// then the lit scene. The scene's data is left-handed (+x right, +z ahead, as it was built);
/// GL is right-handed, so the view mirrors x and culls the other winding.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Vector3 Mirror = new(-1f, 1f, 1f);

    private readonly Log _log;
    private readonly ShapeMeshes _meshes = new();
    private readonly StaticCasters _still = new();
    private readonly CasterBatch _moving = new();
    private readonly ParticleSprites _particles = new();
    private readonly LitShader? _shader;
    private Material _litMaterial;
    private Material _depthMaterial;
    // Two maps in turn: a frame draws one and lights the scene with the one the frame before drew,
    // which the renderer finished long ago. Drawing a map and reading it in the same frame makes a
    // software renderer wait for the whole shadow pass first; the shadow trails by one frame instead.
    private readonly ShadowMap?[] _maps = new ShadowMap?[2];
    private readonly Matrix4x4[] _mapLightVp = new Matrix4x4[2];
    private readonly bool[] _mapDrawn = new bool[2];
    private int _nextMap;
    private ShadowMap? _shadowMap; // the one this frame reads
    private bool _shadowMapFailed;
    private RenderTexture2D _target;
    private readonly EdgeSmoothing _smoothing = new();
    private MeshDetail _detail = MeshDetail.High;

    public SceneRenderer(Log log)
    {
        _log = log;
        _shader = LitShader.TryLoad();
        _litMaterial = LoadMaterialDefault();
        _depthMaterial = LoadMaterialDefault();
        if (_shader is not null) _litMaterial.Shader = _shader.Plain.Shader;
        else log.Warning("The lit shader couldn't be compiled, so shapes are drawn flat and without shadows.");
    }

    public bool IsLit => _shader is not null;
    public RenderTexture2D Target => _target;
    public int DrawCalls { get; private set; }

    /// <summary>When set, laps after the shadow pass into <see cref="ShadowMs"/>; otherwise <see cref="ShadowMs"/> stays 0.</summary>
    internal PhaseClock? Clock { get; set; }

    /// <summary>The last shadow pass's time, GPU included, when <see cref="Clock"/> is set.</summary>
    internal double ShadowMs { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass (part of <see cref="DrawCalls"/>).</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Copies the target into <paramref name="area"/> of the window, smoothing its edges when asked.</summary>
    public void DrawTarget(Rectangle area, bool smoothEdges)
    {
        var picture = _target.Texture;
        if (smoothEdges) _smoothing.Draw(picture, area);
        else DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), area, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Makes sure the target is <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void EnsureTarget(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(width, height);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Draws the scene into the off-screen target (<see cref="EnsureTarget"/> first).</summary>
    public void DrawToTarget(RenderList list, RenderQuality quality)
    {
        DrawCalls = 0;
        _detail = quality.Detail;
        var program = PrepareShadows(list, quality, _target.Texture.Width / MathF.Max(1f, _target.Texture.Height), out var lightVp);
        BeginTextureMode(_target);
        ClearBackground((list.Camera?.Background ?? Colour.Black).ToRaylib());
        var size = new Rectangle(0, 0, _target.Texture.Width, _target.Texture.Height);
        DrawPass(list, program, lightVp, size, _target.Texture.Height);
        EndTextureMode();
    }

    /// <summary>
    /// Draws the scene straight into <paramref name="area"/> of the window, between
    /// BeginDrawing and EndDrawing: no off-screen target, no copy.
    /// </summary>
    public void DrawToScreen(RenderList list, RenderQuality quality, Rectangle area)
    {
        DrawCalls = 0;
        _detail = quality.Detail;
        var program = PrepareShadows(list, quality, area.Width / MathF.Max(1f, area.Height), out var lightVp);
        var height = GetRenderHeight();
        var background = (list.Camera?.Background ?? Colour.Black).ToRaylib();
        if (area.X <= 0f && area.Y <= 0f && area.Width >= GetRenderWidth() && area.Height >= height) ClearBackground(background);
        else
        {
            BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
            ClearBackground(background);
            EndScissorMode();
        }
        DrawPass(list, program, lightVp, area, height);
        Rlgl.Viewport(0, 0, GetRenderWidth(), height);
    }

    /// <summary>Draws the shadow map when shadows are on and returns the program to light the scene with.</summary>
    private LitProgram? PrepareShadows(RenderList list, RenderQuality quality, float aspect, out Matrix4x4 lightVp)
    {
        lightVp = Matrix4x4.Identity;
        ShadowDrawCalls = 0;
        ShadowMs = 0;
        if (_shader is null) return null;
        var unshadowed = quality.PixelLighting ? _shader.Plain : _shader.VertexLit;
        var light = list.Light;
        var wanted = quality.Shadows && light is { ShadowsEnabled: true } && list.ShadowCasterCount > 0 && list.Camera is not null;
        // A light set to hard shadows gets hard edges whatever the level would filter.
        var program = wanted ? _shader.Shadowed(light!.Shadows == LightShadows.Hard ? 1 : quality.ShadowSamples) : null;
        if (program is null || _shader.Depth is not { } depth || !EnsureShadowMaps(quality.ShadowMapSize))
        {
            _mapDrawn[0] = _mapDrawn[1] = false; // a map from before this pause is stale
            return unshadowed;
        }
        _depthMaterial.Shader = depth;
        var write = _nextMap;
        var read = _mapDrawn[1 - write] ? 1 - write : write; // the first shadowed frame reads its own
        _mapLightVp[write] = DrawShadowPass(list, light!, quality, aspect, _maps[write]!, write);
        _mapDrawn[write] = true;
        if (Clock is { } clock) ShadowMs = clock.Lap();
        _nextMap = 1 - write;
        _shadowMap = _maps[read];
        lightVp = _mapLightVp[read];
        return program;
    }

    private void DrawPass(RenderList list, LitProgram? program, in Matrix4x4 lightVp, Rectangle viewport, int framebufferHeight)
    {
        var camera = list.Camera;
        if (camera is null) return;
        var shadows = program is not null && program.ShadowMapLoc >= 0;
        if (program is not null)
        {
            _litMaterial.Shader = program.Shader;
            SetLighting(program, list.Light, shadows, lightVp);
        }
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        BeginMode3D(ToRaylibCamera(camera, list.View));
        // raylib takes the aspect from the whole framebuffer; the picture may be only part of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)viewport.X, framebufferHeight - (int)(viewport.Y + viewport.Height), (int)viewport.Width, (int)viewport.Height);
        Rlgl.SetMatrixProjection(Projection(camera, list.View, viewport.Width / MathF.Max(1f, viewport.Height)));
        Rlgl.Scalef(Mirror.X, Mirror.Y, Mirror.Z);
        Rlgl.SetCullFace(CullFront);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowMap!.Target.Depth.Id);
        }

        // Only what the camera can see: a long level is mostly off screen, and every draw costs.
        var view = new CameraView(camera, list.View, viewport.Width / MathF.Max(1f, viewport.Height));
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (view.Intersects(Bounds.OfShape(item.Shape, item.World))) DrawShape(item.Shape, item.World, item.Colour, _litMaterial);
        }
        DrawCalls += _particles.Draw(list.Particles, list.View);

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }

    private static Matrix4x4 Projection(Featherdrop.Platform.Rendering.Camera camera, in CameraPose pose, float aspect)
    {
        if (camera.Projection == Featherdrop.Platform.Rendering.CameraProjection.Orthographic)
        {
            var top = camera.OrthographicSize;
            return Raymath.MatrixOrtho(-top * aspect, top * aspect, -top, top, camera.NearClip, camera.FarClip);
        }
        return Raymath.MatrixPerspective(pose.FieldOfView * MathF.PI / 180f, aspect, camera.NearClip, camera.FarClip);
    }

    private void DrawShape(MeshShape shape, in Matrix4x4 world, Colour colour, Material material)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour.ToRaylib();
        // System.Numerics matrices are row-vector; raylib wants the transpose.
        DrawMesh(_meshes.Get(shape, _detail), material, Matrix4x4.Transpose(_meshes.Base(shape) * world));
        DrawCalls++;
    }

    /// <summary>How far beyond the picture's edge a caster may stand and still shade something in it.</summary>
    private const float ShadowReach = 6f;

    private Matrix4x4 DrawShadowPass(RenderList list, DirectionalLight light, RenderQuality quality, float aspect, ShadowMap map, int write)
    {
        var dir = light.Direction;
        var view = list.View;
        var sight = new CameraView(list.Camera!, view, aspect);
        // The light's box holds the part of the view up to the shadow distance, or only as deep
        // as the picture reaches (a close-up), centred halfway along it and as wide as the sphere
        // round that slice of the viewing pyramid.
        var depth = FittedDepth(sight, list, quality.ShadowDistance);
        var tanHalf = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        var extent = depth * MathF.Sqrt(0.25f + tanHalf * tanHalf * 1.35f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightRight = Vector3.Normalize(Vector3.Cross(up, dir));
        var lightUp = Vector3.Cross(dir, lightRight);
        // Whole texel steps across the light: a camera that moves or stands still moves the
        // map's grid by whole texels, so shadow edges don't crawl.
        var texel = extent * 2f / map.Size;
        var centre = view.Position + view.Forward * (depth * 0.5f);
        var alongRight = MathF.Round(Vector3.Dot(centre, lightRight) / texel) * texel;
        var alongUp = MathF.Round(Vector3.Dot(centre, lightUp) / texel) * texel;
        centre = lightRight * alongRight + lightUp * alongUp + dir * Vector3.Dot(centre, dir);
        // Casters well up towards the light still reach a small box.
        var reach = MathF.Max(extent * 2f, MinCasterReach);
        var lightCam = new Camera3D
        {
            Position = centre - dir * reach,
            Target = centre,
            Up = up,
            FovY = extent * 2f,
            Projection = RlProjection.Orthographic,
        };

        BeginTextureMode(map.Target);
        ClearBackground(Color.White);
        Rlgl.SetClipPlanes(0.1, reach + extent * 2f);
        BeginMode3D(lightCam);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        // Closed shapes cast from their far side only: half the triangles, and lit faces never
        // shade themselves. Flat planes have no far side and go in with both windings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        // A shadow's outline is a few texels across: coarse shapes cast the same, for a fraction of the
        // vertices. What moves goes out in one batch; what stands still in a few merged patches.
        var items = list.Items;
        var before = DrawCalls;
        _still.BeginFrame();
        _moving.Begin();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!item.CastShadows || _still.Track(item)) continue;
            if (!CastsInto(item, centre, extent, lightRight, lightUp, sight)) continue;
            _moving.Add(_meshes.Get(item.Shape, MeshDetail.Low), _meshes.Base(item.Shape) * item.World, bothSides: item.Shape == MeshShape.Plane);
        }
        _still.EndFrame(_meshes);
        DrawCalls += _moving.Draw(write, _depthMaterial);
        // The still scenery: one draw per patch that can shade the picture.
        var patches = _still.Patches;
        for (var i = 0; i < patches.Count; i++)
        {
            var patch = patches[i];
            if (!patch.HasMesh || !CastsInto(patch.Bounds, centre, extent, lightRight, lightUp, sight)) continue;
            DrawMesh(patch.Mesh, _depthMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        Rlgl.SetCullFace(CullBack);
        ShadowDrawCalls = DrawCalls - before;
        EndMode3D();
        EndTextureMode();
        return Raymath.MatrixMultiply(lightView, lightProj);
    }

    /// <summary>How far towards the light, from the middle of the light's box, casters still reach it.</summary>
    private const float MinCasterReach = 24f;

    /// <summary>
    /// The depth the shadow map covers: the picture's own depth with a margin, up to the shadow
    /// distance, in steps of a quarter so a moving camera changes the map's grid seldom.
    /// </summary>
    private static float FittedDepth(in CameraView sight, RenderList list, float limit)
    {
        var seen = SightDepth.Of(sight, list.Camera!.Projection == Featherdrop.Platform.Rendering.CameraProjection.Orthographic, list.Items, limit);
        if (seen >= limit) return limit;
        var wanted = seen * 1.15f + 1f;
        var stepped = 2f * MathF.Pow(1.25f, MathF.Ceiling(MathF.Log(MathF.Max(wanted, 2f) / 2f) / MathF.Log(1.25f)));
        return MathF.Min(limit, stepped);
    }

    /// <summary>True when <paramref name="item"/> casts and can throw a shadow into the part of the view the map covers.</summary>
    private static bool CastsInto(in RenderItem item, Vector3 centre, float extent, Vector3 lightRight, Vector3 lightUp, in CameraView sight) =>
        item.CastShadows && CastsInto(Bounds.OfShape(item.Shape, item.World), centre, extent, lightRight, lightUp, sight);

    /// <summary>True when a caster filling <paramref name="box"/> can throw a shadow into the part of the view the map covers.</summary>
    private static bool CastsInto(in Bounds box, Vector3 centre, float extent, Vector3 lightRight, Vector3 lightUp, in CameraView sight)
    {
        var d = box.Center - centre;
        // Only casters inside the light's box can reach the shadow map.
        if (MathF.Abs(Vector3.Dot(d, lightRight)) > extent + Reach(box, lightRight)
            || MathF.Abs(Vector3.Dot(d, lightUp)) > extent + Reach(box, lightUp)) return false;
        // Far off screen its shadow cannot reach the picture either.
        return sight.Intersects(box.Expanded(ShadowReach));
    }

    /// <summary>How far <paramref name="box"/> reaches from its centre along the unit <paramref name="axis"/>.</summary>
    private static float Reach(in Bounds box, Vector3 axis) =>
        MathF.Abs(axis.X) * box.Extents.X + MathF.Abs(axis.Y) * box.Extents.Y + MathF.Abs(axis.Z) * box.Extents.Z;

    private void SetLighting(LitProgram program, DirectionalLight? light, bool shadows, in Matrix4x4 lightVp)
    {
        var shader = program.Shader;
        var dir = light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var colour = light is null ? Vector3.One : light.Colour.ToVector3() * light.Intensity;
        var ambient = light?.Ambient.ToVector3() ?? new Vector3(0.4f);
        SetShaderValue(shader, program.LightDirLoc, &dir, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, program.LightColourLoc, &colour, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, program.AmbientLoc, &ambient, ShaderUniformDataType.Vec3);
        if (!shadows) return;
        var texel = 1f / _shadowMap!.Size;
        var slot = ShadowSlot;
        SetShaderValue(shader, program.ShadowTexelLoc, &texel, ShaderUniformDataType.Float);
        SetShaderValue(shader, program.ShadowMapLoc, &slot, ShaderUniformDataType.Int);
        SetShaderValueMatrix(shader, program.LightVpLoc, lightVp);
    }

    private bool EnsureShadowMaps(int size)
    {
        if (_maps[0] is { } a && _maps[1] is { } b && a.Size == size && b.Size == size) return true;
        if (_shadowMapFailed) return false;
        DisposeMaps();
        _maps[0] = ShadowMap.TryCreate(size);
        _maps[1] = _maps[0] is null ? null : ShadowMap.TryCreate(size);
        if (_maps[1] is null)
        {
            DisposeMaps();
            _shadowMapFailed = true;
            _log.Warning("The shadow map couldn't be made, so the scene is drawn without shadows.");
            return false;
        }
        return true;
    }

    private void DisposeMaps()
    {
        for (var i = 0; i < _maps.Length; i++)
        {
            _maps[i]?.Dispose();
            _maps[i] = null;
            _mapDrawn[i] = false;
        }
        _shadowMap = null;
    }

    private static Camera3D ToRaylibCamera(Featherdrop.Platform.Rendering.Camera camera, in CameraPose pose)
    {
        var ortho = camera.Projection == Featherdrop.Platform.Rendering.CameraProjection.Orthographic;
        return new Camera3D
        {
            Position = pose.Position * Mirror,
            Target = (pose.Position + pose.Forward) * Mirror,
            Up = pose.Up * Mirror,
            FovY = ortho ? camera.OrthographicSize * 2f : pose.FieldOfView,
            Projection = ortho ? RlProjection.Orthographic : RlProjection.Perspective,
        };
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        DisposeMaps();
        _still.Dispose();
        _moving.Dispose();
        _smoothing.Dispose();
        _shader?.Dispose();
        _meshes.Dispose();
        _particles.Dispose();
    }
}
