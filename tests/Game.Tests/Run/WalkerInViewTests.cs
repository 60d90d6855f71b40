/*
 * Checks the play statistics that PlayObserver gathers: how many frames count as play, and in how
 * many of those a walker is in the picture. StillRun brings the game to a run in which nothing
 * moves, StandingWalker puts one frozen walker at a chosen distance from the bird, and Counted
 * gives the growth of both counters over a number of frames. The counters run on through a test,
 * so results are compared as differences.
 */
using System.Numerics;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Run;

public sealed class WalkerInViewTests : IDisposable
{
    private readonly GameFixture _game = new(FeatherdropScenes.CreateCatalog());
    private readonly PlayStats _stats;

    public WalkerInViewTests()
    {
        // The observer is attached before the scene loads, so the frames before the first jump
        // pass under its eye too.
        _stats = PlayObserver.Attach(_game.Engine);
        _game.Load(1);
        _game.Frames(1);
    }

    public void Dispose() => _game.Dispose();

    private GameManager Manager => GameManager.Instance!;

    /// <summary>A run begun, the street emptied, the bird held still on the ground where the camera has settled.</summary>
    private void StillRun()
    {
        var input = InputState.Of(_game.Engine);
        input.Hold(GameActions.Jump, true);
        _game.Frames(2);
        input.Hold(GameActions.Jump, false);
        var player = Manager.PlayerControl;
        _game.Until(() => player.grounded, 10f, "the bird to land");
        player.Enabled = false;
        Manager.Player.GetComponent<PhysicsBody>()!.IsKinematic = true;
        // The spawn point goes before the street is emptied, since a front walker arriving later
        // would be counted as seen.
        Manager.PlayerFrontSpawn = null;
        foreach (var walker in _game.Scene.FindAllWithTag("enemy")) _game.Scene.Destroy(walker);
        _game.Frames(60);
    }

    private SceneObject StandingWalker(float aheadOfBird)
    {
        var at = new Vector3(Manager.Player.Transform.Position.X + aheadOfBird, -8f, 0f);
        var walker = _game.Scene.Instantiate(Manager.Enemy, at, Quaternion.Identity);
        walker.GetChild(0).SetActive(true);
        walker.GetComponent<Animator>()!.Enabled = false;
        walker.GetComponent<PhysicsBody>()!.IsKinematic = true;
        return walker;
    }

    private (long Play, long InView) Counted(int frames)
    {
        // Both totals are noted first, because StillRun has already added frames of its own.
        var (play, seen) = (_stats.PlayFrames, _stats.WalkerInViewFrames);
        _game.Frames(frames);
        return (_stats.PlayFrames - play, _stats.WalkerInViewFrames - seen);
    }

    [Theory]
    // Beside the bird and just inside either edge of the picture: seen.
    [InlineData(1f, true)]
    [InlineData(-1.8f, true)]
    [InlineData(5.4f, true)]
    // Beyond the edges of a 9:16 picture (a wider one would still show these).
    [InlineData(-3.5f, false)]
    [InlineData(7.5f, false)]
    [InlineData(30f, false)]
    public void A_walker_counts_while_the_camera_sees_it_at_9_to_16(float aheadOfBird, bool seen)
    {
        StillRun();
        StandingWalker(aheadOfBird);
        _game.Frames(1);
        var (play, inView) = Counted(30);
        Assert.Equal(30, play);
        Assert.Equal(seen ? 30 : 0, inView);
    }

    [Fact]
    public void A_hidden_walker_is_not_seen_and_the_shop_and_panels_are_not_play()
    {
        StillRun();
        var (play, seen) = (_stats.PlayFrames, _stats.WalkerInViewFrames);
        var walker = StandingWalker(1f);
        Assert.Equal((30, 30), Counted(30));

        walker.SetActive(false);
        Assert.Equal((30, 0), Counted(30));
        walker.SetActive(true);

        // Each panel is closed again before the next opens, so every one is shown to stop the
        // count by itself.
        foreach (var panel in new[] { Manager.ShopSkin, Manager.Shop, Manager.LevelCompleteUI, Manager.RestartGameUI })
        {
            panel.SetActive(true);
            Assert.Equal((0, 0), Counted(10));
            panel.SetActive(false);
        }
        Manager.PlayerControl.dead = true;
        Assert.Equal((0, 0), Counted(10));
        Manager.PlayerControl.dead = false;

        Assert.Equal((10, 10), Counted(10));
        // Since the totals were noted, 30 + 30 + 10 = 70 frames of play passed, 40 of them with
        // the walker showing. The frames with a panel open or the bird dead add to neither.
        Assert.Equal((seen + 40.0) / (play + 70.0), _stats.WalkerInViewFraction, 6);
    }

    [Fact]
    public void Before_the_first_jump_nothing_counts()
    {
        Assert.Equal((0, 0), Counted(60));
        // With no frames of play the fraction is 0, not the NaN of a plain division by zero.
        Assert.Equal(0, _stats.WalkerInViewFraction);
    }
}
