using System.Numerics;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;
using Canvas = Featherdrop.Platform.UI.Canvas;

namespace Featherdrop.Game.Tests.Look;

/// <summary>What a player sees answer an action: lives going, hits paying, food and wires reacting.</summary>
public sealed class FeedbackTests
{
    private static RunFixture Running() => RunFixture.Running();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_wire_shows_every_life_lost_and_flashes_the_screen_white(int walkersBefore)
    {
        using var f = Running();
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(-40f, -8f, 0f), Quaternion.Identity);
        for (var i = 0; i < walkersBefore; i++) f.Player.OnContactStarted(walker);

        f.Player.OnContactStarted(f.Manager.PowerLinesA);
        f.Frames(1);

        Assert.True(f.Player.dead);
        var flash = f.Find("Canvas/Feedback/ZapFlash");
        Assert.True(flash.ActiveInHierarchy && flash.GetComponent<UIImage>()!.Color.A > 150, "the zap flashes the screen white");
        for (var i = 0; i < 3; i++)
            Assert.NotEqual(Colour.White, f.Player.statusLife.GetChild(i).GetComponent<UIImage>()!.Color);
    }

    [Fact]
    public void Eaten_food_bursts_into_glints_that_fly_on_after_the_food_is_gone()
    {
        using var f = Running();
        var at = f.Body.Position + new Vector3(0.3f, 0f, 0f);
        var food = f.Scene.Instantiate(f.Manager.Food, at, Quaternion.Identity);
        f.Frames(1);
        f.Player.OnTriggerEntered(food);
        f.Seconds(0.4f);

        Assert.True(food.IsDestroyed);
        // The bird's own crumbs fly with the bird: only what the food left counts here.
        var glints = f.Scene.Roots.Where(r => r != f.Manager.Player)
            .SelectMany(Components<ParticleEffect>)
            .Where(p => p.ParticleCount > 0 && p.Owner.Name != "Twinkle")
            .SelectMany(p => p.Particles.ToArray())
            .ToList();
        Assert.True(glints.Count >= 5, $"{glints.Count} glints in the air");
        Assert.All(glints, g => Assert.True(Vector3.Distance(g.Position, at) < 2.5f, $"a glint at {g.Position}, far from the food at {at}"));
    }

    [Fact]
    public void A_poo_on_a_walker_raises_a_score_over_its_head_and_sends_coins_to_the_counter()
    {
        using var f = Running();
        var walker = f.Scene.Instantiate(f.Manager.Enemy, f.Body.Position with { X = f.Body.Position.X + 3f, Y = -8f }, Quaternion.Identity);
        walker.GetChild(0).SetActive(true);
        f.Frames(2);
        var poo = f.Player.ShitFeedback!.Steps.OfType<CloneStep>().Single().Template;
        var ball = f.Scene.Instantiate(poo, walker.Transform.Position + new Vector3(0f, 2f, 0f), Quaternion.Identity);
        f.Frames(1);
        var score = f.Find("Canvas/Feedback/Score").GetComponent<ScreenPopups>()!;
        var coins = f.Find("Canvas/Feedback/Coins").GetComponent<ScreenPopups>()!;

        ball.GetComponent<ShitBall>()!.OnContactStarted(walker);
        f.Frames(2);

        Assert.Equal(1, score.ActiveCount);
        Assert.True(CameraView.TryGetLive(f.Scene, out var view));
        Assert.True(view.TryProject(walker.Transform.Position, out var feet));
        var shown = score.Owner.GetChild(0);
        var at = shown.GetComponent<UIRect>()!.Rect.Center;
        Assert.Equal("+5", shown.GetComponent<UILabel>()!.Text);
        Assert.InRange(at.X, feet.X * Canvas.ReferenceWidth - 40f, feet.X * Canvas.ReferenceWidth + 40f);
        Assert.True(at.Y > (1f - feet.Y) * Canvas.ReferenceHeight + 100f, "the score should show over the walker's head");

        Assert.Equal(5, coins.ActiveCount);
        var counter = f.Manager.CoinCounterHolder.GetComponent<UIRect>()!.VisualRect;
        f.Seconds(1.2f);
        Assert.Equal(0, score.ActiveCount);
        Assert.Equal(0, coins.ActiveCount);
        Assert.True(counter.Contains(coins.FlyTo!.VisualRect.Center), "the coins fly to the coin counter");
    }

    [Fact]
    public void A_level_end_throws_confetti_up_into_the_picture()
    {
        using var f = Running();
        f.Teleport(89.5f);
        f.Game.Until(() => f.Manager.LevelComplete, 5f, "the level end");
        f.Seconds(0.5f);

        Assert.True(CameraView.TryGetLive(f.Scene, out var view));
        var seen = Components<ParticleEffect>(f.Find("Confetti"))
            .SelectMany(p => p.Particles.ToArray())
            .Count(p => view.TryProject(p.Position, out var at) && at.X is > 0f and < 1f && at.Y is > 0f and < 1f);
        Assert.True(seen >= 60, $"{seen} pieces of confetti in the picture");
    }

    [Fact]
    public void Landing_puffs_dust_and_running_on_the_ground_trails_it()
    {
        using var f = Running();
        var puff = f.Find("Player/Fx/Puff").GetComponent<ParticleEffect>()!;
        var dust = f.Find("Player/Dust").GetComponent<ParticleEffect>()!;

        f.Player.Jump();
        f.Game.Until(() => !f.Player.grounded && f.Body.Velocity.Y < 0f, 3f, "the bird to fall");
        f.Game.Until(() => f.Player.grounded, 3f, "the bird to land");
        f.Frames(3);
        Assert.True(puff.ParticleCount >= 10, $"{puff.ParticleCount} specks of dust at the landing");
        // On the camera's side of the round body (its front is 0.37 before its middle), not hidden behind it.
        Assert.True(puff.Particles.ToArray().Average(p => p.Position.Z) < f.Body.Position.Z - 0.3f, "the landing's dust rises behind the bird");

        f.Seconds(1f);
        Assert.True(dust.IsEmitting && dust.ParticleCount >= 5, $"{dust.ParticleCount} specks of dust behind the running bird");
        Assert.True(dust.Particles.ToArray().Average(p => p.Position.Z) < f.Body.Position.Z - 0.3f, "the running dust trails out of sight behind the bird");
    }

    private static List<T> Components<T>(Featherdrop.Platform.Scenes.SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }
}
