using Featherdrop.Platform.Scenes;

/// <summary>
/// The support services of the game scene: the visit counter's pings, the purchase mail, and
/// the debug display's control that sends a test purchase mail.
/// </summary>
internal static class ServicesUi
{
    public const string TestMailCaption = "PURCHASE MAIL";

    /// <summary>The product text the debug control reports.</summary>
    public const string TestProduct = "test_purchase";

    public static void Build(Scene scene, DebugManager debug)
    {
        var settings = scene.Engine.Services.TryGet<ShellSettings>(out var s) ? s : new ShellSettings();
        var services = scene.CreateObject("Services");
        services.AddComponent(new Track { CounterService = settings.CounterService });
        var mail = services.AddComponent<SendEmail>();

        // The desktop game sells nothing, and its players can't hold the studio's mail password:
        // a purchase mail is only ever a developer's test, sent from the debug display.
        DebugUi.AddControl(debug, TestMailCaption, () => mail.SendIAPNotification(TestProduct), fontSize: 28f);
    }
}
