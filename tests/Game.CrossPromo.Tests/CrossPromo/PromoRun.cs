using System.Globalization;
using Featherdrop.Configuration;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>
/// One start of the app's cross-promotion: the game's engine made as the executable makes it
/// (configuration naming the studio server and its certificate), over a small scene holding
/// the cross-promotion, its panel builder, banner and interstitial as the game scene builds
/// them. The wall clock and its culture are the test's; links open into <see cref="Opened"/>.
/// <see cref="Frames"/> lets every web request end before the next frame, so game time
/// never outruns the loopback server; <see cref="FastFrames"/> does not wait.
/// </summary>
internal sealed class PromoRun : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public static readonly CultureInfo DefaultCulture = CultureInfo.GetCultureInfo("en-US");

    private readonly WebClient _web;

    /// <param name="server">The studio server's address as configured; empty: none.</param>
    public PromoRun(string dataFolder, string server, string trustedCertificate, DateTime now,
        CultureInfo? culture = null, TimeSpan? timeout = null, bool offline = false, Action<Engine>? beforeLoad = null)
    {
        Now = now;
        Log.AddSink(Memory);
        var configuration = new GameConfiguration
        {
            Studio = new StudioAddresses { Server = server, TrustedCertificate = trustedCertificate },
        };
        Engine = GameSetup.CreateEngine(Log, dataFolder, offline, seed: 7, scenes: Scenes(), configuration: configuration);
        Engine.Services.Add(new WallClock(() => Now, culture ?? DefaultCulture));
        Engine.Services.Add(new BrowserOpener(Log, start =>
        {
            Opened.Add(start.ArgumentList[^1]);
            return true;
        }));
        _web = Engine.Services.Get<WebClient>();
        if (timeout is { } t) _web.Timeout = t;
        Engine.Services.Get<SettingsStore>().SetInt("resetoldversion", 0);
        beforeLoad?.Invoke(Engine);
        Engine.LoadSceneNow(0);
    }

    public Log Log { get; } = new();
    public MemoryLogSink Memory { get; } = new();
    public Engine Engine { get; }
    public DateTime Now { get; set; }
    public List<string> Opened { get; } = [];

    public Crosspromotion Promo => Crosspromotion.instance ?? throw new InvalidOperationException("No cross-promotion.");
    public CrossPromoPopulate Populate => CrossPromoPopulate.instance ?? throw new InvalidOperationException("No panel builder.");
    public SettingsStore Settings => Engine.Services.Get<SettingsStore>();
    public WebClient Web => _web;
    public Scene Scene => Engine.CurrentScene!;
    public float GameSeconds => (float)Engine.Clock.GameSeconds;

    public SceneObject RibbonRow => Populate.panelCrossPromo!;
    public SceneObject MoreAppsRow => Populate.panelCrossButton!;

    /// <summary>Largest number of catalogue passes seen under way at once.</summary>
    public int MostPassesAtOnce { get; private set; }

    /// <summary>Frames of game time, each after every web request sent so far has ended.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Pump.Until(() => _web.InFlightCount == 0, "A web request did not end within 30 s.", seconds: 30, pauseMs: 1);
            Tick();
        }
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameSeconds));

    /// <summary>Frames without waiting for the network, <paramref name="sleepMs"/> of real time apart.</summary>
    public void FastFrames(int count, int sleepMs = 0)
    {
        for (var i = 0; i < count; i++)
        {
            Tick();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }

    /// <summary>Paced frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void Until(Func<bool> done, float maxSeconds = 30f, string? what = null)
    {
        for (var i = 0; i < (int)(maxSeconds / FrameSeconds); i++)
        {
            if (done()) return;
            Frames(1);
        }
        Assert.Fail($"Not reached within {maxSeconds} s of game time: {what ?? "condition"}. Log:\n"
            + string.Join("\n", Memory.Entries.Select(e => $"{e.Level}: {e.Message}")));
    }

    private void Tick()
    {
        Engine.Tick(FrameSeconds);
        if (Crosspromotion.instance is { } promo) MostPassesAtOnce = Math.Max(MostPassesAtOnce, promo.CataloguePassesUnderWay);
    }

    public int Lines(LogLevel level, string text) => Memory.Entries.Count(e => e.Level == level && e.Message == text);
    public int Lines(string text) => Memory.Entries.Count(e => e.Message == text);
    public int LinesStarting(LogLevel level, string start) => Memory.Entries.Count(e => e.Level == level && e.Message.StartsWith(start, StringComparison.Ordinal));
    public IEnumerable<LogEntry> AtLeast(LogLevel level) => Memory.Entries.Where(e => e.Level >= level);

    public bool Complete => Lines(LogLevel.Info, "CrossPromo Complete") > 0;

    /// <summary>The app names on a panel's buttons, in their order.</summary>
    public static string[] ButtonNames(SceneObject panel) =>
        Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i))
            .Where(b => !b.IsDestroyed)
            .Select(b => b.GetComponentInChildren<UILabel>(includeHidden: true)!.Text).ToArray();

    /// <summary>The sprite on a panel button's icon (child 0 of child 0).</summary>
    public static Sprite? ButtonSprite(SceneObject button) => button.GetChild(0).GetChild(0).GetComponent<UIImage>()!.Sprite;

    /// <summary>The small scene: the cross-promotion pieces of the game scene, nothing else.</summary>
    private static SceneCatalog Scenes() => new SceneCatalog().Add(new DelegateSceneBuilder("crosspromo", scene =>
    {
        var settings = scene.Engine.Services.Get<ShellSettings>();
        var promo = scene.CreateObject("Crosspromotion").AddComponent(new Crosspromotion { StudioServer = settings.StudioServer });
        var canvas = UiKit.Canvas(scene, "Canvas", 10);
        promo.banner = CrossPromoUi.BuildBanner(canvas);
        promo.interstitial = CrossPromoUi.BuildInterstitial(canvas, out var moreApps);
        var ribbon = UiKit.Group(canvas, "Ribbon", UiKit.Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1000f, 300f));
        var row = CrossPromoUi.BuildRibbonRow(ribbon, out var scroll);
        scene.CreateObject("CrossPromoPopulate").AddComponent(new CrossPromoPopulate
        {
            appbutton = CrossPromoUi.AppButtonTemplate(CrossPromoUi.ButtonHeight - 40f),
            panelCrossPromo = row,
            panelCrossButton = moreApps,
            buttonScrollRect = scroll,
        });
    }));

    public void Dispose() => Engine.Dispose();
}

