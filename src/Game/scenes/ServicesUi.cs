using System.Numerics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The support services of the game scene: the visit counter's pings, the purchase mail, and
/// the debug control that sends a test purchase mail, shown with the frame-rate display.
/// </summary>
internal static class ServicesUi
{
    /// <summary>Over the shell and the loading screen, under the pop-up messages.</summary>
    public const int DebugOrder = 25;

    /// <summary>The product text the debug control reports.</summary>
    public const string TestProduct = "test_purchase";

    public static void Build(Scene scene)
    {
        var settings = scene.Engine.Services.TryGet<ShellSettings>(out var s) ? s : new ShellSettings();
        var services = scene.CreateObject("Services");
        services.AddComponent(new Track { CounterService = settings.CounterService });
        var mail = services.AddComponent<SendEmail>();

        // The desktop game sells nothing, and its players can't hold the studio's mail password:
        // a purchase mail is only ever a developer's test, sent from the debug display.
        var debug = UiKit.Canvas(scene, "DebugCanvas", DebugOrder);
        Button(debug, "TestPurchaseMail", "test purchase mail", BottomRight, new Vector2(-30f, 480f), new Vector2(420f, 90f), Sheet,
            () => mail.SendIAPNotification(TestProduct), fontSize: 40f);
        debug.SetActive(settings.SHOWFPS);
    }
}
