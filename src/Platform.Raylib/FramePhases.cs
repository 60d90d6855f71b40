namespace Featherdrop.Platform.Raylib;

/// <summary>
/// Where a drawn frame's time went, in milliseconds, with the GPU finished after each phase
/// (see <see cref="WindowHostOptions.TimePhases"/>). Cpu: what comes before the first GL call (the
/// window's input fed to the engine, its tick, the draw list gathered). Shadow: the shadow map. Scene: the 3D pass
/// (and the letterbox bars). Resolve: the off-screen picture scaled into the window, with edge
/// smoothing. Interface: everything 2D over the picture (UI, notices, overlay). Present: the
/// buffer swap and the frame-rate limiter's wait.
/// </summary>
public readonly record struct FramePhases(double CpuMs, double ShadowMs, double SceneMs, double ResolveMs, double InterfaceMs, double PresentMs)
{
    public double TotalMs => CpuMs + ShadowMs + SceneMs + ResolveMs + InterfaceMs + PresentMs;
}
