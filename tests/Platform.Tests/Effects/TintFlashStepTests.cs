/*
 * Plays a TintFlashStep through a Feedback on a running engine and reads the colours off two
 * MeshRenderers, one shown and one on an inactive child. The tests build the scene with Rig, call
 * Play, move time on through the EngineFixture and compare colours. Painting has to start inside
 * Play itself, and both renderers have to end on the colour they had before, whether the flash
 * runs out or is broken into.
 */
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Effects;

public sealed class TintFlashStepTests
{
    private static readonly Colour Flash = new(230, 240, 255);
    private static readonly Colour Red = new(200, 30, 30);
    private static readonly Colour Green = new(30, 200, 30);

    /// <summary>
    /// The objects come out of the scene callback through captured locals, which are set once the
    /// EngineFixture constructor has run it. The flashing lasts 0.5 s in all, however many flashes
    /// share it; the caller disposes Fx.
    /// </summary>
    private static (EngineFixture Fx, Feedback Feedback, MeshRenderer Shown, MeshRenderer Hidden) Rig(int flashes)
    {
        Feedback feedback = null!;
        MeshRenderer shown = null!, hidden = null!;
        var fx = new EngineFixture(s =>
        {
            var model = s.CreateObject("model");
            shown = model.AddComponent(new MeshRenderer { Colour = Red });
            var spare = s.CreateObject("spare", model);
            hidden = spare.AddComponent(new MeshRenderer { Colour = Green });
            spare.SetActive(false);
            feedback = s.CreateObject("owner").AddComponent<Feedback>().Add(new TintFlashStep(model, Flash, 0.5f, flashes));
        });
        fx.Frames(1);
        return (fx, feedback, shown, hidden);
    }

    [Fact]
    public void A_flash_paints_every_shape_hidden_ones_too_and_gives_their_colours_back_at_its_end()
    {
        var (fx, feedback, shown, hidden) = Rig(flashes: 1);
        using var _ = fx;

        feedback.Play();
        Assert.Equal(Flash, shown.Colour);
        Assert.Equal(Flash, hidden.Colour); // a hat put on during the flash wears it too
        fx.Seconds(0.2f);
        Assert.Equal(Flash, shown.Colour);

        fx.Seconds(0.4f);
        Assert.Equal(Red, shown.Colour);
        Assert.Equal(Green, hidden.Colour);
        Assert.False(feedback.IsPlaying);
    }

    [Fact]
    public void Several_flashes_blink_between_the_flash_and_the_shapes_own_colour()
    {
        var (fx, feedback, shown, _) = Rig(flashes: 3);
        using var __ = fx;
        feedback.Play();

        // Play has already painted the first flash, so the count starts from the painted state:
        // three flashes are six switches, less the one before the loop. Forty frames at 60 a
        // second are about 0.67 s, past the end at 0.5 s.
        var changes = 0;
        var last = shown.Colour;
        for (var i = 0; i < 40; i++)
        {
            fx.Frames(1);
            if (shown.Colour != last) changes++;
            last = shown.Colour;
        }
        Assert.Equal(5, changes); // off, on, off, on, off
        Assert.Equal(Red, shown.Colour);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("reset")]
    [InlineData("play again")]
    public void Breaking_into_a_flash_never_leaves_the_flash_colour_behind(string how)
    {
        var (fx, feedback, shown, hidden) = Rig(flashes: 1);
        using var _ = fx;
        feedback.Play();
        fx.Frames(3);

        switch (how)
        {
            case "stop": feedback.Stop(); break;
            case "reset": feedback.ResetFeedback(); break;
            default: feedback.Play(); fx.Seconds(0.6f); break; // noted while painted, it would bring the flash back
        }

        Assert.Equal(Red, shown.Colour);
        Assert.Equal(Green, hidden.Colour);
    }
}
