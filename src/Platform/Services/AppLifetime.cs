namespace Featherdrop.Platform.Services;

/// <summary>Quitting: the game asks, the host (window or headless) watches and closes after the frame.</summary>
public sealed class AppLifetime
{
    private int _requested;

    public bool IsQuitRequested => Volatile.Read(ref _requested) != 0;

    /// <summary>Raised once, on the first request.</summary>
    public event Action? QuitRequested;

    public void RequestQuit()
    {
        if (Interlocked.Exchange(ref _requested, 1) == 0) QuitRequested?.Invoke();
    }
}
