using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>What the window gives an engine: services before the scene loads, and its quality as the game sets it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowServicesTests(WindowFixture fx) : IDisposable
{
    private static void Sky(Scene scene) => scene.CreateObject("cam").AddComponent(new Camera());

    [WindowFact]
    public void An_engine_made_for_the_window_plays_through_its_device_and_has_input_poses_and_images()
    {
        var engine = fx.Show(Sky);
        var s = engine.Services;
        Assert.True(s.TryGet<InputState>(out _));
        Assert.Same(fx.Host.Audio, s.Get<IAudioBackend>());
        Assert.Same(fx.Host.Audio, AudioOutput.Of(engine).Backend);
        Assert.IsType<PhysicsPoseProvider>(s.Get<IPoseProvider>());
        Assert.True(s.TryGet<ImageLibrary>(out _));
        if (!fx.Host.HasSoundDevice) Assert.IsType<SilentAudioBackend>(fx.Host.Audio);
    }

    [WindowTheory]
    [InlineData(0, true, 1f)]    // the cheapest level draws straight into the window
    [InlineData(2, true, 1f)]
    [InlineData(3, false, 1f)]   // edge smoothing: a target of the window's size, smoothed as it is copied
    [InlineData(4, false, 2f)]   // supersampling: a target twice the size
    [InlineData(5, false, 2f)]
    public void The_games_quality_level_decides_how_the_scene_is_drawn(int level, bool direct, float sceneScale)
    {
        var services = new ServiceRegistry().Add(new QualitySettings { Level = level, TargetFrameRate = 0 });
        fx.Show(Sky, services: services);
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(direct, fx.Host.DrewDirect);
        Assert.Equal(fx.Host.ContentArea.Width * sceneScale, fx.Host.SceneWidth, 0);
    }

    [WindowFact]
    public void A_quit_request_ends_the_run()
    {
        var services = new ServiceRegistry().Add(new AppLifetime());
        fx.Show(Sky, services: services);
        services.Get<AppLifetime>().RequestQuit();
        var before = fx.Host.FrameCount;
        Assert.Equal(0, fx.Host.Run());
        Assert.Equal(before, fx.Host.FrameCount);
    }

    public void Dispose()
    {
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
