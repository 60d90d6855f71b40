/*
 * Checks what a FlashStep does to its image when a Feedback plays it: the image's object is
 * switched on at the flash colour, fades towards clear and is switched off again. Both tests take
 * the same scene from Rig, start the step through the Feedback and move the clock with the
 * fixture. Each test disposes the fixture it was given.
 */
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Effects;

public sealed class FlashStepTests
{
    /// <summary>
    /// The flash object starts inactive and its image clear, so an active object or a visible
    /// colour later on comes from the step.
    /// </summary>
    private static (EngineFixture Fx, Feedback Feedback, UIImage Image) Rig()
    {
        UIImage image = null!;
        Feedback feedback = null!;
        var fx = new EngineFixture(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>();
            var flash = s.CreateObject("flash", canvas);
            flash.AddComponent<UIRect>().Stretch();
            image = flash.AddComponent(new UIImage { Color = Colour.Clear });
            flash.SetActive(false);
            feedback = s.CreateObject("owner").AddComponent<Feedback>().Add(new FlashStep(image, Colour.FromFloats(1f, 1f, 1f, 0.8f), 0.3f));
        });
        fx.Frames(1);
        return (fx, feedback, image);
    }

    [Fact]
    public void A_flash_shows_at_once_fades_to_clear_and_hides_when_done()
    {
        var (fx, feedback, image) = Rig();
        using var _ = fx;

        feedback.Play();
        Assert.True(image.Owner.ActiveSelf);
        // An alpha of 0.8 is 204 of 255, and no frame has run yet, so Play itself must set the
        // colour.
        Assert.InRange(image.Color.A, (byte)200, (byte)205);

        fx.Seconds(0.15f);
        Assert.True(image.Owner.ActiveSelf);
        // Halfway through the 0.3 s a straight fade would stand at 102; the wide range also admits
        // a curved one.
        Assert.InRange(image.Color.A, (byte)60, (byte)190);

        fx.Seconds(0.2f);
        Assert.False(image.Owner.ActiveSelf);
        Assert.False(feedback.IsPlaying);
    }

    [Fact]
    public void Stopping_the_feedback_puts_the_flash_away_at_once()
    {
        var (fx, feedback, image) = Rig();
        using var _ = fx;

        feedback.Play();
        fx.Frames(3);
        feedback.Stop();
        Assert.False(image.Owner.ActiveSelf);
        // 0.4 s outlasts the 0.3 s flash, so a step that was still running would have touched the
        // image by now.
        fx.Seconds(0.4f);
        Assert.False(image.Owner.ActiveSelf);
    }
}
