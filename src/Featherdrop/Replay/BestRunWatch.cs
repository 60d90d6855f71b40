using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Replay;

/// <summary>
/// "Watch best run" in the window: the first screen's request takes the game's engine down
/// (everything it holds is stored already), shows the best run from a second before its last
/// attempt began, and at its end or on Escape makes the game's engine again at the game scene's
/// first screen. A best run that can't be read costs one warning and the control.
/// </summary>
internal sealed class BestRunWatch(WindowHost host, Func<Engine?> live, Action drop, Func<Engine> remake, AppLifetime lifetime, string dataFolder, Log log)
{
    private const long LeadFrames = 60;

    private int _endedLoops;
    private ReplayGame? _game;
    private ReplayShow? _show;

    public bool Watching => _game is not null;

    /// <summary>The show under way, if any.</summary>
    internal ReplayShow? Show => _show;

    /// <summary>Called at the start of each window loop.</summary>
    public void OnLoop(WindowHost window)
    {
        if (_game is null)
        {
            if (live() is { } engine && engine.Services.Get<BestRunShelf>().TakeRequest()) Start(engine);
            return;
        }
        if (_show!.Player.Ended) _endedLoops++;
        if (_show.Closed || lifetime.IsQuitRequested || _endedLoops > ReplayWindow.EndLoops) Stop();
    }

    private void Start(Engine engine)
    {
        var path = BestRun.PathIn(dataFolder);
        if (!ReplayReader.TryLoad(path, out var file, out var error))
        {
            log.Warning(error);
            engine.Services.Get<BestRunShelf>().Available = false;
            return;
        }
        drop();
        var game = ReplayGame.TryStart(file, log, windowed: true, out var problem, host.Audio, () => host.WindowViewport);
        if (game is null)
        {
            log.Warning($"The best run '{path}' {problem}.");
            Back();
            return;
        }
        _game = game;
        _endedLoops = 0;
        _show = new ReplayShow(game, file.End.AttemptStart - LeadFrames, host.Input);
        host.FrameSource = _show;
        host.DrawOverlay += _show.Draw;
        host.Engine = game.Engine;
        log.Info($"Showing the best run ({file.End.Distance} m).");
    }

    /// <summary>The show's end: the game again, at its first screen.</summary>
    public void Stop()
    {
        if (_game is null) return;
        host.DrawOverlay -= _show!.Draw;
        host.FrameSource = null;
        host.Engine = null;
        _game.Dispose();
        _game = null;
        _show = null;
        Back();
    }

    private void Back() => host.Engine = remake();
}
