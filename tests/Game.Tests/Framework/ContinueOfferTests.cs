/*
 * Drives the RewardedContinue panel from a death to the death panel or to the next attempt. Die
 * puts the bird into a wire and returns once the offer has had time to open, while tests of the
 * ring alone switch the panel on themselves. A test then lets the ring run, declines, or starts
 * the video, and reads which of RewardedContinue and DeathUI is active. WalkersTouch measures the
 * bonus cart's protection as lives lost. The waits matter: a video must have loaded before the
 * death, and the no-thanks button must have appeared before it is tapped.
 */
using Featherdrop.Game.Tests.Audio;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>The continue offer at a death: its ring, its ticks, its two buttons and the death panel after it.</summary>
public sealed class ContinueOfferTests
{
    private static SceneObject Panel(ShellFixture f) => f.Find("ShellCanvas/RewardedContinue");
    private static RewardedContinue Offer(ShellFixture f) => Panel(f).GetComponent<RewardedContinue>()!;

    /// <summary>
    /// Both rows fit a ring that loses step / 6 at each step. With 0.1, 24 steps leave 0.6 and the
    /// 25th leaves 0.583, which shows the button; with 0.5, 4 steps leave 0.667 and the 5th leaves
    /// 0.583.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 25, 61)] // single-precision steps leave a tiny rest after the 60th
    [InlineData(0.5f, 5, 13)]
    public void The_ring_empties_in_about_six_seconds_and_the_no_thanks_button_shows_once_it_is_below_0_6(float step, int noThanksStep, int emptyStep)
    {
        using var f = new ShellFixture();
        var offer = Offer(f);
        // Set before the panel is switched on, so the countdown that starts with the showing uses
        // this step.
        offer.time = step;
        Panel(f).SetActive(true);
        var button = offer.NoThanksButton;
        Assert.Equal(1f, offer.circle.FillAmount);
        Assert.False(button.ActiveSelf);

        // Turns the step into frames at 60 a second: 0.1 gives 6 and 0.5 gives 30. Rounding keeps
        // a product just under a whole number from losing a frame in the cast.
        var frames = (int)MathF.Round(step * 60f);
        for (var i = 1; i <= emptyStep; i++)
        {
            f.Frames(frames);
            // Checked after every step, so a button that comes early fails just as a late one
            // does.
            Assert.Equal(i >= noThanksStep, button.ActiveSelf);
            Assert.Equal(i >= emptyStep, offer.circle.FillAmount <= 0f);
        }
        // An expired panel stays until one of its buttons is pressed.
        f.Seconds(3f);
        Assert.True(Panel(f).ActiveSelf);
    }

    [Fact]
    public void Each_showing_plays_lose_and_ticks_every_fifth_of_a_second_until_the_ring_is_empty()
    {
        var clock = new Featherdrop.Platform.Time.GameClock();
        var sounds = new RecordingAudioBackend(clock);
        // The recorder and the fixture share one clock, so sound starts follow the time the
        // fixture steps.
        using var f = new ShellFixture(beforeLoad: _ => { }, audio: sounds, clock: clock);
        var lose = GameSounds.Clip("lose")!;
        var tick = GameSounds.Clip("tick")!;
        Panel(f).SetActive(true);
        f.Seconds(7f);
        Assert.Equal(1, sounds.StartsOf(lose));
        // Six seconds at 0.2 s make about 30 ticks, with one to spare on either side. Ticking on
        // through the seventh second would add about 5 and leave the range.
        Assert.InRange(sounds.StartsOf(tick), 29, 31);

        // A second showing starts everything afresh, with one new pair of routines.
        Panel(f).SetActive(false);
        Panel(f).SetActive(true);
        Assert.Equal(1f, Offer(f).circle.FillAmount);
        Assert.False(Offer(f).NoThanksButton.ActiveSelf);
        // Counted before any time passes, so the difference below belongs to the second showing: 1
        // s / 0.2 s = 5 ticks. A routine left over from the first showing would raise it.
        var ticks = sounds.StartsOf(tick);
        f.Seconds(1f);
        f.Frames(2); // a sound starts a frame after it is asked for
        Assert.Equal(2, sounds.StartsOf(lose));
        Assert.Equal(ticks + 5, sounds.StartsOf(tick));
    }

