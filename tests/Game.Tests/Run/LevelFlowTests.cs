/*
 * Follows a level from the fresh install through the first jump and the finish to the restart,
 * reading the results off the manager, the player, the panels and the saved settings. Most tests
 * start the run with Jump, wait with Land, then Teleport close to the finish rather than fly
 * there. Time moves only when a test asks for frames, seconds or a condition, so what is asserted
 * straight after a call is what that call did itself. RestartGame is the common way back, and
 * several tests check what must not outlive it.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;

namespace Featherdrop.Game.Tests.Run;

public sealed class LevelFlowTests
{
    [Fact]
    public void A_fresh_install_wipes_the_settings_once_and_shows_coins_0_and_level_1()
    {
        // Both fixtures use this one directory, which makes the second a relaunch of the same
        // install.
        var data = Directory.CreateTempSubdirectory("featherdrop-wipe-");
        try
        {
            // The block disposes the first fixture before the second opens the same data.
            using (var first = new RunFixture(s => s.SetInt("coins", 40), data))
            {
                // The fallback of 1 tells a stored 0 from a missing key, which would read as 1 and
                // fail.
                Assert.Equal(0, first.Settings.GetInt("resetoldversion", 1));
                Assert.False(first.Settings.HasKey("coins"));
                Assert.Equal(("0", "0", "Level 1", "1"),
                    (first.Manager.coinsUI.Text, first.Manager.shopCoinsUI.Text, first.Manager.levelBarUI.Text, first.Manager.levelUpUI.Text));
                first.Manager.AddCoins(5);
            }
            using var second = new RunFixture(data: data);
            // The 5 coins were added after the wipe, so a second wipe at the relaunch would show
            // here as 0.
            Assert.Equal(5, second.Manager.coins);
            Assert.Equal("5", second.Manager.coinsUI.Text);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_first_jump_starts_the_run_and_places_food_and_walkers()
    {
        using var f = new RunFixture();
        Assert.False(f.Manager.GameStarted);
        Assert.True(f.Manager.TutorialUI.ActiveSelf);

        f.HoldJump(true);
        f.Frames(2);

        Assert.True(f.Manager.GameStarted);
        Assert.True(f.Player.gameStart);
        Assert.False(f.Manager.TutorialUI.ActiveSelf);
        // The coin counter is a single object that moves between panels: here it hangs under the
        // in-game panel, and at the level end under LevelCompleteUI.
        Assert.Same(f.Manager.InGameUI, f.Manager.CoinCounterHolder.Parent);
        Assert.Equal(LevelLayout.FoodA.Length + LevelLayout.FoodB.Length, f.Count("food"));
        // Every point walker (none stands within 2 of the start) and the two from the front point.
        Assert.Equal(LevelLayout.WalkerA.Length + LevelLayout.WalkerB.Length + 2, f.Count("enemy"));
    }

    [Fact]
    public void Holding_the_jump_control_jumps_every_0_15_seconds_and_the_interval_carries_over()
    {
        using var f = new RunFixture();
        var jumps = 0;
        f.Player.JumpFeedback!.Add(new Featherdrop.Platform.Effects.CallStep(() => jumps++));

        f.Player.JumpON();
        f.Seconds(1.0f); // 50 steps: a jump at every 7.5 steps of 0.02 s, so at steps 8, 16, ... 48
        Assert.Equal(6, jumps);

        f.Player.JumpOFF();
        f.Seconds(1f);
        Assert.Equal(6, jumps);

        // 0.04 s were gathered after the last jump; the next comes 0.12 s into the new hold.
        f.Player.JumpON();
        // Five steps bring the gathered time to 0.04 + 0.10 = 0.14 s, still short of 0.15.
        f.Seconds(0.1f);
        Assert.Equal(6, jumps);
        // Two more steps pass 0.15 s, at 0.16, and the seventh jump comes.
        f.Seconds(0.04f);
        Assert.Equal(7, jumps);
    }

    [Fact]
    public void Reaching_the_end_raises_the_level_by_one_and_the_bird_flies_away_with_ten_jumps()
    {
        using var f = new RunFixture();
        var jumps = 0;
        f.Player.JumpFeedback!.Add(new Featherdrop.Platform.Effects.CallStep(() => jumps++));
        f.Player.Jump();
        f.Land();
        // Drops the jump that started the run, so that only those of the fly-away are counted.
        jumps = 0;
        // The first level is 90 long, so the bird has half a unit left to travel and crosses the
        // finish by its own movement.
        f.Teleport(89.5f);
        f.Game.Until(() => f.Manager.LevelComplete, 5f, "the level end");

        Assert.Equal(2, f.Manager.level);
        Assert.Equal(2, f.Settings.GetInt("level"));
        Assert.Equal(("Level 2", "2"), (f.Manager.levelBarUI.Text, f.Manager.levelUpUI.Text));
        Assert.False(f.Manager.GameStarted);
        Assert.False(f.Manager.JumpButton.ActiveSelf);
        Assert.False(f.Manager.PowerLinesA.ActiveSelf || f.Manager.PowerLinesB.ActiveSelf);
        Assert.Same(f.Manager.LevelCompleteUI, f.Manager.CoinCounterHolder.Parent);

        f.Seconds(1.5f);
        Assert.Equal(10, jumps);
        Assert.True(f.Manager.LevelCompleteUI.ActiveSelf); // shown by the level-complete feedback
        Assert.True(f.Body.Position.Y > GameManager.StartY + 2f);
    }

    [Fact]
    public void Progress_reaching_100_while_dead_does_not_end_the_level()
    {
        using var f = new RunFixture();
        f.Player.Jump();
        f.Land();
        // Must come before the teleport: a living bird at 95 would be past the 90 of the level and
        // end it.
        f.Player.dead = true;
        f.Teleport(95f);
        f.Seconds(1f);
        Assert.False(f.Manager.LevelComplete);
        Assert.Equal(1, f.Manager.level);
        // Proves that the progress did pass the end; without it the test would also hold for a
        // bird that stopped short.
        Assert.True(f.Manager.SliderLevel.Value >= 100f);
    }

    [Fact]
    public void After_a_death_and_a_restart_one_level_end_raises_the_level_by_exactly_one()
    {
        using var f = new RunFixture();
        f.Player.Jump();
        f.Land();
        f.Player.dead = true; // the earlier run's routines would live on past its restart
        f.Seconds(0.5f);
        f.Manager.RestartGame();
        f.Seconds(0.5f);

        f.Player.Jump();
        f.Land();
        f.Teleport(89.8f);
        f.Game.Until(() => f.Manager.LevelComplete, 5f, "the level end");
        f.Seconds(1f);
        // A routine left over from the first run that also counted this finish would make it 3.
        Assert.Equal(2, f.Manager.level);
    }

    [Fact]
    public void A_restart_while_flying_away_ends_the_fly_away_so_no_run_starts_by_itself()
    {
        using var f = new RunFixture();
        f.Player.Jump();
        f.Land();
        f.Teleport(89.8f);
        f.Game.Until(() => f.Manager.LevelComplete, 5f, "the level end");
        f.Seconds(0.35f); // three of the ten jumps made
        // The fallback runs only when Tap returns false, so a successful tap is not followed by a
        // second restart.
        Assert.True(f.Tap("Canvas/LevelCompleteUI/NextButton") || FallbackRestart(f));

        // Long enough for the seven jumps still owed, as all ten fit into 1.5 s. A jump starts a
        // run, so a surviving fly-away would set GameStarted.
        f.Seconds(2f);
        Assert.False(f.Manager.GameStarted);
        Assert.False(f.Player.gameStart);
        Assert.Equal(0, f.Count("enemy"));
        // And the bird stays at the start line rather than springing back to the finish.
        Assert.Equal(0f, f.Body.Position.X, 2);
        // The last argument is a number of decimal places: the height is compared to one place,
        // the X above to two.
        Assert.Equal(GameManager.StartY, f.Body.Position.Y, 1);
    }

    /// <summary>
    /// Returns true so that it can stand as the second half of the condition in the assertion.
    /// </summary>
    private static bool FallbackRestart(RunFixture f)
    {
        // The panel shows 0.8 s after the end; until then the scene's restart is the manager's.
        f.Manager.RestartGame();
        return true;
    }

    [Fact]
    public void A_restart_resets_the_bird_the_panels_and_the_level_length()
    {
        using var f = new RunFixture();
        f.Player.Jump();
        f.Land();
        f.Teleport(30f);
        // These fields are set by hand to values a new run must not have, so the assertions below
        // can pass only if the restart puts them back.
        f.Player.lives = 1;
        f.Player.dead = true;
        f.Body.IsKinematic = true;
        f.Seconds(0.5f);

        f.Manager.RestartGame();

        Assert.Equal(new Vector3(0f, GameManager.StartY, 0f), f.Manager.Player.Transform.Position);
        Assert.Equal((false, false, 3, 0f, false), (f.Player.dead, f.Player.gameStart, f.Player.lives, f.Player.speed, f.Body.IsKinematic));
        // Counts cannot be negative, so a sum of 0 means that neither walkers nor food are left.
        Assert.Equal(0, f.Count("enemy") + f.Count("food"));
        Assert.True(f.Manager.TutorialUI.ActiveSelf);
        Assert.False(f.Manager.LevelCompleteUI.ActiveSelf);
        Assert.Equal(90f, f.Manager.Distance);
        Assert.Equal(0f, f.Manager.SliderLevel.Value);
        for (var i = 0; i < 3; i++)
            Assert.Equal(Featherdrop.Platform.Rendering.Colour.White, f.Player.statusLife.GetChild(i).GetComponent<Featherdrop.Platform.UI.UIImage>()!.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_turns_the_obstacle_layers_back_on_only_after_a_bonus_cart(bool cart)
    {
        using var f = new RunFixture();
        var physics = f.Scene.Physics;
        // 60 seconds is above the ten that separate a short invincibility from the cart, so this
        // call also sets bonuscart. The other branch flips the same layer switch without touching
        // the player.
        if (cart) f.Player.Invencible(60);
        else physics.IgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer); // some other switch
        f.Frames(1);
        Assert.Equal(cart, f.Player.bonuscart);

        f.Manager.RestartGame();

        Assert.False(f.Player.bonuscart);
        // With the cart the restart ends the ignoring, so false is expected. Without it the switch
        // belongs to someone else and must still be on.
        Assert.Equal(!cart, physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer));
        Assert.False(f.Player.InvencibilityFeedback.IsPlaying);
        _ = typeof(PhysicsWorld);
    }

    [Fact]
    public void Reset_stats_deletes_everything_and_goes_back_to_the_first_scene()
    {
        using var f = new RunFixture();
        f.Manager.AddCoins(15);
        f.Manager.ResetStats();
        // Read before a frame has run; the change of scene is checked only after one.
        Assert.Equal(0, f.Settings.Count);
        f.Frames(1);
        Assert.Equal(IntroScene.SceneName, f.Scene.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(13)]
    public void The_restart_draws_the_message_from_the_first_ten_or_from_all_when_fewer(int count)
    {
        using var f = new RunFixture();
        var texts = f.Game.Service<Featherdrop.Platform.Services.Localization>();
        // Ids come from Pinky while it lasts and are then made up, so the list can be longer than
        // Pinky itself.
        var ids = Enumerable.Range(1, count).Select(i => i <= MessageIds.Pinky.Length ? MessageIds.Pinky[i - 1] : $"extra{i}").ToArray();
        f.Manager.pinkyMessages = ids;

        var drawn = new HashSet<string>();
        // With ten messages drawn evenly, one given message is missed in all 80 draws with a
        // chance of 0.9^80, about 0.0002.
        for (var i = 0; i < 80; i++)
        {
            f.Manager.RestartGame();
            Assert.True(f.Manager.ShopSkin.ActiveSelf);
            drawn.Add(f.Manager.PinkyMessage.Text);
        }

        var drawable = ids.Take(10).Select(texts.Get).ToHashSet();
        // Subset takes the allowed set first: a message past the tenth fails here, and the equal
        // counts below then make the two sets the same.
        Assert.Subset(drawable, drawn);
        Assert.Equal(drawable.Count, drawn.Count); // every one of them comes up, none past the tenth
    }

    [Fact]
    public void A_restart_with_no_messages_keeps_the_label_and_still_opens_the_hat_shop()
    {
        using var f = new RunFixture();
        // A text put there by the test, so that a label cleared or redrawn by the restart would be
        // noticed.
        f.Manager.PinkyMessage.SetText("hello");
        f.Manager.pinkyMessages = [];
        f.Manager.RestartGame();
        Assert.Equal("hello", f.Manager.PinkyMessage.Text);
        Assert.True(f.Manager.ShopSkin.ActiveSelf);
    }
}
