using Corvalen.Framework;
using Featherdrop.Platform;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// The studio's cross-promotion: fetches the catalogue of the studio's other apps (or reads the
/// copy saved by an earlier start while it is recent), caches each app's icon in the data
/// folder's images/, and keeps sprites, links and names side by side for the banner, the
/// interstitial and the app-button panels that stand in for the ad network's offers.
/// </summary>
public sealed class Crosspromotion : Component
{
    public const string VersionKey = "version";
    public const string DateKey = "crossdate";
    public const string LocalCopyName = "/crosspromo.json";
    public const string ImagesFolder = IconCache.FolderName;

    /// <summary>Most bytes a catalogue, its local copy or an icon may have, downloaded or read.</summary>
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxItems = 100;
    public const int MaxIconDownloads = 4;

    /// <summary>Seconds between failed catalogue attempts, given to icon downloads before a load, and between retries.</summary>
    public const float RetrySeconds = 10f;
    public const float LoadDelaySeconds = 3f;
    public const double RecentDays = 3.0;

    private const string PlaceholderKey = "crosspromo:placeholder";

    public static Crosspromotion? instance;

    private string? json;
    public AppData[] data = [];
    public List<Sprite?> sprites = new();
    public List<string?> links = new();
    public List<string?> names = new();
    public SceneObject? banner;
    public SceneObject? interstitial;

    /// <summary>The studio's web server, such as "https://host:port"; empty turns the catalogue pass off.</summary>
    public string StudioServer = "";

    [NonCloned] private IconCache? _icons;
    private int _iconDownloads;
    private int _cataloguePasses;

    /// <summary>Catalogue attempts started so far (one under way or waiting at a time).</summary>
    public int CatalogueAttempts { get; private set; }

    /// <summary>Catalogue passes under way or waiting to try again: never more than one.</summary>
    public int CataloguePassesUnderWay => _cataloguePasses;

    /// <summary>Icon downloads started and not yet ended.</summary>
    public int IconDownloadsUnderWay => _iconDownloads;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        else if (!ReferenceEquals(instance, this)) Scene.Destroy(Owner);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private string DataFolder => Service<PersistentData>().Folder;
    private string LocalCopyPath => DataFolder + LocalCopyName;
    private IconCache Icons => _icons ??= new IconCache(DataFolder, Log);

    protected override void OnStarted()
    {
        if (!ReferenceEquals(instance, this)) return;
        var settings = Service<SettingsStore>();
        var clock = Service<WallClock>();
        var version = Service<AppInfo>().Version;
        if (settings.GetString(VersionKey, "") != version)
        {
            settings.DeleteKey(DateKey);
            settings.SetString(VersionKey, version);
        }

        if (string.IsNullOrWhiteSpace(StudioServer))
        {
            Log.Info("Cross-promotion is off: no studio server is configured.");
            return;
        }

        var local = false;
        if (settings.HasKey(DateKey))
        {
            if (!clock.TryParse(settings.GetString(DateKey), out var stamped))
            {
                // Regional settings changed since it was written: download rather than trust it.
                Log.Info("The cross-promotion date no longer reads as a date; the catalogue is downloaded.");
            }
            else if ((clock.Now - stamped).TotalDays <= RecentDays)
            {
                Log.Info("Crosspromo data is recent");
                local = true;
            }
        }
        StartRoutine(GetFile(local), nameof(GetFile));
    }

    private string CatalogueUrl => StudioServer.TrimEnd('/') + "/crosspromo/" + Service<AppInfo>().Identifier + ".json";

