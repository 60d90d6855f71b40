using System.Numerics;
using Featherdrop.Platform.Raylib.Rendering;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.UI;

/// <summary>
/// The off-screen pictures behind <see cref="UIModelView"/>s: one texture per view at its size
/// on screen, rendered when the view is first drawn and again only when it asks (or its size on
/// screen changes), then drawn like a sprite. A picture is rendered larger into one shared
/// target with depth and filtered down into the view's own texture, which needs no depth: a
/// grid of cards then holds a quarter of the pixels. Its own small lit program and meshes keep
/// it apart from the scene renderer. Pictures of destroyed views are let go.
/// </summary>
internal sealed unsafe class ModelPictures : IDisposable
{
    /// <summary>Pictures are rendered at this many pixels per screen pixel and filtered down, for smooth edges.</summary>
    private const int Oversample = 2;
    private const int MaxSide = 1024;
    private static readonly Vector3 Mirror = new(-1f, 1f, 1f);

    // The scene's plain vertex program feeds it; the lighting is the pictures' own.
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 c = colDiffuse.rgb * (0.58 + 0.12 * n.y + 0.55 * ndl);
            finalColor = vec4(min(c, vec3(1.0)), colDiffuse.a);
        }
        """;

    private sealed class Picture
    {
        public RenderTexture2D Target;
        public int Version = -1;
        public int Width;
        public int Height;
    }

    private readonly Dictionary<UIModelView, Picture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIModelView> _gone = [];
    private readonly List<(MeshShape Shape, Matrix4x4 World, Colour Colour)> _shapes = [];
    private ShapeMeshes? _meshes;
    private RenderTexture2D _scratch;
    private Material _material;
    private Shader _shader;
    private int _lightLoc = -1;
    private bool _ready;

    public int Count => _pictures.Count;

    /// <summary>Pictures rendered so far, first ones and re-renders alike.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Renders what the views in <paramref name="items"/> need; call outside any scissor box.</summary>
    public void Prepare(List<UIDrawItem> items)
    {
        Sweep();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Graphic is not UIModelView view) continue;
            var rect = item.Canvas.CanvasToScreen(item.Rect);
            var w = Math.Clamp((int)MathF.Ceiling(rect.Width), 1, MaxSide);
            var h = Math.Clamp((int)MathF.Ceiling(rect.Height), 1, MaxSide);
            if (!_pictures.TryGetValue(view, out var picture))
            {
                picture = new Picture();
                _pictures[view] = picture;
            }
            if (picture.Version == view.Version && picture.Width == w && picture.Height == h) continue;
            Render(view, picture, w, h);
        }
    }

    /// <summary>The picture for <paramref name="view"/>, if one has been rendered.</summary>
    public bool TryGet(UIModelView view, out Texture2D texture)
    {
        texture = default;
        if (!_pictures.TryGetValue(view, out var picture) || picture.Target.Id == 0) return false;
        texture = picture.Target.Texture;
        return true;
    }

    private void Sweep()
    {
        foreach (var (view, picture) in _pictures)
        {
            if (!view.IsDestroyed) continue;
            _gone.Add(view);
            if (picture.Target.Id != 0) UnloadRenderTexture(picture.Target);
        }
        for (var i = 0; i < _gone.Count; i++) _pictures.Remove(_gone[i]);
        _gone.Clear();
    }

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _meshes = new ShapeMeshes();
        _material = LoadMaterialDefault();
        _shader = LoadShaderFromMemory(LitShader.PlainVertex, Fragment);
        if (IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault())
        {
            _material.Shader = _shader;
            _lightLoc = GetShaderLocation(_shader, "lightDir");
        }
    }

    private void Render(UIModelView view, Picture picture, int width, int height)
    {
        EnsureReady();
        if (picture.Target.Id == 0 || picture.Width != width || picture.Height != height)
        {
            if (picture.Target.Id != 0) UnloadRenderTexture(picture.Target);
            picture.Target = LoadColourTarget(width, height);
            SetTextureFilter(picture.Target.Texture, TextureFilter.Bilinear);
        }
        RenderCount++;
        picture.Version = view.Version;
        picture.Width = width;
        picture.Height = height;
        if (picture.Target.Id == 0) return;

        _shapes.Clear();
        if (view.Model is { IsDestroyed: false } model) Collect(model, Matrix4x4.Identity, isRoot: true);

        int sw = width * Oversample, sh = height * Oversample;
        if (_scratch.Id == 0 || _scratch.Texture.Width != sw || _scratch.Texture.Height != sh)
        {
            if (_scratch.Id != 0) UnloadRenderTexture(_scratch);
            _scratch = LoadRenderTexture(sw, sh);
            SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear);
        }
        BeginTextureMode(_scratch);
        ClearBackground(new Color(0, 0, 0, 0));
        if (_shapes.Count > 0) DrawShapes(view, width / (float)height);
        EndTextureMode();

        // Halving with the bilinear filter averages each 2×2 block; copied as it is, alpha and all.
        BeginTextureMode(picture.Target);
        ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactors(1, 0, 0x8006); // one, zero, add
        BeginBlendMode(BlendMode.Custom);
        DrawTexturePro(_scratch.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>A render target with a colour texture and no depth; id 0 when the driver refuses it.</summary>
    internal static RenderTexture2D LoadColourTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>The subtree's shapes in the model root's space (the root's own pose and shown flag left out).</summary>
    private void Collect(SceneObject obj, Matrix4x4 world, bool isRoot)
    {
        if (obj.IsDestroyed || (!isRoot && !obj.ActiveSelf)) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { Visible: true, Enabled: true, IsDestroyed: false } r)
                _shapes.Add((r.Shape, r.ShapeMatrix * world, r.Colour));
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            Collect(child, DrawnPose.LocalMatrix(child.Transform) * world, isRoot: false);
        }
    }

    private void DrawShapes(UIModelView view, float aspect)
    {
        var forward = view.ViewDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(view.ViewDirection) : Vector3.UnitZ;
        var up0 = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up0, forward));
        var up = Vector3.Cross(forward, right);

        // Frame the shapes' corners as the camera sees them: centred, the longer side filling the picture.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (var i = 0; i < _shapes.Count; i++)
        {
            var b = Bounds.OfShape(_shapes[i].Shape, _shapes[i].World);
            for (var c = 0; c < 8; c++)
            {
                var p = b.Center + new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1) * b.Extents;
                var (px, py, pz) = (Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
                x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
                y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
                z0 = MathF.Min(z0, pz); z1 = MathF.Max(z1, pz);
            }
        }
        var fill = Math.Clamp(view.Fill, 0.05f, 1f);
        var halfHeight = MathF.Max((y1 - y0) / 2f, (x1 - x0) / 2f / aspect) / fill;
        var centre = right * (x0 + x1) / 2f + up * (y0 + y1) / 2f + forward * (z0 + z1) / 2f;
        var depth = MathF.Max(z1 - z0, 0.01f);
        var eye = centre - forward * (depth + 1f);

        var camera = new Camera3D
        {
            Position = eye * Mirror,
            Target = centre * Mirror,
            Up = up * Mirror,
            FovY = halfHeight * 2f,
            Projection = Raylib_cs.CameraProjection.Orthographic,
        };
        Rlgl.SetClipPlanes(0.01, depth * 2f + 2f);
        BeginMode3D(camera);
        Rlgl.Scalef(Mirror.X, Mirror.Y, Mirror.Z);
        Rlgl.DisableBackfaceCulling(); // both windings come out of the mirror; depth sorts it
        if (_lightLoc >= 0)
        {
            // Light from over the viewer's left shoulder, in the mirrored space the normals end in.
            var light = Vector3.Normalize(forward * 0.6f - up * 0.8f + right * 0.35f) * Mirror;
            SetShaderValue(_shader, _lightLoc, &light, ShaderUniformDataType.Vec3);
        }
        for (var i = 0; i < _shapes.Count; i++)
        {
            var (shape, world, colour) = _shapes[i];
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour.ToRaylib();
            DrawMesh(_meshes!.Get(shape), _material, Matrix4x4.Transpose(_meshes.Base(shape) * world));
        }
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values)
            if (picture.Target.Id != 0) UnloadRenderTexture(picture.Target);
        _pictures.Clear();
        if (_scratch.Id != 0) UnloadRenderTexture(_scratch);
        if (!_ready) return;
        _meshes?.Dispose();
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(_shader);
    }
}
