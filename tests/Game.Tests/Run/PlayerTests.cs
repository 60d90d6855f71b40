/*
 * Checks what walkers, wires, food, charges and invincibility do to the bird. Contacts arise in
 * two ways: an object is spawned on or near the bird and physics steps bring them together, or
 * OnContactStarted is called directly and takes effect within the call. Invincibility is read from
 * the physics world, where ignoring the pair PlayerLayer and ObstacleLayer means that walkers pass
 * through. Many tests wait to just before and just after a moment, because the timed effects run
 * on game time and not on the call that began them.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Run;

public sealed class PlayerTests
{
    private static RunFixture Running() => RunFixture.Running();

    /// <summary>
    /// Only places the walker; the caller must let time run before it can touch the bird. Its first
    /// child is switched on by hand here.
    /// </summary>
    private static SceneObject WalkerAt(RunFixture f, float x)
    {
        // Turned to face the bird, as the walkers placed along the street are.
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(x, -8f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        walker.GetChild(0).SetActive(true);
        return walker;
    }

    /// <summary>
    /// The icon index equals the lives left after the hit: going from 3 to 2 colours icon 2. On the
    /// last life the bird dies and the hit feedback stays silent.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true, false)]
    [InlineData(2, 1, true, false)]
    [InlineData(1, 0, false, true)]
    public void A_walker_takes_one_life_flashing_the_icon_of_the_life_lost(int lives, int icon, bool hitFeedback, bool dies)
    {
        using var f = Running();
        f.Player.lives = lives;
        var hits = 0;
        f.Player.EnemyHitFeedback.Steps.Insert(0, new CallStep(() => hits++)); // first: the grace's blink waits

        WalkerAt(f, f.Body.Position.X + 1.2f);
        f.Game.Until(() => f.Player.lives < lives, 3f, "the walker to reach the bird");

        Assert.Equal(lives - 1, f.Player.lives);
        Assert.Equal(hitFeedback ? 1 : 0, hits);
        Assert.Equal(dies, f.Player.dead);
        for (var i = 0; i < 3; i++)
        {
            var colour = f.Player.statusLife.GetChild(i).GetComponent<UIImage>()!.Color;
            // Holds for both kinds of icon: the lost life's must differ from white, and the other
            // two must still be white.
            Assert.Equal(i == icon, colour != Colour.White);
        }
        if (dies)
        {
            f.Seconds(1.3f);
            // Offline no video can play, so the death feedback shows the death panel without the continue offer.
            Assert.False(f.Find("ShellCanvas/RewardedContinue").ActiveSelf);
            Assert.True(f.Find("Canvas/DeathUI").ActiveSelf);
        }
    }

    [Fact]
    public void A_power_line_kills_at_once_whatever_the_lives_and_even_in_the_cart()
    {
        using var f = Running();
        f.Player.bonuscart = true; // the cart guards against walkers only
        var zaps = 0;
        f.Player.ElectricFeedback.Add(new CallStep(() => zaps++));

        // Called directly, so no physics step is needed and the death can be asserted on the next
        // line.
        f.Manager.Player.GetComponent<PlayerControl>()!.OnContactStarted(f.Manager.PowerLinesA);

        Assert.Equal(0, f.Player.lives);
        Assert.True(f.Player.dead);
        Assert.Equal(1, zaps);
        // Grounded when it died by a wire: the body freezes two seconds later.
        f.Seconds(1.9f);
        // The checks at 1.9 s and 2.1 s enclose the two-second delay from both sides.
        Assert.False(f.Body.IsKinematic);
        f.Seconds(0.2f);
        Assert.True(f.Body.IsKinematic);
    }

    [Fact]
    public void A_restart_before_the_body_freezes_leaves_the_bird_free_to_fly_the_next_attempt()
    {
        using var f = Running();
        f.Manager.Player.GetComponent<PlayerControl>()!.OnContactStarted(f.Manager.PowerLinesA);
        f.Seconds(1f);
        f.Manager.RestartGame();
        // Together with the second before the restart this makes 2.5 s since the death, past the
        // moment at which the old freeze would have struck.
        f.Seconds(1.5f);
        Assert.False(f.Body.IsKinematic);

        // A kinematic body would not answer to jumps, so climbing shows that the bird is really
        // free and not just flagged so.
        f.HoldJump(true);
        f.Seconds(0.5f);
        Assert.True(f.Body.Position.Y > GameManager.StartY + 0.5f, $"the bird at {f.Body.Position.Y}");
    }

    [Fact]
    public void Holding_the_jump_control_too_long_under_the_wires_is_fatal()
    {
        using var f = Running();
        f.Teleport(20f);
        f.HoldJump(true);
        f.Game.Until(() => f.Player.dead, 8f, "the bird to reach the wires");
        Assert.Equal(0, f.Player.lives);
    }

    /// <summary>
    /// Food is worth 5 charges, only 1 in the cart and none to a dead bird, which still makes the
    /// food disappear.
    /// </summary>
    [Theory]
    [InlineData(false, false, 5)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    public void Food_gives_charges_and_is_always_eaten(bool dead, bool cart, int gained)
    {
        using var f = Running();
        f.Player.dead = dead;
        f.Player.bonuscart = cart;
        // Spawned on the bird's own position, so the contact needs no movement and a few frames
        // are enough.
        var food = f.Scene.Instantiate(f.Manager.Food, f.Body.Position, Quaternion.Identity);
        f.Frames(3);

        Assert.Equal(gained, f.Player.poo);
        Assert.Equal(gained, f.Settings.GetInt("poo"));
        Assert.Equal(gained.ToString(), f.Player.poo_UI.Text);
        // The food's third child is hidden at once, while the object itself is destroyed a little
        // later, within the next 0.35 s.
        Assert.False(food.GetChild(2).ActiveSelf);
        f.Seconds(0.35f);
        Assert.False(SceneObject.Exists(food));
    }

    [Fact]
    public void Poo_spends_a_charge_and_the_button_follows_the_charges()
    {
        using var f = Running();
        var button = f.Player.pooButton.GetComponent<UIButton>()!;
        var drops = 0;
        f.Player.ShitFeedback!.Add(new CallStep(() => drops++));

        f.Player.Poo(); // none to spend
        Assert.Equal((0, false, "0"), (drops, button.Interactable, f.Player.poo_UI.Text));

        // Writing the field does not refresh the button, which is why a jump follows before it is
        // checked.
        f.Player.poo = 1;
        f.Player.Jump(); // a jump with a charge enables the button
        Assert.True(button.Interactable);
        Assert.True(f.Tap("Canvas/InGameUI/JumpButton/PooButton"));
        Assert.Equal((1, 0, false), (drops, f.Player.poo, button.Interactable));
        // The fallback of -1 makes a missing key fail, so the 0 must really have been saved.
        Assert.Equal(0, f.Settings.GetInt("poo", -1));
    }

    [Fact]
    public void The_poo_count_survives_a_restart_and_a_relaunch()
    {
        var data = Directory.CreateTempSubdirectory("featherdrop-poo-");
        try
        {
            using (var first = new RunFixture(data: data))
            {
                first.Player.poo = 4;
                first.Player.Poo();
                // The restart lies between spending and relaunching, so a restart that reset the
                // count would show in both fixtures.
                first.Manager.RestartGame();
                Assert.Equal(3, first.Player.poo);
            }
            using var second = new RunFixture(data: data);
            Assert.Equal(3, second.Player.poo);
            Assert.Equal("3", second.Player.poo_UI.Text);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// 5 seconds is a short invincibility; 11 is above ten, which makes it the cart, and that
    /// ignores its own length and lasts until the restart.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(11, true)]
    public void Invincibility_switches_the_obstacle_layers_off_for_a_while_or_until_the_restart(int seconds, bool cart)
    {
        using var f = Running();
        var physics = f.Scene.Physics;
        f.Player.Invencible(seconds);
        Assert.True(physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer));
        Assert.Equal(cart, f.Player.bonuscart);

        f.Seconds(seconds + 0.1f);
        Assert.Equal(cart, physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer));
        f.Manager.RestartGame();
        Assert.False(physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer));
    }

    [Fact]
    public void After_the_level_end_walkers_wires_and_food_have_no_effect()
    {
        using var f = Running();
        // Set by hand before anything touches the bird, as the contacts below are judged by this
        // flag.
        f.Manager.LevelComplete = true;
        var control = f.Player;
        control.OnContactStarted(f.Manager.PowerLinesA);
        WalkerAt(f, f.Body.Position.X + 1.2f);
        f.Scene.Instantiate(f.Manager.Food, f.Body.Position, Quaternion.Identity);
        f.Seconds(0.5f);
        // Untouched values throughout: no life lost to the walker, no death by the wire, no charge
        // from the food.
        Assert.Equal((3, false, 0), (control.lives, control.dead, control.poo));
    }

    [Fact]
    public void Dying_in_the_air_freezes_the_body_when_it_lands()
    {
        using var f = Running();
        f.Player.Jump();
        f.Seconds(0.2f);
        f.Player.lives = 1;
        f.Player.OnContactStarted(f.Manager.PowerLinesA);
        // Dead but still in the air, so the body must stay movable or it would hang there instead
        // of falling.
        Assert.False(f.Body.IsKinematic);
        f.Game.Until(() => f.Body.IsKinematic, 5f, "the body to freeze");
        Assert.Equal(0f, f.Player.speed);
        Assert.True(f.Body.Position.Y < GameManager.StartY + 0.1f);
    }

    /// <summary>
    /// With 5, 1 and 2 the ends lie at 5 s and 1 + 2 = 3 s. The checks then fall at 3.1 s and 4.9
    /// s, both still off, and at 5.1 s, back on.
    /// </summary>
    [Theory]
    [InlineData(5, 2f, 5)] // the later call ends later
    [InlineData(5, 1f, 2)] // the later call ends first: the earlier one still holds
    [InlineData(3, 1f, 11)] // a short one ending inside the cart's
    public void Overlapping_invincibilities_turn_the_obstacle_layers_back_on_only_at_the_last_end(int first, float delay, int second)
    {
        using var f = Running();
        bool Off() => f.Scene.Physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer);
        f.Player.Invencible(first);
        f.Seconds(delay);
        f.Player.Invencible(second);
        // Both ends are counted from the first call and sorted, because the later call may be the
        // one that ends first.
        var ends = new[] { first, delay + second }.Order().ToArray();

        // The delay has already passed, so it is taken off the wait.
        f.Seconds(ends[0] - delay + 0.1f);
        Assert.True(Off());
        f.Seconds(ends[1] - ends[0] - 0.2f);
        Assert.True(Off());
        f.Seconds(0.2f);
        Assert.Equal(second > 10, Off()); // the cart's lasts until the restart
        f.Manager.RestartGame();
        Assert.False(Off());
    }

    [Fact]
    public void After_a_restart_ends_the_cart_a_short_invincibility_ends_on_time()
    {
        using var f = Running();
        bool Off() => f.Scene.Physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer);
        // Over ten seconds, so it starts the cart. Its own end would lie far beyond this test, and
        // if the restart left it counting, the 5 seconds below would not switch the layers back.
        f.Player.Invencible(60);
        f.Seconds(1f);
        f.Manager.RestartGame();
        Assert.False(Off());
        f.Player.Invencible(5);
        f.Seconds(5.1f);
        Assert.False(Off());
    }
}