    [Fact]
    public void A_death_offers_the_continue_and_no_thanks_leads_to_the_death_panel()
    {
        using var f = new ShellFixture();
        Die(f);
        Assert.True(Panel(f).ActiveSelf);
        Assert.False(f.Find("Canvas/DeathUI").ActiveSelf);
        // Die returns about 0.1 s after the offer opens, so this reaches about 2.7 s, just past
        // the 2.5 s at which the ring drops below 0.6 and the button appears.
        f.Seconds(2.6f);
        Assert.True(f.Tap("ShellCanvas/RewardedContinue/NoThanksButton"));
        Assert.False(Panel(f).ActiveSelf);
        Assert.True(f.Find("Canvas/DeathUI").ActiveSelf);
    }

    [Fact]
    public void Enter_on_no_thanks_leads_to_the_death_panel_and_enter_there_restarts_without_starting_the_next_attempt()
    {
        using var f = new ShellFixture();
        var input = Featherdrop.Platform.Input.InputState.Of(f.Game.Engine);
        Die(f);
        var noThanks = f.Find("ShellCanvas/RewardedContinue/NoThanksButton");
        // Waits for the button to be visible, since the key press below is meant to act on it.
        f.Until(() => noThanks.ActiveInHierarchy, 10f, "the continue offer's NO THANKS");
        input.Press(GameActions.Continue);
        f.Frames(2);
        Assert.False(Panel(f).ActiveSelf);
        Assert.True(f.Find("Canvas/DeathUI").ActiveSelf);
        // The same action as before now has to reach the death panel, and one press must do no
        // more than restart.
        input.Press(GameActions.Continue);
        f.Frames(2);
        Assert.False(f.Find("Canvas/DeathUI").ActiveSelf);
        Assert.False(f.Player.dead);
        // Leaves time for the press to spill over into the restarted game, which must still be
        // waiting to start.
        f.Seconds(0.5f);
        Assert.False(f.Manager.GameStarted);
    }

