using System.Globalization;
using System.Reflection;

namespace Featherdrop.Platform.Services;

/// <summary>What the app knows about itself and the device: version, identifier, names, language, platform.</summary>
public sealed class AppInfo
{
    /// <param name="identity">Who the app is, as the game names itself.</param>
    /// <param name="versionSource">The assembly whose informational version is the app's; the entry assembly when null.</param>
    /// <param name="uiCulture">The device's display language; the current UI culture when null.</param>
    public AppInfo(AppIdentity identity, Assembly? versionSource = null, CultureInfo? uiCulture = null)
    {
        ArgumentNullException.ThrowIfNull(identity);
        Version = VersionOf(versionSource ?? Assembly.GetEntryAssembly());
        var culture = uiCulture ?? CultureInfo.CurrentUICulture;
        Language = LanguageName(culture);
        LanguageCode = LanguageCodeOf(culture);
        Identifier = identity.Identifier;
        ProductName = identity.ProductName;
        Platform = CurrentPlatform();
    }

    /// <summary>The app version, e.g. "1.2.0" (build metadata after '+' dropped).</summary>
    public string Version { get; }

    public string Identifier { get; }
    public string ProductName { get; }

    /// <summary>The device language's English name as a language list gives it: "English", "German", "French"…</summary>
    public string Language { get; }

    /// <summary>The device language's two-letter ISO code: "en", "de"…</summary>
    public string LanguageCode { get; }

    /// <summary>"Windows", "OSX" or "Linux" (other systems by their own description).</summary>
    public string Platform { get; }

    public static string VersionOf(Assembly? assembly)
    {
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>The neutral language's English name without a script or region ("Chinese", not "Chinese (Simplified)").</summary>
    private static string LanguageName(CultureInfo culture)
    {
        var neutral = Neutral(culture);
        if (neutral.Equals(CultureInfo.InvariantCulture)) return "English";
        var name = neutral.EnglishName;
        var bracket = name.IndexOf(" (", StringComparison.Ordinal);
        return bracket > 0 ? name[..bracket] : name;
    }

    public static string LanguageCodeOf(CultureInfo culture)
    {
        var neutral = Neutral(culture);
        return neutral.Equals(CultureInfo.InvariantCulture) ? "en" : neutral.TwoLetterISOLanguageName;
    }

    private static CultureInfo Neutral(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && !culture.Equals(CultureInfo.InvariantCulture)) culture = culture.Parent;
        // "zh-Hans" is neutral but its parent "zh" names the language.
        while (!culture.Parent.Equals(CultureInfo.InvariantCulture) && !culture.Equals(CultureInfo.InvariantCulture)) culture = culture.Parent;
        return culture;
    }

    private static string CurrentPlatform()
    {
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "OSX";
        if (OperatingSystem.IsLinux()) return "Linux";
        return System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    }
}
