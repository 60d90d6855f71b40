namespace Featherdrop.Platform.Services;

/// <summary>
/// Whether the player is looking at the game: the window host says so between frames (focus
/// lost or minimised counts as away), and the game hears each change once, on the main thread.
/// A headless host never changes it.
/// </summary>
public sealed class AppFocus
{
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with the new state when it changes.</summary>
    public event Action<bool>? Changed;

    public void Set(bool hasFocus)
    {
        if (hasFocus == HasFocus) return;
        HasFocus = hasFocus;
        Changed?.Invoke(hasFocus);
    }
}