    private IEnumerator<Wait> GetFile(bool local)
    {
        CatalogueAttempts++;
        _cataloguePasses++;
        var counted = true;
        try
        {
            // A failed download tries again in 10 s, as a pass without a text does.
            string? again = null;
            if (local)
            {
                json = ReadLocalCopy(out var problem, out var told);
                if (json is null)
                {
                    if (!told) Log.Warning("Error: " + problem);
                    Log.Warning("Will try to download again");
                }
            }
            else
            {
                var request = Service<WebClient>().Get(CatalogueUrl, maxBytes: MaxBodyBytes);
                try
                {
                    yield return Wait.For(request);
                    if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
                    {
                        Log.Info(request.Error ?? "");
                        again = "JSON DOWNLOAD ERROR, TRYING AGAIN in 10s...";
                    }
                    else if (request.Bytes.Length > MaxBodyBytes)
                        Log.Warning($"The cross-promotion catalogue is larger than {MaxBodyBytes} bytes; it is ignored.");
                    else if (request.Result == WebRequestResult.Success)
                        json = request.Text;
                    else if (request.Result != WebRequestResult.Success)
                        Log.Warning($"The cross-promotion catalogue couldn't be fetched: {request.Error}");
                }
                finally
                {
                    request.Release();
                }
            }

            if (again is not null || json is null)
            {
                Log.Warning(again ?? "JSON IS NULL, TRYING AGAIN in 10s...");
                yield return Wait.ForSeconds(RetrySeconds);
                counted = false;
                TryAgain();
                yield break;
            }

            if (!TryReadCatalogue(json, out var items)) yield break;
            // What the copy on disk listed, before this pass replaces it: the clean-up removes only icons it named.
            var before = local ? items : PreviousItems();
            data = items;
            foreach (var item in data)
            {
                if (string.IsNullOrEmpty(item.icon)) continue;
                var path = Icons.PathFor(item.name, item.icon);
                if (IconCache.NeedsDownload(path)) StartRoutine(_downloadImage(item.icon, path), nameof(_downloadImage));
                item.iconLocal = path;
            }

            json = JsonHelper.ToJson(data, true);
            try
            {
                AtomicFile.WriteAllBytes(LocalCopyPath, System.Text.Encoding.UTF8.GetBytes(json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The cross-promotion catalogue couldn't be saved to {LocalCopyPath}: {e.Message}");
            }
            var clock = Service<WallClock>();
            Service<SettingsStore>().SetString(DateKey, clock.Format(clock.Now));
            Icons.RemoveUnlisted(before.Concat(data), inUse: data);
            StartRoutine(LoadCrosspromos(), nameof(LoadCrosspromos));
        }
        finally
        {
            if (counted) _cataloguePasses--;
        }
    }

    /// <summary>Starts the next attempt and hands it this pass's count: at most one is ever under way or waiting.</summary>
    private void TryAgain()
    {
        _cataloguePasses--;
        StartRoutine(GetFile(false), nameof(GetFile));
    }

    /// <summary>The local copy's text; null and why when it can't be read (<paramref name="told"/>: the reason is logged already).</summary>
    private string? ReadLocalCopy(out string problem, out bool told)
    {
        problem = "";
        told = false;
        try
        {
            if (RegularFile.TryReadAll(LocalCopyPath, MaxBodyBytes, out var bytes)) return System.Text.Encoding.UTF8.GetString(bytes);
            problem = $"the cross-promotion catalogue copy {LocalCopyPath} is larger than {MaxBodyBytes} bytes; it is not read";
            Log.Error("Error: " + problem);
            told = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        return null;
    }

    /// <summary>The items of the local copy as it is on disk; none when it is missing or can't be read (it is replaced next).</summary>
    private AppData[] PreviousItems()
    {
        if (!Path.Exists(LocalCopyPath)) return [];
        var text = ReadLocalCopy(out _, out _);
        return text is not null && JsonHelper.TryFromJson<AppData>(text, out var items, out _) ? items.Where(i => i is not null).ToArray() : [];
    }

    /// <summary>The catalogue's items: null items dropped, at most <see cref="MaxItems"/>; false (one error line) when the text is not a catalogue.</summary>
    private bool TryReadCatalogue(string text, out AppData[] items)
    {
        if (!JsonHelper.TryFromJson<AppData>(text, out var read, out var error))
        {
            Log.Error($"The cross-promotion catalogue can't be read: {error}");
            items = [];
            return false;
        }
        var list = new List<AppData>(Math.Min(read.Length, MaxItems));
        foreach (var item in read)
            if (item is not null) list.Add(item);
        if (list.Count > MaxItems)
        {
            Log.Warning($"The cross-promotion catalogue lists {list.Count} apps; only the first {MaxItems} are shown.");
            list.RemoveRange(MaxItems, list.Count - MaxItems);
        }
        items = list.ToArray();
        return true;
    }

    private IEnumerator<Wait> LoadCrosspromos()
    {
        yield return Wait.ForSeconds(LoadDelaySeconds);
        if (json is null)
        {
            StartRoutine(GetFile(false), nameof(GetFile));
            yield break;
        }
        if (!TryReadCatalogue(json, out var items)) yield break;
        data = items;
        sprites.Clear();
        links.Clear();
        names.Clear();
        for (var i = 0; i < data.Length; i++)
        {
            links.Add(data[i].link);
            names.Add(data[i].name);
            sprites.Add(null);
            ConvertTexture(i, data[i].iconLocal);
        }
        if (CrossPromoPopulate.instance is { } populate && Exists(populate))
            StartRoutine(populate.GetItems(), nameof(CrossPromoPopulate.GetItems));
    }

    /// <summary>Empties the lists, waits, and loads again: started by the panel build while an app lacks its picture.</summary>
    public IEnumerator<Wait> RetryLoadCrossPromo()
    {
        sprites.Clear();
        links.Clear();
        names.Clear();
        yield return Wait.ForSeconds(RetrySeconds);
        StartRoutine(LoadCrosspromos(), nameof(LoadCrosspromos));
    }

    private void ConvertTexture(int index, string? path)
    {
        var bytes = loadImage(path);
        if (bytes is null)
        {
            Log.Warning("IMG IS NULL");
            return;
        }
        // A picture that won't decode shows the host's placeholder, as an undecodable texture would.
        var key = PlaceholderKey;
        int width = 2, height = 2;
        if (ImageSize.TryRead(bytes, out var w, out var h) && w <= IconCache.MaxPixels && h <= IconCache.MaxPixels)
        {
            key = "crosspromo:" + Path.GetFileName(path);
            width = w;
            height = h;
            var images = Service<ImageLibrary>();
            images.Set(key, bytes);
        }
        else
        {
            Log.Warning($"The cached icon {Path.GetFileName(path)} is not a picture of at most {IconCache.MaxPixels}x{IconCache.MaxPixels} pixels.");
        }
        sprites[index] = SpriteFromTexture2D(key, width, height);
    }

    private static Sprite SpriteFromTexture2D(string textureKey, int width, int height) =>
        new(textureKey, new RectF(0f, 0f, width, height));

    /// <summary>Downloads one icon to <paramref name="pathToSaveImage"/>; nothing in the game calls it.</summary>
    public void downloadImage(string url, string pathToSaveImage) => StartRoutine(_downloadImage(url, pathToSaveImage), nameof(_downloadImage));

    private IEnumerator<Wait> _downloadImage(string url, string savePath)
    {
        while (_iconDownloads >= MaxIconDownloads) yield return Wait.NextFrame;
        _iconDownloads++;
        var request = Service<WebClient>().GetImage(url, maxBytes: MaxBodyBytes);
        try
        {
            yield return Wait.For(request);
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Log.Error((request.Error ?? "") + "URL: " + Printable(url));
                yield break;
            }
            if (request.Result != WebRequestResult.Success)
                Log.Warning($"The icon for {Path.GetFileName(savePath)} couldn't be fetched: {request.Error}");
            else if (IconCache.Refusal(request.Bytes, MaxBodyBytes) is { } why)
                Log.Warning($"The icon for {Path.GetFileName(savePath)} {why}; it is not saved.");
            else
                saveImage(savePath, request.Bytes);
        }
        finally
        {
            request.Release();
            _iconDownloads--;
        }
    }

    private void saveImage(string path, byte[] imageBytes)
    {
        try
        {
            Icons.Write(path, imageBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed To Save Data to: " + path.Replace('/', '\\'));
            Log.Warning("Error: " + e.Message);
        }
    }

    private byte[]? loadImage(string? path)
    {
        try
        {
            switch (Icons.TryRead(path, MaxBodyBytes, out var bytes))
            {
                case IconCache.Read.Done:
                    return bytes;
                case IconCache.Read.NoFolder:
                    Log.Warning("Directory does not exist: " + path);
                    return null;
                case IconCache.Read.NoFile:
                    Log.Info("File does not exist");
                    return null;
                case IconCache.Read.TooLarge:
                    Log.Warning("Failed To Load Data from: " + path!.Replace('/', '\\'));
                    Log.Error($"Error: the cached icon {path} is larger than {MaxBodyBytes} bytes; it is not read");
                    return null;
                default: // refused: the cache has said why
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed To Load Data from: " + path!.Replace('/', '\\'));
            Log.Warning("Error: " + e.Message);
            return null;
        }
    }

    // Addresses come from the catalogue: a line break in one must not forge a log line.
    private static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    // ---- display ----

    public void ShowBanner()
    {
        CorvaManager.Instance?.HideBanner();
        var n = sprites.Count;
        if (n == 0 || banner is null)
        {
            Log.Warning("NO IMAGE FOR BANNER");
            return;
        }
        var r = Service<RandomSource>().Range(0, n);
        Present(banner, r);
        banner.SetActive(true);
        var button = banner.GetComponent<UIButton>();
        if (button is not null)
        {
            button.RemoveAllTapHandlers();
            button.AddTapHandler(() => OpenURLBanner(r));
        }
        CorvaManager.Instance?.BannerBG?.SetActive(false);
    }

    public void HideBanner()
    {
        HideCount++;
        banner?.SetActive(false);
    }

    /// <summary>Times the banner was hidden, by the shell, the ad manager or itself (how a test follows their calls).</summary>
    public int HideCount { get; private set; }

    public void ShowInterstitial()
    {
        var n = sprites.Count;
        if (n == 0 || interstitial is null)
        {
            Log.Warning("NO IMAGE FOR INTERSTITIAL");
            return;
        }
        var r = Service<RandomSource>().Range(0, n);
        Present(interstitial, r);
        interstitial.SetActive(true);
        var button = interstitial.GetComponent<UIButton>();
        if (button is not null)
        {
            var shown = interstitial;
            button.RemoveAllTapHandlers();
            button.AddTapHandler(() => OpenURLInter(r));
            button.AddTapHandler(() => shown.SetActive(false));
        }
    }

    /// <summary>Child 0 shows the app's icon, child 1 its name.</summary>
    private void Present(SceneObject card, int index)
    {
        if (card.ChildCount > 0 && card.GetChild(0).GetComponent<UIImage>() is { } image) image.Sprite = sprites[index];
        if (card.ChildCount > 1 && card.GetChild(1).GetComponent<UILabel>() is { } label) label.Text = names[index] ?? "";
    }

    public void OpenURL(int index)
    {
        if (index < 0 || index >= data.Length)
        {
            Log.Warning($"No promoted app {index} to open: the catalogue has {data.Length}.");
            return;
        }
        Service<BrowserOpener>().OpenUrl(data[index].link);
    }

    public void OpenURLBanner(int index) => OpenURL(index);

    public void OpenURLInter(int index) => OpenURL(index);
}
