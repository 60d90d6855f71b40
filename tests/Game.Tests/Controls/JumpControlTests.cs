using System.Numerics;
using Featherdrop.Game.Tests.Run;

namespace Featherdrop.Game.Tests.Controls;

/// <summary>The jump key and the on-screen jump button, each fed as the window feeds them, reach the bird at once.</summary>
public sealed class JumpControlTests
{
    // The middle of the headless window: the jump button fills the run's screen, and nothing covers it there.
    private static readonly Vector2 MidScreen = new(270, 585);

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void A_jump_reaches_the_bird_in_the_frame_it_arrives(string how)
    {
        using var f = new RunFixture();
        f.StartRun();
        f.Frames(10);
        Assert.False(f.Player.IsJumpHeld);
        Assert.True(f.Player.grounded);

        if (how == "key") f.Input.SetAction(GameActions.Jump, true);
        else f.Input.SetPointer(MidScreen, true);
        f.Frames(1);

        // Jump() takes the bird off the ground; the flapping hold starts with it.
        Assert.True(f.Player.IsJumpHeld);
        Assert.False(f.Player.grounded);

        if (how == "key") f.Input.SetAction(GameActions.Jump, false);
        else f.Input.SetPointer(MidScreen, false);
        f.Frames(1);
        Assert.False(f.Player.IsJumpHeld);
    }
}
