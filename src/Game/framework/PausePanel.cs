using Corvalen.Framework;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

/// <summary>
/// The pause menu over the app shell's pause: the pause button, the menu's resume button and
/// the back keys switch it, and the game pauses by itself when the player looks away (the
/// window loses focus or is minimised), as a phone app does when it goes to the background.
/// </summary>
public sealed class PausePanel : Component
{
    public SceneObject menu = null!;

    [NonCloned] private AppFocus? _focus;

    protected override void OnCreated()
    {
        if (!Engine.Services.TryGet<AppFocus>(out var focus)) return;
        _focus = focus;
        focus.Changed += OnFocusChanged;
    }

    protected override void OnDestroyed()
    {
        if (_focus is not null) _focus.Changed -= OnFocusChanged;
        _focus = null;
    }

    /// <summary>Pauses or resumes, and shows the menu while paused.</summary>
    public void Toggle()
    {
        if (CorvaManager.Instance is not { } corva || !Exists(corva)) return;
        corva.PauseGame();
        menu.SetActive(corva.IsPaused);
    }

    private void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus || IsDestroyed) return;
        if (CorvaManager.Instance is { IsPaused: false } corva && Exists(corva)) Toggle();
    }
}
