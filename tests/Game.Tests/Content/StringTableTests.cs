/*
 * Checks the shipped JSON string tables for structure, matching ids, drawable characters and text
 * length, then checks that Localization serves the same texts. Read is the base: it parses one
 * table into ordered pairs and asserts its shape on the way, so a missing or malformed file fails
 * any test that reads it. Table turns those pairs into a dictionary for lookup by id. Service
 * builds a Localization over the same folder with a memory log sink, so tests can compare its
 * answers with the tables and count logged errors.
 */
using System.Reflection;
using System.Text.Json;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Services;

namespace Featherdrop.Game.Tests.Content;

/// <summary>The string tables that ship beside the executable, read from the copy beside the tests.</summary>
public class StringTableTests
{
    /// <summary>Longest message that fits the bird's speech bubble.</summary>
    private const int MessageLimit = 32;

    /// <summary>
    /// Each value is a file name without its extension and, in
    /// The_service_reads_every_text_of_a_table, also the device language. A language added here
    /// needs a .json file in the strings folder, or Read fails.
    /// </summary>
    public static TheoryData<string> Languages => new() { "en", "de", "fr", "es", "pt" };

    /// <summary>
    /// Leaves out "en", because a comparison with the English table would report every English
    /// message as untranslated.
    /// </summary>
    public static TheoryData<string> Translations => new() { "de", "fr", "es", "pt" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_table_is_a_JSON_object_of_unique_ids_with_non_empty_texts(string language)
    {
        var entries = Read(language);
        Assert.NotEmpty(entries);
        // Ids a, b, a form groups of 2 and 1, so only a is reported. This works because Read keeps
        // repeated entries; Table would already have merged them.
        var duplicates = entries.GroupBy(e => e.Id).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(duplicates);
        // Outer spaces count as faults too: "PLAY " trims to "PLAY", which differs, so its id is
        // reported.
        var blank = entries.Where(e => string.IsNullOrWhiteSpace(e.Text) || e.Text.Trim() != e.Text).Select(e => e.Id);
        Assert.Empty(blank);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_has_exactly_the_ids_of_the_English_one(string language)
    {
        // The sets drop repeated ids, so a duplicate does not fail here; the unique-id test
        // catches it.
        var english = Read("en").Select(e => e.Id).ToHashSet();
        var ids = Read(language).Select(e => e.Id).ToHashSet();
        // Except works one way, so both directions are needed: {a, b} without {a} leaves b, while
        // {a} without {a, b} leaves nothing.
        Assert.Empty(english.Except(ids)); // missing
        Assert.Empty(ids.Except(english)); // unknown
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Texts_use_only_characters_the_font_draws(string language)
    {
        // ASCII without control characters, then Latin-1 and Latin Extended-A (U+00A0 to U+017F).
        static bool Drawn(char c) => c is >= ' ' and <= '~' or >= '\u00A0' and <= '\u017F';
        // Goes through UTF-16 units one by one. A curly apostrophe lies above U+017F and is
        // reported as "id: U+2019"; a line break lies below the space and is reported too.
        var bad = Read(language)
            .SelectMany(e => e.Text.Where(c => !Drawn(c)).Select(c => $"{e.Id}: U+{(int)c:X4}"));
        Assert.Empty(bad);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_birds_messages_fit_the_speech_bubble(string language)
    {
        var table = Table(language);
        // The limit is inclusive: 32 units pass, 33 are reported. An id the table lacks is
        // skipped, so the indexer in Select only meets ids that exist.
        var tooLong = MessageIds.Pinky
            .Where(id => table.TryGetValue(id, out var text) && text.Length > MessageLimit)
            .Select(id => $"{id} ({table[id].Length}): {table[id]}");
        Assert.Empty(tooLong);
    }

    /// <summary>Longest hat or gift name a shop card shows on one line.</summary>
    private const int CardNameLimit = 10;

    /// <summary>Longest caption under the round FLY and POO controls and on the shop's PLAY button.</summary>
    private const int ControlLimit = 6;

    [Theory]
    [MemberData(nameof(Languages))]
    public void Shop_names_fit_a_card_and_control_captions_fit_their_control(string language)
    {
        var table = Table(language);
        // Pairs each id with its own limit so one filter serves both groups. The inferred names of
        // the second element differ (CardNameLimit, ControlLimit), which is why the limit is read
        // as Item2. A card name of 10 passes and one of 11 is reported.
        var tooLong = MessageIds.Hats.Concat(MessageIds.Gifts).Select(id => (id, CardNameLimit))
            .Concat(new[] { MessageIds.ButtonFly, MessageIds.ButtonPoo, MessageIds.ButtonPlay }.Select(id => (id, ControlLimit)))
            .Where(e => table.TryGetValue(e.id, out var text) && text.Length > e.Item2)
            .Select(e => $"{e.id}: {table[e.id]}");
        Assert.Empty(tooLong);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_leaves_no_message_in_English(string language)
    {
        var english = Table("en");
        var table = Table(language);
        // Covers the Pinky ids alone, so other texts may equal the English ones. The comparison is
        // exact, including case, and the English table must hold every id found in the translation
        // or its indexer throws.
        var untranslated = MessageIds.Pinky.Where(id => table.TryGetValue(id, out var text) && text == english[id]);
        Assert.Empty(untranslated);
    }

    [Fact]
    public void The_English_table_holds_exactly_the_ids_the_game_names()
    {
        Assert.Equal(10, MessageIds.Pinky.Length);
        // A repeated id has to be caught here, since the set built below would hide it.
        Assert.Equal(10, MessageIds.Pinky.Distinct().Count());
        // IsLiteral keeps the const fields and drops the arrays, whose ids are therefore added by
        // Concat. The cast expects each public constant to be a string; one of another type would
        // throw.
        var named = typeof(MessageIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(MessageIds.Pinky)
            .Concat(MessageIds.Hats)
            .Concat(MessageIds.Gifts)
            .ToHashSet();
        var english = Read("en").Select(e => e.Id).ToHashSet();
        Assert.Empty(named.Except(english)); // named by the game but without a text
        Assert.Empty(english.Except(named)); // a text the game never asks for
    }

    /// <summary>
    /// The indexer throws on a missing id, so a removed entry fails like a changed wording. A
    /// deliberate change to one of these English texts must be made here as well.
    /// </summary>
    [Theory]
    [InlineData(MessageIds.Get, "WEAR")] // says what the button of an owned hat does
    [InlineData(MessageIds.SoldOut, "SOLD OUT")]
    [InlineData(MessageIds.TutorialHold, "TAP OR HOLD TO FLY")] // the human-like player finishes as often either way
    [InlineData(MessageIds.TutorialKeys, "Space / click: tap to hop, hold to climb")]
    [InlineData(MessageIds.LevelComplete, "LEVEL COMPLETE!")]
    [InlineData(MessageIds.LevelNext, "NEXT LEVEL")]
    [InlineData(MessageIds.ButtonNext, "NEXT")]
    [InlineData(MessageIds.DeathTitle, "OUCH!")]
    [InlineData(MessageIds.DeathText, "Keep clear of walkers and wires")]
    [InlineData(MessageIds.ButtonRetry, "TRY AGAIN")]
    [InlineData(MessageIds.ShopHats, "HATS")]
    [InlineData(MessageIds.ShopGifts, "GIFTS")]
    [InlineData(MessageIds.ButtonClose, "CLOSE")]
    [InlineData(MessageIds.ButtonGifts, "GIFT SHOP")]
    [InlineData(MessageIds.ButtonRestart, "PLAY AGAIN")]
    [InlineData(MessageIds.GameTitle, "Featherdrop")]
    [InlineData(MessageIds.TutorialMessage, "Let's fly!")]
    [InlineData(MessageIds.ButtonPlay, "PLAY")]
    [InlineData(MessageIds.ButtonPoo, "POO")]
    [InlineData(MessageIds.ButtonFly, "FLY")]
    [InlineData(MessageIds.GiftDone, "What a gift!")]
    [InlineData(MessageIds.ButtonCart, "FREE CART")]
    [InlineData(MessageIds.ShellContinueText, "Watch a video and walkers")] // says what the continue offer's video gives
    [InlineData(MessageIds.ShellContinueText2, "can't touch your next try")]
    [InlineData("hat1", "Top Hat")]
    [InlineData("hat8", "Chef")]
    [InlineData("gift1", "Teddy")]
    [InlineData("gift5", "Rocket")]
    public void English_texts_are_exact(string id, string expected)
    {
        Assert.Equal(expected, Table("en")[id]);
    }

    /// <summary>
    /// The rows fix the choice of table: "DE" finds "de" despite its case, while "ja" and "xx" have
    /// no table and report "en" as their language.
    /// </summary>
    [Theory]
    [InlineData("de", "de", MessageIds.SoldOut, "AUSVERKAUFT")]
    [InlineData("de", "de", "pinky1", "Bomben los!")]
    [InlineData("DE", "de", MessageIds.Get, "TRAGEN")]
    [InlineData("fr", "fr", MessageIds.SoldOut, "ÉPUISÉ")]
    [InlineData("es", "es", MessageIds.DeathTitle, "¡AY!")]
    [InlineData("pt", "pt", MessageIds.SoldOut, "ESGOTADO")]
    [InlineData("ja", "en", MessageIds.SoldOut, "SOLD OUT")] // no Japanese table: English
    [InlineData("ja", "en", "pinky1", "Bombs away!")]
    [InlineData("xx", "en", MessageIds.Get, "WEAR")]
    public void The_service_on_the_shipped_folder_picks_the_device_language_or_English(
        string device, string language, string id, string expected)
    {
        var texts = Service(device, out var memory);
        Assert.Equal(language, texts.Language);
        Assert.Equal(expected, texts.Get(id));
        // Holds for the "ja" and "xx" rows as well, so falling back to English must not log an
        // error.
        Assert.Equal(0, memory.Count(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_service_reads_every_text_of_a_table(string language)
    {
        var texts = Service(language, out var memory);
        Assert.Equal(language, texts.Language);
        // An id repeated with two different texts would fail here, because Get can match only one
        // of them.
        foreach (var (id, text) in Read(language)) Assert.Equal(text, texts.Get(id));
        Assert.Equal(0, memory.Count(LogLevel.Error));
    }

    private static Localization Service(string device, out MemoryLogSink memory)
    {
        var log = new Log();
        memory = new MemoryLogSink();
        // The sink is attached before Localization is built, so errors logged during its
        // construction are counted.
        log.AddSink(memory);
        return new Localization(GameFixture.StringsFolder, log, device);
    }

    /// <summary>
    /// Grouping first keeps ToDictionary from throwing on a repeated id; the last entry wins, so a:
    /// "x" followed by a: "y" gives "y".
    /// </summary>
    private static Dictionary<string, string> Table(string language) =>
        Read(language).GroupBy(e => e.Id).ToDictionary(g => g.Key, g => g.Last().Text);

    /// <summary>Every entry in file order, duplicates kept, so a repeated id can be caught.</summary>
    private static List<(string Id, string Text)> Read(string language)
    {
        var path = Path.Combine(GameFixture.StringsFolder, language + ".json");
        Assert.True(File.Exists(path), $"No string table at {path}.");
        // Malformed JSON throws here and fails the calling test. GetString yields ordinary
        // strings, so the returned list stays valid after the document is disposed.
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        var entries = new List<(string, string)>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            // Checked before GetString, which throws on a number and returns null for a JSON null;
            // past this line the text cannot be null.
            Assert.True(property.Value.ValueKind == JsonValueKind.String, $"{language}: the text of '{property.Name}' is not a string.");
            entries.Add((property.Name, property.Value.GetString()!));
        }
        return entries;
    }
}
