/*
 * Builds a framebuffer by hand with a depth texture and no colour attachment, for the shadow pass
 * to fill and the lit pass to sample. TryCreate returns null when the framebuffer can't be made or
 * isn't complete; otherwise the caller owns both GL objects until Dispose.
 */
using Raylib_cs;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>A depth-only render target seen from the light.</summary>
internal sealed class ShadowMap : IDisposable
{
    private ShadowMap(RenderTexture2D target) => Target = target;

    public RenderTexture2D Target { get; }
    public int Size => Target.Depth.Width;

    public static ShadowMap? TryCreate(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        // False asks for a texture instead of a renderbuffer, which a shader could not sample.
        var depthId = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            // BeginTextureMode takes the viewport from the colour texture, which this target lacks
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (complete) return new ShadowMap(target);
        // No ShadowMap exists to own these on failure, so they are released here.
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depthId);
        return null;
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Target.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
    }
}
