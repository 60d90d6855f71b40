/*
 * Drives a run through RunFixture and reads the panel from the live scene objects: the tint of the
 * three hearts after a power-line contact and after RestartGame, and whether the poo button, level
 * label and level slider are active before, at and after a level end.
 */
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Run;

/// <summary>What the run's panel shows a player as the run goes, read from the interface model.</summary>
public sealed class RunInterfaceTests
{
    /// <summary>
    /// A heart counts as whole only while its image colour equals white exactly, so any other tint
    /// reads as darkened.
    /// </summary>
    private static bool[] HeartsWhole(RunFixture f) =>
        Enumerable.Range(0, 3).Select(i => f.Player.statusLife.GetChild(i).GetComponent<UIImage>()!.Color == Colour.White).ToArray();

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(1)]
    public void A_power_line_darkens_every_heart_left_and_the_restart_brings_them_all_back(int lives)
    {
        using var f = new RunFixture();
        f.StartRun();
        f.Player.lives = lives;
        // Calling the contact handler directly spares the test a flight into the line, and works
        // the same for each starting number of lives.
        f.Player.OnContactStarted(f.Manager.PowerLinesA);
        f.Frames(2);
        Assert.Equal([false, false, false], HeartsWhole(f));

        f.Manager.RestartGame();
        Assert.Equal([true, true, true], HeartsWhole(f));
    }

    [Fact]
    public void The_poo_button_and_the_level_label_leave_with_the_jump_control_at_the_level_end_and_come_back_at_the_restart()
    {
        using var f = new RunFixture();
        var gm = f.Manager;
        var poo = gm.Player.GetComponent<PlayerControl>()!.pooButton;
        f.Player.Jump();
        f.Land();
        Assert.True(poo.ActiveInHierarchy && gm.levelBarUI.Owner.ActiveInHierarchy);

        f.Teleport(89.5f);
        f.Game.Until(() => gm.LevelComplete, 5f, "the level end");
        Assert.Equal("Level 2", gm.levelBarUI.Text); // counted already, but not shown while the bird flies away
        Assert.False(poo.ActiveInHierarchy);
        Assert.False(gm.levelBarUI.Owner.ActiveInHierarchy);
        Assert.False(gm.SliderLevel.Owner.ActiveInHierarchy);

        gm.RestartGame();
        f.Frames(1);
        Assert.True(poo.ActiveInHierarchy && gm.levelBarUI.Owner.ActiveInHierarchy);
    }
}
