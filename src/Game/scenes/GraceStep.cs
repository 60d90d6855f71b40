using Featherdrop.Platform.Effects;

/// <summary>
/// The grace after a walker's hit: the bird turns invincible for a few whole seconds, too short
/// for the bonus cart's mode, so only its own hit feedback shows it.
/// </summary>
internal sealed class GraceStep(PlayerControl player, int seconds) : FeedbackStep
{
    public PlayerControl Player = player;
    public int Seconds = seconds;

    protected override float Play(Feedback feedback)
    {
        if (!Featherdrop.Platform.Scenes.Component.Exists(Player)) return 0f;
        Player.Invencible(Seconds);
        return 0f;
    }
}
