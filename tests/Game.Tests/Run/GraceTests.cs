using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Run;

/// <summary>The grace after a walker's hit: what a second walker does inside it and after it, how it shows, and the wires meanwhile.</summary>
public sealed class GraceTests
{
    private static RunFixture Running()
    {
        var f = new RunFixture();
        f.StartRun();
        f.ClearWalkers();
        f.Frames(1);
        return f;
    }

    private static bool WalkersPassed(RunFixture f) =>
        f.Scene.Physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer);

    /// <summary>A walker on the bird's spot, facing it: the contact begins at the next physics step.</summary>
    private static SceneObject WalkerOnTheBird(RunFixture f)
    {
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(f.Body.Position.X + 0.2f, -8f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        walker.GetChild(0).SetActive(true);
        return walker;
    }

    /// <summary>A walker takes a life and is taken off the street; the bird stands where it was hit.</summary>
    private static void Hit(RunFixture f)
    {
        var lives = f.Player.lives;
        var walker = WalkerOnTheBird(f);
        f.Game.Until(() => f.Player.lives < lives, 2f, "the walker to take a life");
        f.Scene.Destroy(walker);
    }

    private static void BackOnTheGround(RunFixture f)
    {
        f.Body.Position = new Vector3(f.Body.Position.X, GameManager.StartY, 0f);
        f.Body.Velocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(0.0f, true, 2)]
    [InlineData(0.5f, true, 2)]
    [InlineData(1.0f, true, 2)]
    [InlineData(1.5f, true, 2)]
    [InlineData(1.9f, true, 2)]
    [InlineData(2.1f, true, 1)] // the grace is over: the next walker takes its life
    [InlineData(2.5f, true, 1)]
    [InlineData(0.0f, false, 1)] // without the grace every contact takes one
    [InlineData(0.5f, false, 1)]
    [InlineData(1.0f, false, 1)]
    [InlineData(1.5f, false, 1)]
    [InlineData(1.9f, false, 1)]
    [InlineData(2.1f, false, 1)]
    [InlineData(2.5f, false, 1)]
    public void A_second_walker_inside_the_two_second_grace_takes_no_life_and_one_after_it_does(float after, bool grace, int livesLeft)
    {
        using var f = Running();
        if (!grace) f.Player.EnemyHitFeedback.Steps.RemoveAll(s => s is GraceStep);
        Hit(f);
        Assert.Equal(2, f.Player.lives);

        f.Seconds(after);
        BackOnTheGround(f);
        var second = WalkerOnTheBird(f);
        f.Seconds(0.1f);

        Assert.Equal(livesLeft, f.Player.lives);
        Assert.False(f.Player.dead);
        Assert.True(SceneObject.Exists(second));
    }

    [Fact]
    public void Two_walkers_met_in_the_same_step_take_one_life()
    {
        using var f = Running();
        WalkerOnTheBird(f);
        WalkerOnTheBird(f).Transform.Position += new Vector3(-0.4f, 0f, 0f);
        f.Seconds(0.5f);
        Assert.Equal(2, f.Player.lives);
    }

    [Fact]
    public void The_grace_shows_as_a_blink_and_a_flash_without_the_carts_glow_and_ends_on_time()
    {
        using var f = Running();
        var bird = f.Manager.Player.FindChild("Model")!.FindChild("Bird")!;
        var glow = f.Manager.Player.GetChild(2);
        var flash = f.Find("Canvas/HurtFlash");
        Hit(f);

        Assert.True(WalkersPassed(f));
        Assert.True(flash.ActiveSelf);
        var hidden = 0;
        var shown = 0;
        for (var frame = 0; frame < 110; frame++) // 1.83 s of the grace
        {
            f.Frames(1);
            if (bird.ActiveSelf) shown++;
            else hidden++;
            Assert.True(WalkersPassed(f));
            Assert.False(glow.ActiveSelf);
            Assert.False(f.Player.bonuscart);
            Assert.False(f.Player.InvencibilityFeedback.IsPlaying);
        }
        Assert.InRange(hidden, 40, 70);
        Assert.InRange(shown, 40, 70);

        f.Seconds(0.3f);
        Assert.True(bird.ActiveSelf);
        Assert.False(WalkersPassed(f));
        Assert.Equal(2, f.Player.lives);
    }

    [Fact]
    public void The_last_life_ends_the_run_without_a_grace()
    {
        using var f = Running();
        f.Player.lives = 1;
        var hits = 0;
        f.Player.EnemyHitFeedback.Steps.Insert(0, new CallStep(() => hits++)); // first: the grace's blink waits
        Hit(f);

        Assert.True(f.Player.dead);
        Assert.Equal(0, hits);
        Assert.False(WalkersPassed(f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wires_stay_deadly_in_the_grace_and_in_the_bonus_cart(bool cart)
    {
        using var f = Running();
        // What a watcher is told of each loss: its cause, the lives taken, and where the bird was.
        var lost = new List<(RunRecord.Ending Cause, int Lives, float X)>();
        f.Player.LivesLost += (cause, lives) => lost.Add((cause, lives, f.Manager.Player.Transform.Position.X));
        if (cart) f.Manager.LaunchBonusCart();
        else Hit(f);
        var zaps = 0;
        f.Player.ElectricFeedback.Add(new CallStep(() => zaps++));
        Assert.True(WalkersPassed(f));

        // Under the wires, a little below them, climbing.
        var wires = f.Manager.PowerLinesA;
        var box = wires.GetComponent<Featherdrop.Platform.Physics.BoxCollider>()!;
        var bottom = wires.Transform.Position.Y + box.Center.Y - box.Size.Y / 2f;
        f.Body.Position = new Vector3(wires.Transform.Position.X, bottom - LevelLayout.BirdRadius - 0.4f, 0f);
        f.Body.Velocity = Vector3.Zero;
        f.HoldJump(true);
        f.Game.Until(() => f.Player.dead, 1f, "the bird to touch the wires");

        Assert.True(WalkersPassed(f)); // still invincible against walkers when the wire killed it
        Assert.Equal(1, zaps);
        Assert.Equal(0, f.Player.lives);
        Assert.Equal(cart, f.Player.bonuscart);
        Assert.Equal(cart ? [RunRecord.Ending.Wire] : [RunRecord.Ending.Walker, RunRecord.Ending.Wire], lost.Select(l => l.Cause));
        Assert.Equal(cart ? [3] : [1, 2], lost.Select(l => l.Lives));
        Assert.Equal(wires.Transform.Position.X, lost[^1].X, 0.5f);
    }
}
