/*
 * Checks where and when the manager puts food and walkers on the street, how touching walkers are
 * parted, and what a falling poo does to a walker or the ground. Tests either swap the manager's
 * spawn points for their own and call the spawn methods, or place copies of the walker template by
 * hand. Results are read from tagged objects, physics bodies, animators and the log. Front walkers
 * appear when a run starts, so tests that count walkers empty the points, stop the front spawn or
 * filter by the right flag.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Run;

public sealed class SpawnTests
{
    /// <summary>
    /// A bare object with a position is all a spawn point needs here.
    /// </summary>
    private static SceneObject Point(RunFixture f, Vector3 at)
    {
        var point = f.Scene.CreateObject("Point");
        point.Transform.Position = at;
        return point;
    }

    /// <summary>
    /// Set A has one point and set B two, so the number of objects spawned tells which set was
    /// used. Any string but "A" falls to B, including lower case and unknown ones.
    /// </summary>
    [Theory]
    [InlineData("A", true)]
    [InlineData("B", false)]
    [InlineData("x", false)]
    [InlineData("a", false)]
    public void Only_the_exact_string_A_selects_set_A(string option, bool setA)
    {
        using var f = new RunFixture();
        f.Manager.FoodPointsA = [Point(f, new Vector3(5f, -7f, 0f))];
        f.Manager.FoodPointsB = [Point(f, new Vector3(6f, -7f, 0f)), Point(f, new Vector3(7f, -7f, 0f))];
        f.Manager.SpawnFoods(option);
        Assert.Equal(setA ? 1 : 2, f.Count("food"));

        f.Manager.EnemyPointsA = [Point(f, new Vector3(10f, 0f, 0f))];
        f.Manager.EnemyPointsB = [Point(f, new Vector3(12f, 0f, 0f)), Point(f, new Vector3(14f, 0f, 0f))];
        f.Manager.GameStarted = false; // no front walkers: only the points count
        f.Manager.SpawnEnemies(option);
        Assert.Equal(setA ? 1 : 2, f.Count("enemy"));
    }

    [Fact]
    public void Food_shows_one_of_its_four_looks_and_food_behind_the_bird_goes_at_the_next_spawn()
    {
        using var f = new RunFixture();
        // One point behind the bird and one ahead, so that just one of the two foods is due for
        // removal.
        f.Manager.FoodPointsA = [Point(f, new Vector3(-3f, -7f, 0f)), Point(f, new Vector3(4f, -7f, 0f))];
        f.Manager.SpawnFoods("A");
        foreach (var food in f.Scene.FindAllWithTag("food"))
        {
            var looks = food.GetChild(2);
            Assert.Equal(1, Enumerable.Range(0, 4).Count(i => looks.GetChild(i).ActiveSelf));
        }
        // With no points the second call adds nothing, and the single food left is the one ahead
        // of the bird.
        f.Manager.FoodPointsA = [];
        f.Manager.SpawnFoods("A");
        Assert.Single(f.Scene.FindAllWithTag("food"));
    }

    /// <summary>
    /// The limit is inclusive: at exactly 2.0 the point is skipped, at 2.01 it is used.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.01f, true)]
    public void A_point_within_2_of_the_bird_gets_no_walker(float distance, bool spawned)
    {
        using var f = new RunFixture();
        var bird = f.Manager.Player.Transform.Position;
        f.Manager.EnemyPointsA = [Point(f, bird + new Vector3(distance, 0f, 0f))];
        f.Manager.SpawnEnemies("A");
        // Front walkers are left out, as they do not come from the point under test.
        Assert.Equal(spawned, f.Scene.FindAllWithTag("enemy").Any(e => !IsFrontWalker(e, f)));
    }

    /// <summary>
    /// Tells walkers by their flag: those from points have right set, those sent from the front do
    /// not.
    /// </summary>
    private static bool IsFrontWalker(SceneObject walker, RunFixture f) => !walker.GetComponent<Enemy>()!.right;

    [Fact]
    public void Point_walkers_stand_at_y_minus_8_turned_from_the_template_and_walk_slowly_front_walkers_keep_the_template()
    {
        using var f = new RunFixture();
        // The height of 3 is there to be ignored, since the walker must stand at -8 whatever the
        // point's own height.
        f.Manager.EnemyPointsA = [Point(f, new Vector3(20f, 3f, 0f))];
        f.Manager.GameStarted = true;
        f.Manager.SpawnEnemies("A");
        f.Frames(1);

        var walkers = f.Scene.FindAllWithTag("enemy");
        var point = Assert.Single(walkers, w => w.GetComponent<Enemy>()!.right);
        var front = Assert.Single(walkers, w => !w.GetComponent<Enemy>()!.right);

        Assert.Equal(-8f, point.Transform.Position.Y, 3);
        // Compared to one decimal only, because the walker has already walked for a frame.
        Assert.Equal(20f, point.Transform.Position.X, 1);
        // Turned half round from the template; the front walker faces as the template does.
        var templateForward = Forward(f.Manager.Enemy);
        // The dot product of two unit directions is -1 when they are opposite and 1 when they
        // agree.
        Assert.True(Vector3.Dot(Forward(point), templateForward) < -0.99f);
        Assert.True(Vector3.Dot(Forward(front), templateForward) > 0.99f);
        Assert.InRange(point.GetComponent<Animator>()!.Speed, 0.3f, 0.6f);
        Assert.InRange(front.GetComponent<Animator>()!.Speed, 0.3f, 2.0f);
        Assert.Equal("walk", point.GetComponent<Animator>()!.CurrentStateName);
        // Of the first eight children, which are the walker's looks, exactly one is shown.
        Assert.Equal(1, Enumerable.Range(0, 8).Count(i => point.GetChild(i).ActiveSelf));

        // The walk carries each the way it faces.
        var (pointAt, frontAt) = (point.Transform.Position, front.Transform.Position);
        f.Seconds(1f);
        // Projecting the movement on the walker's own facing lets one check serve both directions
        // of travel.
        Assert.True(Vector3.Dot(point.Transform.Position - pointAt, Forward(point)) > 0.2f);
        Assert.True(Vector3.Dot(front.Transform.Position - frontAt, Forward(front)) > 0.2f);
    }

    /// <summary>
    /// A walker faces along its local X axis, not Z, so the tests derive its direction from there.
    /// </summary>
    private static Vector3 Forward(SceneObject obj) => Vector3.Transform(Vector3.UnitX, obj.Transform.Rotation);

    [Fact]
    public void Two_front_walkers_appear_at_the_start_and_every_6_seconds_until_the_level_ends()
    {
        using var f = new RunFixture();
        // Without points, the walkers counted below can only have come from the front.
        f.Manager.EnemyPointsA = [];
        f.Manager.EnemyPointsB = [];
        f.Player.Jump();
        Assert.Equal(2, f.Count("enemy"));
        // Stops just short of the 6-second mark; the next step goes to 6.1 and passes it.
        f.Seconds(5.9f);
        Assert.Equal(2, f.Count("enemy"));
        f.Seconds(0.2f);
        Assert.Equal(4, f.Count("enemy"));

        f.Manager.LevelComplete = true;
        // Runs to about 12.1 seconds, past the point at which the next pair would have come.
        f.Seconds(6f);
        Assert.Equal(4, f.Count("enemy"));
    }

    /// <summary>
    /// The limit is exclusive: at exactly 50 behind the walker stays, at 50.1 it goes.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(50.1f, false)]
    public void The_cleaning_pass_removes_walkers_more_than_50_behind(float behind, bool survives)
    {
        using var f = new RunFixture();
        f.Manager.EnemyPointsA = [];
        f.Manager.EnemyPointsB = [];
        // Keeps front walkers out, so the one placed below is the only walker concerned.
        f.Manager.PlayerFrontSpawn = null;
        f.Player.Jump();
        f.Land();
        // Hold the bird still so the distance is exact.
        f.Player.Enabled = false;
        f.Body.IsKinematic = true;
        var birdX = f.Body.Position.X;
        // Measured from a position read after the bird was frozen; any drift in between would
        // spoil the 0.1 difference between the cases.
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(birdX - behind, -8f, 0f), Quaternion.Identity);
        walker.GetComponent<Featherdrop.Platform.Physics.PhysicsBody>()!.IsKinematic = true;
        walker.GetComponent<Animator>()!.Enabled = false;
        // A surviving walker never meets the first condition, so the game clock ends the wait at
        // 5.6 seconds, before the 7-second limit.
        f.Game.Until(() => !SceneObject.Exists(walker) || f.Game.Engine.Clock.GameSeconds > 5.6, 7f);
        Assert.Equal(survives, SceneObject.Exists(walker));
    }

    private static SceneObject StandingWalker(RunFixture f, float x)
    {
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(x, -8f, 0f), Quaternion.Identity);
        walker.GetComponent<Animator>()!.Enabled = false; // standing still, so every move is a push
        return walker;
    }

    /// <summary>
    /// Counts the pushes since the scene was loaded by their log entry, so changing that message
    /// breaks the tests that use this.
    /// </summary>
    private static int Pushes(RunFixture f) => f.Game.Memory.Entries.Count(e => e.Message == "contact!");

    /// <summary>
    /// Reads the physics body's position, which is what the contacts act on.
    /// </summary>
    private static float X(SceneObject walker) => walker.GetComponent<Featherdrop.Platform.Physics.PhysicsBody>()!.Position.X;

    /// <summary>
    /// With an offset of 0.3 the first walker, at 30, is behind and goes to about 33. With -0.3 the
    /// second, at 29.7, is behind and goes to about 32.7.
    /// </summary>
    [Theory]
    // Side by side: the one spawned second moves.
    [InlineData(0f, false)]
    // Apart: the one further back along the street moves.
    [InlineData(0.3f, true)]
    [InlineData(-0.3f, false)]
    public void Touching_walkers_are_parted_once_the_one_behind_put_3_ahead_and_it_is_said(float secondAt, bool firstMoves)
    {
        using var f = new RunFixture();
        var first = StandingWalker(f, 30f);
        var second = StandingWalker(f, 30f + secondAt);
        // Enough frames for the contact to be noticed and the push carried out, while neither
        // walker moves by itself.
        f.Frames(12);

        Assert.Equal(1, Pushes(f));
        var (moved, stayed) = firstMoves ? (first, second) : (second, first);
        var (movedFrom, stayedAt) = firstMoves ? (30f, 30f + secondAt) : (30f + secondAt, 30f);
        // The bodies' own contact nudges them a few hundredths apart first.
        Assert.InRange(X(moved), movedFrom + 2.8f, movedFrom + 3.2f);
        Assert.InRange(X(stayed), stayedAt - 0.2f, stayedAt + 0.2f);
        // Parted for good: nothing more happens.
        f.Frames(30);
        Assert.Equal(1, Pushes(f));
    }

    [Fact]
    public void A_walker_that_catches_up_with_another_steps_past_it_and_both_walk_on()
    {
        using var f = new RunFixture();
        var ahead = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(32f, -8f, 0f), Quaternion.Identity);
        var behind = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(30f, -8f, 0f), Quaternion.Identity);
        f.Frames(1);
        // Both walk the same way; the one behind twice as fast as the other.
        var forward = Vector3.Transform(Vector3.UnitX, ahead.Transform.Rotation).X > 0f;
        // Which walker counts as behind depends on the direction the template faces, so the roles
        // are taken from its rotation and not from the X values alone.
        var (slow, fast) = forward ? (ahead, behind) : (behind, ahead);
        slow.GetComponent<Animator>()!.Speed = 0.5f;
        fast.GetComponent<Animator>()!.Speed = 1.5f;

        // They start 2 apart, and the higher animation speed closes that distance until they
        // touch.
        f.Game.Until(() => Pushes(f) > 0, 10f, "the fast walker to catch up");
        f.Seconds(1f);
        Assert.Equal(1, Pushes(f));
        // The fast one now leads, and the two keep walking apart.
        var gap = (X(fast) - X(slow)) * (forward ? 1f : -1f);
        // The sign makes the gap positive when the fast walker leads, whichever way the two face.
        // It is put 3 ahead at the push, and the range allows for the walking since.
        Assert.InRange(gap, 1.5f, 4f);
        f.Seconds(1f);
        var later = (X(fast) - X(slow)) * (forward ? 1f : -1f);
        // A growing gap shows that both still walk at their own speeds after the push.
        Assert.True(later > gap + 0.3f, $"gap {gap:0.00}, a second later {later:0.00}");
        Assert.Equal(1, Pushes(f));
    }

    [Fact]
    public void Walkers_turned_at_the_points_and_sent_from_the_front_run_into_each_other_and_keep_their_footing()
    {
        using var f = new RunFixture();
        f.Manager.GameStarted = false; // only the points
        // The two points are 1.2 apart and give a pair turned from the template; the pair placed
        // at 40 and 41.2 keeps the template's rotation, so both directions are covered.
        f.Manager.EnemyPointsA = [Point(f, new Vector3(20f, 0f, 0f)), Point(f, new Vector3(21.2f, 0f, 0f))];
        f.Manager.SpawnEnemies("A");
        var template = f.Manager.Enemy.Transform.Rotation;
        f.Scene.Instantiate(f.Manager.Enemy, new Vector3(40f, -8f, 0f), template).GetChild(1).SetActive(true);
        f.Scene.Instantiate(f.Manager.Enemy, new Vector3(41.2f, -8f, 0f), template).GetChild(2).SetActive(true);
        f.Frames(1);

        // In each pair the one behind walks three times as fast, so it catches up.
        var walkers = f.Scene.FindAllWithTag("enemy").OrderBy(X).ToArray();
        Assert.Equal(4, walkers.Length);
        for (var pair = 0; pair < 2; pair++)
        {
            // Sorted by X, indexes 0 and 1 are the pair near 20, and 2 and 3 the pair near 40.
            var (low, high) = (walkers[2 * pair], walkers[2 * pair + 1]);
            var forward = Vector3.Transform(Vector3.UnitX, low.Transform.Rotation).X > 0f;
            (forward ? low : high).GetComponent<Animator>()!.Speed = 1.8f;
            (forward ? high : low).GetComponent<Animator>()!.Speed = 0.6f;
        }
        f.Seconds(4f);

        // A minimum and not an exact count, as a pair may touch again during the 4 seconds.
        Assert.True(Pushes(f) >= 2, $"{Pushes(f)} pushes");
        foreach (var walker in walkers)
        {
            var p = walker.GetComponent<Featherdrop.Platform.Physics.PhysicsBody>()!.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{walker.Name} at {p}");
            // The pushes must not lift the walkers off the street or sink them into it.
            Assert.Equal(-8f, p.Y, 1);
        }
    }

    [Fact]
    public void The_two_walkers_sent_together_from_the_front_point_end_up_about_3_apart_and_walk_on()
    {
        using var f = new RunFixture();
        f.Manager.EnemyPointsA = [];
        f.Manager.EnemyPointsB = [];
        f.Player.Jump();
        // Taken right after the jump, while the pair sent at the start are the only walkers, and
        // kept so that the same two are followed throughout.
        var pair = f.Scene.FindAllWithTag("enemy");
        Assert.Equal(2, pair.Length);
        var spawnX = f.Manager.PlayerFrontSpawn!.Transform.Position.X;

        f.Seconds(0.2f);
        Assert.Equal(1, Pushes(f));
        // Uses the absolute distance because either of the two may be the one moved ahead.
        Assert.InRange(MathF.Abs(X(pair[0]) - X(pair[1])), 2.5f, 3.5f);

        var before = pair.Select(X).ToArray();
        f.Seconds(2f);
        for (var i = 0; i < 2; i++)
        {
            var facing = Vector3.Transform(Vector3.UnitX, pair[i].Transform.Rotation).X;
            // Multiplying by the facing turns a step in the walker's own direction into a positive
            // number, even when it walks towards lower X.
            Assert.True((X(pair[i]) - before[i]) * facing > 0.3f, $"walker {i} walked {X(pair[i]) - before[i]:0.00}");
        }
        // Still near where they were sent from, not flung along the street.
        Assert.All(pair, w => Assert.InRange(X(w), spawnX - 10f, spawnX + 10f));
    }

    [Fact]
    public void A_poo_on_a_walker_pays_5_coins_and_the_walker_goes_10_seconds_later()
    {
        using var f = new RunFixture();
        f.ClearWalkers();
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(20f, -8f, 0f), Quaternion.Identity);
        walker.GetChild(0).SetActive(true);
        walker.GetComponent<Animator>()!.Speed = 0f;
        f.Frames(2);
        // Set again after the first frames, so that a speed chosen while the walker starts up does
        // not carry it away from under the poo.
        walker.GetComponent<Animator>()!.Speed = 0f;
        // The height is the walker's -8 plus 2.14, the same offset PooHit uses in the report
        // tests.
        var poo = f.Scene.Instantiate(PooTemplate(f), new Vector3(19.2f, -5.86f, 0f), Quaternion.Identity); // 0.7 over the walker's head

        f.Game.Until(() => !SceneObject.Exists(poo), 3f, "the poo to land");
        // The payment has to arrive in three places: the manager's balance, the stored settings
        // and the label on screen.
        Assert.Equal(5, f.Manager.coins);
        Assert.Equal(5, f.Settings.GetInt("coins"));
        Assert.Equal("5", f.Manager.coinsUI.Text);
        Assert.Equal("hit", walker.GetComponent<Animator>()!.CurrentStateName);

        // The 10 seconds count from the landing: at 9.8 the walker is still there, at 10.2 it is
        // gone.
        f.Seconds(9.8f);
        Assert.True(SceneObject.Exists(walker));
        f.Seconds(0.4f);
        Assert.False(SceneObject.Exists(walker));
    }

    [Fact]
    public void A_poo_on_the_ground_splats_and_every_splat_removes_itself()
    {
        using var f = new RunFixture();
        f.ClearWalkers();
        // Taken before the poo exists, as the figure the scene must return to.
        var objects = f.Scene.ObjectCount;
        var poo = f.Scene.Instantiate(PooTemplate(f), new Vector3(40f, -6f, 0f), Quaternion.Identity);
        f.Game.Until(() => !SceneObject.Exists(poo), 3f, "the poo to land");
        Assert.Equal(0, f.Manager.coins);
        Assert.NotNull(f.Scene.Roots.FirstOrDefault(r => r.Name == "Splat" && !r.IsDestroyed));

        f.Seconds(3.2f);
        // Walkers that may have appeared in the meantime would upset the object count.
        f.ClearWalkers();
        f.Frames(1);
        // An equal count means that the poo, its splat and whatever else they created have all
        // gone.
        Assert.Equal(objects, f.Scene.ObjectCount);
    }

    /// <summary>
    /// Takes the template of the first clone step, and throws when there is none, so that a changed
    /// feedback setup is reported here and not as a missing object later.
    /// </summary>
    private static SceneObject PooTemplate(RunFixture f)
    {
        // The poo the bird's feedback releases.
        foreach (var step in f.Player.ShitFeedback!.Steps)
            if (step is Featherdrop.Platform.Effects.CloneStep clone) return clone.Template;
        throw new InvalidOperationException("The poo feedback releases no template.");
    }
}
