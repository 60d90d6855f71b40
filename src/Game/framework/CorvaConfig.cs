/// <summary>
/// The studio's ad configuration: the ad network's application and unit identifiers for each
/// platform, and the visit counter's addresses. Data only; the ad manager uses the android
/// units on every platform.
/// </summary>
public sealed class CorvaConfig
{
    public string android_APP_ID = "";
    public string android_BANNER = "";
    public string android_INTER = "";
    public string android_RW_INTER = "";
    public string android_REWARDED = "";
    public string android_SPLASH = "";
    public string ios_APP_ID = "";
    public string ios_BANNER = "";
    public string ios_INTER = "";
    public string ios_RW_INTER = "";
    public string ios_REWARDED = "";
    public string ios_SPLASH = "";
    public string android_stat = "";
    public string ios_stat = "";
}
