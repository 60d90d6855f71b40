/*
 * Checks FlyOffStep, which throws a UI piece off its place and puts it back hidden. Rig places an
 * inactive piece on a canvas and gives the step to a Feedback on a separate object. The tests play
 * the feedback, run it for set times and read the piece's position, its image's alpha and whether
 * it is active. However the flight ends, the piece must be left inactive, at rest and opaque,
 * ready for the next play.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Effects;

public sealed class FlyOffStepTests
{
    /// <summary>
    /// Where the piece is placed, and where it must be again after a flight.
    /// </summary>
    private static readonly Vector2 Rest = new(40f, 60f);

    private static (EngineFixture Fx, Feedback Feedback, UIRect Piece, UIImage Image) Rig()
    {
        Feedback feedback = null!;
        UIRect piece = null!;
        UIImage image = null!;
        var fx = new EngineFixture(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>();
            var obj = s.CreateObject("piece", canvas);
            piece = obj.AddComponent<UIRect>().Place(new Vector2(0.5f), Rest, new Vector2(50f));
            image = obj.AddComponent(new UIImage { Color = new Colour(255, 100, 150) });
            // The piece starts out hidden, so it is the step that has to show it.
            obj.SetActive(false);
            // The feedback sits on its own object, so hiding the piece does not deactivate what
            // plays the step. The piece is thrown left at 200 and up at 300 a second, for 0.8
            // seconds.
            feedback = s.CreateObject("owner").AddComponent<Feedback>().Add(new FlyOffStep(piece, new Vector2(-200f, 300f), 0.8f) { Gravity = -2000f });
        });
        fx.Frames(1);
        return (fx, feedback, piece, image);
    }

    [Fact]
    public void A_piece_springs_up_falls_away_fades_and_waits_hidden_at_rest_for_the_next_play()
    {
        var (fx, feedback, piece, image) = Rig();
        using var _ = fx;

        feedback.Play();
        Assert.True(piece.Owner.ActiveSelf);
        // Under steady gravity the rise is about 300 x 0.1 - 1000 x 0.01 = 20 and the drift 20 to
        // the left, so the margins of 10 leave room for the frame steps.
        fx.Seconds(0.1f);
        Assert.True(piece.AnchoredPosition.Y > Rest.Y + 10f && piece.AnchoredPosition.X < Rest.X - 10f, $"at {piece.AnchoredPosition}");
        Assert.Equal(255, image.Color.A);
        // At 0.6 seconds the height is about 180 - 360 = -180, well below rest, and the piece is
        // partly faded but not yet gone.
        fx.Seconds(0.5f);
        Assert.True(piece.AnchoredPosition.Y < Rest.Y - 100f, $"at {piece.AnchoredPosition}");
        Assert.InRange(image.Color.A, (byte)1, (byte)200);

        // Now 0.9 seconds in, past the step's 0.8. Position and alpha must both be restored, or
        // the next play would begin displaced or invisible.
        fx.Seconds(0.3f);
        Assert.False(piece.Owner.ActiveSelf);
        Assert.Equal(Rest, piece.AnchoredPosition);
        Assert.Equal(255, image.Color.A);
        Assert.False(feedback.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_or_resetting_puts_a_flying_piece_away_at_once(bool reset)
    {
        var (fx, feedback, piece, image) = Rig();
        using var _ = fx;
        feedback.Play();
        // Late enough for the piece to be far from rest and partly faded, so each check below has
        // something to undo.
        fx.Seconds(0.6f);

        if (reset) feedback.ResetFeedback();
        else feedback.Stop();

        // No frame runs in between: the piece is put away before Stop or ResetFeedback returns.
        Assert.False(piece.Owner.ActiveSelf);
        Assert.Equal(Rest, piece.AnchoredPosition);
        Assert.Equal(255, image.Color.A);
    }
}
