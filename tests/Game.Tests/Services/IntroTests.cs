/*
 * Plays the intro scene of the full catalog and watches the bird's x position, the name's two
 * labels and the current scene's name. The first test samples the pose after one frame, counts the
 * frames with the bird in full view, and reads the resting pose while the intro is still current.
 * Only then does it let the game scene load. The second test cuts the flight short through the
 * skip button.
 */
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The studio's intro moves, and all of its motion is over within its time, before the game loads.</summary>
public sealed class IntroTests
{
    [Fact]
    public void The_name_settles_and_the_bird_crosses_the_whole_view_before_the_game_loads()
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog());
        game.Load(0);
        game.Frames(1);
        var motion = game.Scene.FindComponent<IntroMotion>()!;
        var bird = motion.Bird.Transform;
        // Half the view's width at the bird's depth in a 9:16 picture, and the bird's own half-size beyond it.
        var halfWidth = IntroScene.CameraDistance * MathF.Tan(IntroScene.CameraFieldOfView / 2f * MathF.PI / 180f) * 9f / 16f;
        // Applied both ways: past halfWidth + 0.7 the bird is wholly outside, within halfWidth -
        // 0.7 wholly inside.
        const float Beyond = 0.7f;

        Assert.True(bird.Position.X < -halfWidth - Beyond, $"the bird starts in view at x {bird.Position.X}");
        Assert.True(motion.TitleText.Color.A < 255 && motion.GamesText.Color.A == 0, "the name is there from the first frame");
        Assert.True(motion.Title.AnchoredPosition.Y > motion.TitleAt.Y + 100f, "the name does not drop in");

        var inView = 0;
        // One frame has already run, so the loop stops about two frames before the intro's time is
        // up and the end pose can still be read.
        var frames = (int)(IntroScene.ShowSeconds / GameFixture.FrameSeconds) - 3;
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            if (MathF.Abs(bird.Position.X) < halfWidth - Beyond) inView++;
        }
        Assert.Equal(IntroScene.SceneName, game.Scene.Name);
        Assert.True(inView > 30, $"the bird was in full view for {inView} frames");
        Assert.True(bird.Position.X > halfWidth + Beyond, $"the bird is still in view at x {bird.Position.X} as the game loads");
        // Compared without tolerance, so the motion has to land exactly on its resting values.
        Assert.Equal((motion.TitleAt, 1f, (byte)255, motion.GamesAt, (byte)255),
            (motion.Title.AnchoredPosition, motion.Title.Transform.LocalScale.X, motion.TitleText.Color.A, motion.Games.AnchoredPosition, motion.GamesText.Color.A));

        game.Until(() => game.Scene.Name == GameScene.SceneName, 1f, "the intro to lead to the game");
    }

    [Fact]
    public void A_tap_skips_the_intro_mid_flight()
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog());
        game.Load(0);
        game.Seconds(0.5f);
        var skip = game.Scene.FindComponent<IntroMotion>()!.Owner.FindChild("Skip")!.GetComponent<UIButton>()!;
        Assert.True(game.Scene.GetSystem<UISystem>().Tap(skip));
        game.Frames(2);
        // The test above needs an intro of at least 34 frames; about 32 have run here, so the tap
        // must have ended it.
        Assert.Equal(GameScene.SceneName, game.Scene.Name);
    }
}
