using System.Globalization;
using System.Reflection;
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Services;

public sealed class AppInfoTests
{
    [Theory]
    [InlineData("en-US", "English", "en")]
    [InlineData("de-DE", "German", "de")]
    [InlineData("fr-CA", "French", "fr")]
    [InlineData("es-MX", "Spanish", "es")]
    [InlineData("pt-BR", "Portuguese", "pt")]
    [InlineData("zh-CN", "Chinese", "zh")]
    [InlineData("sr-Latn-RS", "Serbian", "sr")]
    [InlineData("de", "German", "de")]
    [InlineData("", "English", "en")] // invariant
    public void The_device_language_is_named_as_a_language_list_names_it(string culture, string name, string code)
    {
        var info = new AppInfo(AppIdentity.Neutral, typeof(AppInfoTests).Assembly, new CultureInfo(culture));
        Assert.Equal(name, info.Language);
        Assert.Equal(code, info.LanguageCode);
    }

    [Fact]
    public void Identity_comes_from_the_given_one_and_the_platform_is_filled_in()
    {
        var info = new AppInfo(new AppIdentity("org.example.kite", "Kite"), typeof(AppInfoTests).Assembly, CultureInfo.InvariantCulture);
        Assert.Equal("org.example.kite", info.Identifier);
        Assert.Equal("Kite", info.ProductName);
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : info.Platform, info.Platform);
    }

    [Fact]
    public void The_version_is_the_informational_version_without_build_metadata()
    {
        var raw = typeof(AppInfoTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var version = AppInfo.VersionOf(typeof(AppInfoTests).Assembly);
        Assert.DoesNotContain("+", version);
        Assert.StartsWith(version, raw);
        Assert.Equal("0.0.0", AppInfo.VersionOf(null));
    }
}
