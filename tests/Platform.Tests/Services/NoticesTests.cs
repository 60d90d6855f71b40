using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Tests.Storage;

namespace Featherdrop.Platform.Tests.Services;

public sealed class NoticesTests
{
    private readonly Log _log = new();
    private readonly MemoryLogSink _memory = new();

    public NoticesTests() => _log.AddSink(_memory);

    [Fact]
    public void A_notice_logs_its_line_once_and_stays_on_screen_until_withdrawn_in_any_order()
    {
        var notices = new Notices(_log);
        var first = notices.Post(LogLevel.Error, "disk detail one", "one");
        var second = notices.Post(LogLevel.Warning, "disk detail two", "two\r\nforged");

        Assert.Equal(["one", "two forged"], notices.Current);
        Assert.Equal([(LogLevel.Error, "disk detail one"), (LogLevel.Warning, "disk detail two")], _memory.Entries.Select(e => (e.Level, e.Message)));

        notices.Withdraw(first);
        notices.Withdraw(first);
        notices.Withdraw(12345);
        Assert.Equal(["two forged"], notices.Current);
        notices.Withdraw(second);
        Assert.Empty(notices.Current);
        Assert.Equal(2, _memory.Entries.Count);
    }

    [Fact]
    public void The_standard_services_share_one_notices_board_with_the_stored_settings()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(SettingsStore.DefaultFileName)); // a save that can't be read
        using var engine = PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = new SceneCatalog(),
            Log = _log,
            DataFolder = folder.Path,
            StringsFolder = folder.File("strings"),
            Offline = true,
        });

        Assert.False(engine.Services.Get<SettingsStore>().IsSaving);
        Assert.Single(engine.Services.Get<Notices>().Current);
    }
}