/// <summary>A studio server path prefix and data folder of one test, and starts of the app on them.</summary>
internal sealed class PromoWorld : IDisposable
{
    public const string Identifier = GameIdentity.Identifier;
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly DirectoryInfo _parent = Directory.CreateTempSubdirectory("featherdrop-promo-");
    private static int _next;

    public PromoWorld(StudioServerFixture studio)
    {
        Studio = studio;
        Prefix = "w" + Interlocked.Increment(ref _next).ToString(CultureInfo.InvariantCulture);
        DataFolder = Path.Combine(_parent.FullName, "data");
        Directory.CreateDirectory(DataFolder);
        Studio.ClearFaults();
    }

    public StudioServerFixture Studio { get; }
    public string Prefix { get; }

    /// <summary>The app's data folder; the only thing in its parent folder.</summary>
    public string DataFolder { get; }
    public string Parent => _parent.FullName;
    public string Server => Studio.ServerAddress + "/" + Prefix;
    public string CataloguePath => $"/{Prefix}/crosspromo/{Identifier}.json";
    public string ImagesFolder => Path.Combine(DataFolder, "images");
    public string LocalCopy => DataFolder + "/crosspromo.json";

    public PromoRun Run(DateTime? now = null, CultureInfo? culture = null, TimeSpan? timeout = null, bool offline = false,
        string? server = null, Action<Engine>? beforeLoad = null) =>
        new(DataFolder, server ?? Server, Studio.CertificateFile, now ?? Start, culture, timeout, offline, beforeLoad);

    /// <summary>An icon on the server under this test's prefix; returns its address.</summary>
    public string Icon(string name, int size = 16) => Studio.WriteIcon($"{Prefix}/icons/{name}", size);

    /// <summary>An address under this test's prefix with nothing behind it.</summary>
    public string Missing(string name) => Studio.Url($"{Prefix}/icons/{name}");

    public string Link(string app) => $"https://apps.example/{app}";

    public void Catalogue(params (string? Icon, string? Link, string? Name)[] items) =>
        CatalogueText(System.Text.Json.JsonSerializer.Serialize(new
        {
            Items = items.Select(i => new Dictionary<string, string?> { ["icon"] = i.Icon, ["link"] = i.Link, ["name"] = i.Name }),
        }));

    public void CatalogueText(string json) => Studio.WriteFile($"{Prefix}/crosspromo/{Identifier}.json", json);

    /// <summary>Files under the parent folder, relative to it: everything the app wrote anywhere near.</summary>
    public string[] FilesWritten() =>
        Directory.EnumerateFileSystemEntries(_parent.FullName, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_parent.FullName, p)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Everything written is the settings, the local copy, or a file directly inside images/.</summary>
    public void AssertOnlyOwnFiles()
    {
        foreach (var entry in FilesWritten())
        {
            var parts = entry.Split(Path.DirectorySeparatorChar);
            Assert.True(parts[0] == "data", $"written outside the data folder: {entry}");
            if (parts.Length == 1) continue;
            var ok = parts.Length == 2 && parts[1] is "settings.json" or "crosspromo.json" or "images"
                || parts.Length == 3 && parts[1] == "images" && File.Exists(Path.Combine(_parent.FullName, entry));
            Assert.True(ok, $"unexpected file in the data folder: {entry}");
        }
    }

    public void Dispose()
    {
        try { _parent.Delete(recursive: true); }
        catch (IOException) { }
    }
}
