/*
 * Clicks the debug display's mail control in a real window and checks what reaches the test's own
 * SMTP peer. The mail settings and client join the engine's services before the scene loads, and
 * the host gets the engine afterwards. The test then runs frames until the peer holds a message.
 */
using System.Numerics;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.UI;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The debug display's test purchase mail, clicked in the game's own window.</summary>
public sealed class GameWindowMailTests
{
    [WindowFact]
    public void A_click_on_the_test_purchase_mail_control_sends_the_mail_to_the_configured_server()
    {
        using var peer = new SmtpPeer(new SmtpPeerOptions { User = "studio@example.test", Password = "pw" });
        // Other test windows on the shared display take the focus, which would pause the game.
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 }, TellsFocus = false });
        // SHOWFPS brings up the debug canvas that holds the control.
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), audio: host.Audio, shell: new ShellSettings { SPLASH_BUILD = false, SHOWFPS = true });
        // The port is the one the peer reports, and the sender and password match the account it
        // was given.
        game.Engine.Services.Add(new MailSettings { Host = SmtpPeer.Host, Port = peer.Port, From = "studio@example.test", To = "owner@example.test", Password = "pw" });
        game.Engine.Services.Add(new MailClient(game.Engine.MainThread, peer.TrustOwnCertificate));
        game.Load(1);
        host.Engine = game.Engine;
        for (var i = 0; i < 10; i++) host.RunFrame(1f / 60f);

        var control = game.Scene.Roots.Single(r => r.Name == "DebugCanvas").FindChild("FPSQuality")!.FindChild("Controls")!
            .FindChild(ServicesUi.TestMailCaption)!.GetComponent<UIRect>()!.Rect;
        var centre = WindowPixels.Of(host.ContentArea, control.Center);
        // Down for one frame and up for the next, so the press and the release are seen
        // separately.
        host.Input.Simulate(centre, down: true);
        host.RunFrame(1f / 60f);
        host.Input.Simulate(centre, down: false);
        host.RunFrame(1f / 60f);
        host.Input.EndSimulation();
        // Frames keep running during the wait, as the mail client was given the engine's main
        // thread to work with.
        Pump.Until(() => peer.Messages.Count > 0, "the mail never reached the server", step: () => host.RunFrame(1f / 60f), pauseMs: 0);

        // Exactly one message must arrive, so a click that sent two would fail.
        var mail = Assert.Single(peer.Messages);
        Assert.Equal(["owner@example.test"], mail.To);
        Assert.Contains("IAP: test_purchase", System.Text.Encoding.UTF8.GetString(mail.Raw));
        Assert.False(GameManager.Instance!.GameStarted); // the click was the control's, not the jump's
    }
}
