using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Tests.Storage;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Services;

public sealed class LocalizationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _memory = new();

    public LocalizationTests()
    {
        _log.AddSink(_memory);
        File.WriteAllText(_folder.File("en.json"), """{"GET":"GET","SOLD OUT":"SOLD OUT","msg_1":"Fly high!"}""");
        File.WriteAllText(_folder.File("de.json"), """{"GET":"HOLEN","SOLD OUT":"AUSVERKAUFT"}""");
        File.WriteAllText(_folder.File("fr.json"), """{"GET":"PRENDRE"}""");
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("de", "GET", "HOLEN")]
    [InlineData("de", "msg_1", "Fly high!")] // missing in German: English
    [InlineData("de", "no_such_id", "no_such_id")] // missing everywhere: the id
    [InlineData("fr", "SOLD OUT", "SOLD OUT")]
    [InlineData("en", "GET", "GET")]
    [InlineData("ja", "GET", "GET")] // no Japanese table: English
    [InlineData("DE", "GET", "HOLEN")]
    public void Text_comes_from_the_language_then_English_then_the_id(string device, string id, string expected)
    {
        var texts = new Localization(_folder.Path, _log, device);
        Assert.Equal(expected, texts.Get(id));
    }

    [Fact]
    public void The_language_can_be_switched_while_running()
    {
        var texts = new Localization(_folder.Path, _log, "en");
        var changes = new List<string>();
        texts.LanguageChanged += changes.Add;

        Assert.True(texts.SetLanguage("fr"));
        Assert.Equal("PRENDRE", texts.Get("GET"));
        Assert.False(texts.SetLanguage("xx"));
        Assert.Equal("fr", texts.Language);
        Assert.True(texts.SetLanguage("de"));
        Assert.Equal("AUSVERKAUFT", texts.Get("SOLD OUT"));
        Assert.Equal(["fr", "de"], changes);
    }

    [Theory]
    [InlineData("../en")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("d e")]
    [InlineData("")]
    public void A_language_code_that_is_not_plain_letters_never_reaches_the_file_system(string code)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder.Path)!, "en.json"), """{"GET":"OUTSIDE"}""");
        var texts = new Localization(_folder.Path, _log, "de");

        Assert.False(texts.SetLanguage(code));
        Assert.Equal("de", texts.Language);
        Assert.Equal("HOLEN", texts.Get("GET"));
    }

    [Fact]
    public void A_broken_table_is_logged_and_English_is_used_for_it()
    {
        File.WriteAllText(_folder.File("es.json"), """{"GET": """);
        var texts = new Localization(_folder.Path, _log, "es");

        Assert.Equal("GET", texts.Get("GET"));
        Assert.Equal("Fly high!", texts.Get("msg_1"));
        Assert.Contains(_memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("es.json"));
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("endless device", "larger than 1 MB")]
    public void A_table_that_is_a_pipe_or_an_endless_device_is_logged_at_once_and_English_is_used_for_it(string bad, string problem)
    {
        var path = _folder.File("es.json");
        if (bad == "fifo") Fifo.Make(path);
        else File.CreateSymbolicLink(path, "/dev/zero");

        var texts = Fifo.WithoutBlocking(path, () => new Localization(_folder.Path, _log, "es"));

        Assert.Equal("Fly high!", texts.Get("msg_1"));
        var line = Assert.Single(_memory.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("es.json", line.Message);
        Assert.Contains(problem, line.Message);
    }

    [Fact]
    public void Without_any_tables_every_id_shows_as_itself()
    {
        using var empty = new TempFolder();
        var texts = new Localization(empty.Path, _log, "de");
        Assert.Equal("SOLD OUT", texts.Get("SOLD OUT"));
        Assert.Equal("en", texts.Language);
    }
}