    [Theory]
    [InlineData("online, a video loaded", true, false, true)]
    [InlineData("offline", false, false, false)]
    [InlineData("online, no video to fill", true, true, false)]
    public void A_death_offers_the_continue_only_when_a_video_could_play_and_otherwise_shows_the_death_panel(string why, bool online, bool noFill, bool offered)
    {
        var ads = noFill ? new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Rewarded] = AdErrorCode.NoFill } } : null;
        using var f = new ShellFixture(ads, online: online);
        Die(f);
        // Exactly one of the two panels may be open after a death; the row's reason becomes the
        // failure message.
        Assert.True(offered == Panel(f).ActiveSelf, why);
        Assert.True(offered != f.Find("Canvas/DeathUI").ActiveSelf, why);
        Assert.Equal(0, PopMessage.Instance!.Owner.ChildCount); // no offer, no "NO VIDEO AVAILABLE" either
    }

    [Fact]
    public void Watching_with_no_video_ready_says_so_hides_the_offer_and_leads_to_the_death_panel()
    {
        var failing = new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Rewarded] = AdErrorCode.NoFill } };
        using var f = new ShellFixture(failing);
        Die(f);
        // The death panel came instead of the offer; shown all the same (a video lost after it showed), it still answers.
        f.Find("Canvas/DeathUI").SetActive(false);
        Panel(f).SetActive(true);
        Assert.True(f.Tap("ShellCanvas/RewardedContinue/ContinueButton"));
        Assert.False(Panel(f).ActiveSelf);
        // The panel was closed by hand above, so finding it open proves that the tap opened it.
        Assert.True(f.Find("Canvas/DeathUI").ActiveSelf);
        var message = f.Find("PopMessage").GetChild(0);
        Assert.Equal(RewardedContinue.NoVideoMessage, message.GetComponentInChildren<UILabel>()!.Text);
        Assert.Null(f.Network.Presentation);
    }

    [Fact]
    public void A_video_watched_at_a_death_keeps_walkers_off_the_whole_next_attempt_and_the_attempt_after_it_loses_lives_again()
    {
        using var f = new ShellFixture(new AdNetworkOptions { RewardedSeconds = 1 });
        Die(f);
        Assert.True(f.Tap("ShellCanvas/RewardedContinue/ContinueButton"));
        Assert.Equal(AdKind.Rewarded, f.Network.Presentation?.Kind);
        f.WatchToEnd();
        f.Seconds(0.2f);
        Assert.True(f.Player.bonuscart);
        Assert.True(f.Player.dead); // the reward is for the next attempt
        Assert.True(f.Find("Canvas/DeathUI").ActiveSelf);

        // The mode is granted while the bird is still dead, so this restart must refill the lives
        // without clearing it.
        Assert.True(f.Tap("Canvas/DeathUI/RetryButton"));
        Assert.False(f.Player.dead);
        Assert.Equal(3, f.Player.lives);
        Assert.True(f.Player.bonuscart);
        Assert.True(f.Manager.Player.GetChild(2).ActiveSelf); // the cart's glow
        // Four seconds at one walker per half second make 8 contacts, and none may cost a life.
        Assert.Equal(0, WalkersTouch(f, 4)); // more than the grace after any one hit: the cart's mode, not a grace

        // The restart after that attempt ends the mode.
        Die(f); // the wires stay deadly in the cart
        f.Seconds(2.6f);
        Assert.True(f.Tap("ShellCanvas/RewardedContinue/NoThanksButton"));
        // The second restart since the reward is the one that clears the mode, so it covers a
        // single attempt.
        Assert.True(f.Tap("Canvas/DeathUI/RetryButton"));
        Assert.False(f.Player.bonuscart);
        Assert.False(f.Manager.Player.GetChild(2).ActiveSelf);
        Assert.True(WalkersTouch(f, 4) >= 2); // one hit, its grace, then the next
    }

    /// <summary>Starts the attempt and puts a walker on the bird at every half second; returns the lives they took.</summary>
    private static int WalkersTouch(ShellFixture f, float seconds)
    {
        var input = Featherdrop.Platform.Input.InputState.Of(f.Game.Engine);
        // A short hold of the jump starts the attempt and also lifts the bird, hence the wait for
        // landing below.
        input.Hold(GameActions.Jump, true);
        f.Frames(2);
        input.Hold(GameActions.Jump, false);
        // Grounded alone is not enough: the vertical speed must have settled too, so that the bird
        // is at rest when the first walker is placed.
        f.Until(() => f.Player.grounded && System.MathF.Abs(f.Player.rb.Velocity.Y) < 0.05f, 3f, "the bird to land");
        var lives = f.Player.lives;
        // Four seconds give t = 0 to 3.5, so 8 walkers at most; a death ends the loop early.
        for (var t = 0f; t < seconds && !f.Player.dead; t += 0.5f)
        {
            // Read anew on each pass, because the walker must be placed relative to where the bird
            // is now.
            var p = f.Player.rb.Position;
            var walker = f.Scene.Instantiate(f.Manager.Enemy, new System.Numerics.Vector3(p.X + 0.2f, -8f, 0f),
                System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, System.MathF.PI));
            walker.GetChild(0).SetActive(true);
            f.Seconds(0.5f);
            // Removed before the next one is placed, so the walkers put here never pile up on the
            // bird.
            f.Scene.Destroy(walker);
        }
        return lives - f.Player.lives;
    }

    [Fact]
    public void An_expired_ring_looks_spent_and_no_thanks_draws_the_eye_until_the_offer_shows_afresh()
    {
        using var f = new ShellFixture();
        var p = Panel(f);
        var expiry = p.GetComponent<OfferExpiry>()!;
        UIImage Image(string name) => p.FindChild(name)!.GetComponent<UIImage>()!;
        p.SetActive(true);
        f.Seconds(3f);
        // Taken at 3 s, when the no-thanks button is already showing and the ring is not yet
        // empty. These colours are what a fresh showing must restore.
        var (watch, noThanks, ringBack) = (Image("ContinueButton").Color, Image("NoThanksButton").Color, Image("RingBack").Color);
        Assert.False(expiry.IsExpired);
        Assert.Equal(1f, p.FindChild("NoThanksButton")!.Transform.LocalScale.X);

        // Brings the total to 6.5 s, past the ring's six seconds.
        f.Seconds(3.5f);
        Assert.True(expiry.IsExpired);
        Assert.True(p.ActiveSelf); // still open: only a button closes it
        Assert.Equal(expiry.Spent, Image("ContinueButton").Color);
        Assert.Equal(expiry.Spent, Image("RingBack").Color);
        Assert.Equal(UiKit.Green, Image("NoThanksButton").Color);
        Assert.NotEqual(noThanks, Image("NoThanksButton").Color);
        var sizes = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            f.Frames(1);
            sizes.Add(p.FindChild("NoThanksButton")!.Transform.LocalScale.X);
        }
        // The minimum shows that the button stays enlarged, and the spread shows that it pulses: a
        // constant 1.1 would pass the first test and fail the second.
        Assert.True(sizes.Min() > 1.05f && sizes.Max() - sizes.Min() > 0.03f, $"no thanks from {sizes.Min()} to {sizes.Max()}");

        p.SetActive(false);
        p.SetActive(true);
        f.Frames(1);
        // The no-thanks button is hidden again this early, but its colour and scale must already
        // be back to normal.
        Assert.Equal((watch, noThanks, ringBack), (Image("ContinueButton").Color, Image("NoThanksButton").Color, Image("RingBack").Color));
        Assert.Equal(1f, p.FindChild("NoThanksButton")!.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_offers_video_a_short_message_tells_the_reward_was_earned_and_only_then(bool watchedToEnd)
    {
        using var f = new ShellFixture(new AdNetworkOptions { RewardedSeconds = 2 });
        Die(f);
        Assert.True(f.Tap("ShellCanvas/RewardedContinue/ContinueButton"));
        if (watchedToEnd) f.WatchToEnd();
        else
        {
            // Half a second into a two-second video, so Close comes before the reward is earned.
            f.Seconds(0.5f);
            f.Network.Presentation!.Close();
        }
        f.Frames(2);
        var messages = PopMessage.Instance!.Owner;
        Assert.Equal(watchedToEnd ? 1 : 0, messages.ChildCount);
        if (watchedToEnd)
            Assert.Equal("BONUS CART EARNED!", messages.GetChild(0).GetComponentInChildren<UILabel>()!.Text);
        // Just over the two seconds a message lasts.
        f.Seconds(2.2f);
        Assert.Equal(0, messages.ChildCount); // as short as every message
    }

    /// <summary>Puts the bird into a wire: it dies at once, and the death feedback shows the offer 1.2 s later.</summary>
    private static void Die(ShellFixture f)
    {
        // Without this wait no video would be ready, and the death would open the death panel
        // instead of the offer.
        f.Seconds(2f); // a video has loaded
        var input = Featherdrop.Platform.Input.InputState.Of(f.Game.Engine);
        input.Hold(GameActions.Jump, true);
        f.Frames(2);
        input.Hold(GameActions.Jump, false);
        var wire = f.Manager.PowerLinesA;
        // Moves the body straight onto the wire, so the death does not depend on steering.
        f.Player.rb.Position = wire.Transform.Position;
        f.Until(() => f.Player.dead, 2f, "the bird to touch the wire");
        // Slightly longer than the 1.2 s delay, so callers start with the offer open for about 0.1
        // s.
        f.Seconds(1.3f);
    }
}
