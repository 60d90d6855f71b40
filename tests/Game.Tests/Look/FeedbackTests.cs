using System.Numerics;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Look;

/// <summary>What a player sees answer an action: lives going, hits paying, food and wires reacting.</summary>
public sealed class FeedbackTests
{
    private static RunFixture Running()
    {
        var f = new RunFixture();
        f.StartRun();
        f.ClearWalkers();
        f.Frames(1);
        return f;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_wire_shows_every_life_lost_each_icon_playing_its_loss_once(int walkersBefore)
    {
        using var f = Running();
        var plays = new int[3];
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            f.Player.statusLife.GetChild(i).GetChild(0).GetComponent<Feedback>()!.Add(new CallStep(() => plays[n]++));
        }
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(-40f, -8f, 0f), Quaternion.Identity);
        for (var i = 0; i < walkersBefore; i++) f.Player.OnContactStarted(walker);

        f.Player.OnContactStarted(f.Manager.PowerLinesA);
        f.Frames(1);

        Assert.True(f.Player.dead);
        for (var i = 0; i < 3; i++)
        {
            Assert.NotEqual(Colour.White, f.Player.statusLife.GetChild(i).GetComponent<UIImage>()!.Color);
            Assert.Equal(1, plays[i]);
        }
    }
}
