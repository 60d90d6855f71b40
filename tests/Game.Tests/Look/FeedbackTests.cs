/*
 * Steps a running game by hand and checks what the player sees after a zap, a walker's hit, a
 * meal, a hit on a walker, a level end and a landing. For contacts and triggers the tests call the
 * handlers directly instead of waiting for physics, then step a few frames and read popups,
 * particles, bolts and colours from the scene. Effects that must end are read again after more
 * time. Screen positions are compared by projecting world points through the live camera into
 * canvas units.
 */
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

    /// <summary>
    /// The rows are the lives already lost to a walker, so the wire has three, two or one left to
    /// take and must end with all three hearts changed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_wire_shows_every_life_lost_and_flashes_the_screen_white(int walkersBefore)
    {
        using var f = Running();
        // Placed far from the bird, so that only the direct calls below count as hits.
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
    public void A_zap_throws_sparks_along_the_wire_sends_bolts_into_the_bird_and_flashes_it_white()
    {
        using var f = Running();
        var model = Renderers(f.Manager.Player.FindChild("Model")!);
        // ToArray reads the colours now. Left lazy, the query would run at the final comparison
        // and compare the colours with themselves.
        var own = model.Select(r => r.Colour).ToArray();
        var wireY = f.Manager.PowerLinesA.Transform.Position.Y;

        f.Player.OnContactStarted(f.Manager.PowerLinesA);
        f.Frames(2);

        var bird = f.Body.Position;
        var sparks = Components<ParticleEffect>(f.Find("Zap/Wire sparks"));
        Assert.Equal(2, sparks.Count); // a halo that covers the sky and a core that shines
        var thrown = sparks[0].Particles.ToArray();
        Assert.True(thrown.Length >= 20, $"{thrown.Length} sparks");
        Assert.Equal(ParticleLook.Streak, sparks[0].Look);
        Assert.All(thrown, p => Assert.True(MathF.Abs(p.Position.X - bird.X) < 1.8f && MathF.Abs(p.Position.Y - wireY) < 0.8f, $"a spark at {p.Position}, off the wire over the bird"));
        // The check above would pass with every spark in one spot; a spread of more than 1.5 shows
        // that they run along the wire.
        Assert.True(thrown.Max(p => p.Position.X) - thrown.Min(p => p.Position.X) > 1.5f, "the sparks run along the wire");

        var bolts = Components<ArcEffect>(f.Find("Zap"));
        Assert.All(bolts, b => Assert.True(b.IsPlaying));
        Assert.All(bolts, b =>
        {
            var line = b.Points.ToArray();
            Assert.True(MathF.Abs(line[0].Y - wireY) < 0.3f, $"a bolt leaves from {line[0]}, not the wire at {wireY}");
            // The end of the bolt's main line is at MainCount - 1, which need not be the last
            // entry of Points.
            Assert.True(Vector3.Distance(line[b.MainCount - 1], bird) < 0.5f, $"a bolt ends at {line[b.MainCount - 1]}, not the bird at {bird}");
        });
        // Both halves matter: one shared colour proves the silhouette, and a change from the first
        // renderer's own colour proves that it is a flash.
        Assert.True(model.All(r => r.Colour == model[0].Colour) && model[0].Colour != own[0], "the bird flashes as one pale silhouette");

        f.Seconds(1f);
        Assert.Equal(own, model.Select(r => r.Colour).ToArray());
        Assert.All(bolts, b => Assert.False(b.IsPlaying));
    }

    [Theory]
    [InlineData(false, "+5")]
    [InlineData(true, "+1")]
    public void Eaten_food_raises_the_charges_it_gave_over_the_bird(bool cart, string shown)
    {
        using var f = Running();
        f.Player.bonuscart = cart;
        var food = f.Scene.Instantiate(f.Manager.Food, f.Body.Position + new Vector3(6f, 0f, 0f), Quaternion.Identity); // out of reach: eaten once, below
        f.Frames(1);
        var five = f.Find("Canvas/FoodScore").GetComponent<ScreenPopups>()!;
        var one = f.Find("Canvas/FoodScore +1").GetComponent<ScreenPopups>()!;

        f.Player.OnTriggerEntered(food);
        f.Frames(2);

        // The two amounts have separate popups, so the test also makes sure that the other one
        // stays empty: with the cart, +1 shows and +5 does not.
        var (raised, not) = cart ? (one, five) : (five, one);
        Assert.Equal(1, raised.ActiveCount);
        Assert.Equal(0, not.ActiveCount);
        Assert.Equal(shown, raised.Owner.GetChild(0).FindChild("Count")!.GetComponent<UILabel>()!.Text);
        Assert.True(CameraView.TryGetLive(f.Scene, out var view));
        Assert.True(view.TryProject(f.Body.Position, out var at));
        var centre = raised.Owner.GetChild(0).GetComponent<UIRect>()!.Rect.Center;
        // The projection gives fractions of the picture with Y running down, while canvas Y runs
        // up. A bird at at.Y = 0.25 is thus at 0.75 of the canvas height, and the count's centre
        // must be above that.
        Assert.InRange(centre.X, at.X * Canvas.ReferenceWidth - 150f, at.X * Canvas.ReferenceWidth + 150f);
        Assert.True(centre.Y > (1f - at.Y) * Canvas.ReferenceHeight, "the count rises over the bird");
    }

    [Theory]
    [InlineData(-7.55f)] // on the pavement
    [InlineData(-5.6f)]
    [InlineData(-3f)] // higher than any food of the level
    public void Food_stands_on_a_feeder_whose_post_reaches_the_pavement_at_any_height(float y)
    {
        using var f = Running();
        var food = f.Scene.Instantiate(f.Manager.Food, new Vector3(f.Body.Position.X + 6f, y, 0f), Quaternion.Identity);
        f.Frames(1);

        var stand = food.FindChild("Stand")!;
        Assert.True(Bounds.TryGetDrawn(stand, null, out var feeder));
        // The foot must stay at the pavement, -8, whatever the food's height, so the post has to
        // stretch. For food at -3 the top of the dish must lie between -3.4 and -3.25.
        Assert.Equal(-8f, feeder.Min.Y, 0.05f);
        Assert.InRange(feeder.Max.Y, y - 0.4f, y - 0.25f); // the dish, just under the food
    }

    /// <summary>
    /// The heart that breaks is the one at index lives - 1, counted before the hit: three lives
    /// break heart 2, the last life breaks heart 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(1, 0, false)] // the last life: the walker kills, so no hit of its own plays
    public void A_walker_breaks_the_heart_of_the_life_it_takes_and_a_hit_flashes_the_screen_red(int lives, int heart, bool flash)
    {
        using var f = Running();
        f.Player.lives = lives;
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(-40f, -8f, 0f), Quaternion.Identity);
        var life = f.Player.statusLife.GetChild(heart);
        var (left, right) = (life.FindChild("Left piece")!, life.FindChild("Right piece")!);
        // The left half's resting place is the baseline for both halves: after 0.3 s one must be
        // over 20 units to its left and the other over 20 to its right.
        var rest = left.GetComponent<UIRect>()!.AnchoredPosition;

        f.Player.OnContactStarted(walker);
        f.Frames(1);

        var red = f.Find("Canvas/HurtFlash");
        Assert.Equal(flash, red.ActiveInHierarchy);
        if (flash)
        {
            var c = red.GetComponent<UIImage>()!.Color;
            // Byte arithmetic widens to int, so adding 100 to the green cannot wrap round.
            Assert.True(c.R > c.G + 100 && c.A > 80, $"the hit's flash is {c}");
        }
        Assert.True(left.ActiveSelf && right.ActiveSelf, "the heart's halves spring out");
        for (var other = 0; other < 3; other++)
            if (other != heart) Assert.False(f.Player.statusLife.GetChild(other).FindChild("Left piece")!.ActiveSelf);
        f.Seconds(0.3f);
        Assert.True(left.GetComponent<UIRect>()!.AnchoredPosition.X < rest.X - 20f && right.GetComponent<UIRect>()!.AnchoredPosition.X > rest.X + 20f, "the halves fly apart");

        f.Seconds(1f);
        Assert.False(left.ActiveSelf || right.ActiveSelf);
        Assert.False(red.ActiveInHierarchy);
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

        // The food must be gone before the glints are counted; otherwise the test would not show
        // that they outlive it.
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
        // The ball is cloned from the template the player's own feedback uses. Single throws if
        // that feedback has no clone step or more than one, so adding another there breaks this
        // line.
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
        // The walker's position projects to its feet, so the score has to be at least 100 canvas
        // units higher to clear the head.
        Assert.True(at.Y > (1f - feet.Y) * Canvas.ReferenceHeight + 100f, "the score should show over the walker's head");

        Assert.Equal(5, coins.ActiveCount);
        var counter = f.Manager.CoinCounterHolder.GetComponent<UIRect>()!.VisualRect;
        f.Seconds(1.2f);
        Assert.Equal(0, score.ActiveCount);
        Assert.Equal(0, coins.ActiveCount);
        // The coins have landed and gone by now, so it is their target that is checked: its centre
        // must lie in the counter's rectangle as read before the flight.
        Assert.True(counter.Contains(coins.FlyTo!.VisualRect.Center), "the coins fly to the coin counter");
    }

    [Fact]
    public void A_level_end_throws_confetti_up_into_the_picture()
    {
        using var f = Running();
        // Sets the bird down near enough to the end for the level to complete within the five
        // seconds allowed below.
        f.Teleport(89.5f);
        f.Game.Until(() => f.Manager.LevelComplete, 5f, "the level end");
        f.Seconds(0.5f);

        Assert.True(CameraView.TryGetLive(f.Scene, out var view));
        // Only pieces inside the picture count: the projection must succeed and both fractions lie
        // strictly between 0 and 1.
        var seen = Components<ParticleEffect>(f.Find("Confetti"))
            .SelectMany(p => p.Particles.ToArray())
            .Count(p => view.TryProject(p.Position, out var at) && at.X is > 0f and < 1f && at.Y is > 0f and < 1f);
        Assert.True(seen >= 60, $"{seen} pieces of confetti in the picture");
        // Paper slips in many colours, turning over as they fall.
        var pieces = Components<ParticleEffect>(f.Find("Confetti")).SelectMany(p => p.Particles.ToArray()).ToList();
        Assert.All(Components<ParticleEffect>(f.Find("Confetti")), p => Assert.Equal(ParticleLook.Flake, p.Look));
        Assert.True(pieces.Select(p => p.Tint).Distinct().Count() >= 5, "the confetti comes in at least five colours");
        // More than half the rates must differ, with the half rounded down: 101 pieces need at
        // least 51 distinct rates.
        Assert.True(pieces.Select(p => p.TumbleRate).Distinct().Count() > pieces.Count / 2, "each piece tumbles at its own rate");
    }

    [Fact]
    public void Landing_puffs_dust_and_running_on_the_ground_trails_it()
    {
        using var f = Running();
        var puff = f.Find("Player/Fx/Puff").GetComponent<ParticleEffect>()!;
        var dust = f.Find("Player/Dust").GetComponent<ParticleEffect>()!;

        f.Player.Jump();
        // Waiting for the fall first matters: the bird may still count as grounded just after
        // Jump, and the wait for the landing would then end before it had left the ground.
        f.Game.Until(() => !f.Player.grounded && f.Body.Velocity.Y < 0f, 3f, "the bird to fall");
        f.Game.Until(() => f.Player.grounded, 3f, "the bird to land");
        f.Frames(3);
        Assert.True(puff.ParticleCount >= 10, $"{puff.ParticleCount} specks of dust at the landing");
        // On the camera's side of the round body (its front is 0.37 before its middle), not hidden behind it.
        Assert.True(puff.Particles.ToArray().Average(p => p.Position.Z) < f.Body.Position.Z - 0.3f, "the landing's dust rises behind the bird");

        f.Seconds(1f);
        Assert.True(dust.IsEmitting && dust.ParticleCount >= 5, $"{dust.ParticleCount} specks of dust behind the running bird");
        // The camera is on the side of smaller Z, so dust in view has an average Z below the
        // bird's; the 0.3 keeps it near or beyond the front of the body.
        Assert.True(dust.Particles.ToArray().Average(p => p.Position.Z) < f.Body.Position.Z - 0.3f, "the running dust trails out of sight behind the bird");
    }

    /// <summary>
    /// Hidden renderers are included, so the colour checks cover model parts that are not showing
    /// as well.
    /// </summary>
    private static List<MeshRenderer> Renderers(Featherdrop.Platform.Scenes.SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeHidden: true);
        return list;
    }

    /// <summary>
    /// Unlike Renderers, this leaves includeHidden at its default.
    /// </summary>
    private static List<T> Components<T>(Featherdrop.Platform.Scenes.SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }
}
