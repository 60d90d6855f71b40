using Featherdrop.Platform.Scenes;

/// <summary>
/// Shows a control only while the bird is in a run: from the first jump until it dies or the
/// level ends. Before a run, in the shops and on the panels after it, the control is away.
/// </summary>
public sealed class ShownDuringRun : Component, IFrameUpdate
{
    public SceneObject Target = null!;

    [NonCloned] private PlayerControl? _player;

    protected override void OnStarted() => OnFrame();

    public void OnFrame()
    {
        if (Target is null || GameManager.Instance is not { IsDestroyed: false } gm) return;
        _player ??= gm.Player.GetComponent<PlayerControl>();
        var running = gm.GameStarted && !gm.LevelComplete && _player is { dead: false };
        if (Target.ActiveSelf != running) Target.SetActive(running);
    }
}
