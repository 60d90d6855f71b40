using Corvalen.Framework;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

/// <summary>
/// Counts app starts on web visitor counters: at start one plain GET to the app's configured
/// counter and one to the studio's page on a public counter service. The requests are the
/// count; their replies are not read. The log reminds the developer of a missing address.
/// </summary>
public sealed class Track : Component
{
    public const string WidgetPath = "/widget/corvalen";
    public const string Reminder = "DON'T FORGET TO ADD STATCOUNTER!";
    public const string RefererHeader = "referer";
    public const string UserAgentHeader = "User-Agent";
    public const string UserAgent =
        "Mozilla/5.0 (Linux; Android 7.0; SM-G892A Build/NRD90M; wv) AppleWebKit/537.36 (KHTML, like Gecko) Version/4.0 Chrome/60.0.3112.107 Mobile Safari/537.36";

    private string URL_ANDROID = "";
    private string URL_IOS = "";
    private string URL_VOSKAREL = WidgetPath;

    /// <summary>The public counter service's address (such as "https://host"), which the widget path follows.</summary>
    public string CounterService
    {
        init => URL_VOSKAREL = (value ?? "").TrimEnd('/') + WidgetPath;
    }

    protected override void OnStarted()
    {
        var config = CorvaManager.Instance!.corvaConfig;
        URL_ANDROID = config.android_stat;
        URL_IOS = config.ios_stat;
        // This build counts as Android; the iOS address is only checked for the reminder.
        StartRoutine(SendGet(URL_ANDROID), nameof(SendGet));
        StartRoutine(SendGet(URL_VOSKAREL), nameof(SendGet));
        if (URL_ANDROID.Length == 0 || URL_IOS.Length == 0) Log.Warning(Reminder);
    }

    private IEnumerator<Wait> SendGet(string url)
    {
        KeyValuePair<string, string>[] headers =
        [
            new(RefererHeader, Service<AppInfo>().ProductName + " Android"),
            new(UserAgentHeader, UserAgent),
        ];
        var request = Service<WebClient>().Get(url, headers);
        try
        {
            yield return Wait.For(request);
            if (request.Result == WebRequestResult.ConnectionError)
            {
                Log.Info(request.Error ?? "");
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            request.Release();
        }
    }
}
