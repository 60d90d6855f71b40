using System.Text.Json;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Game.Tests.Window;

/// <summary>Every letter of every string table has a glyph (and so an outline copy) in the window's font.</summary>
public sealed class GlyphCoverageWindowTests
{
    [WindowFact]
    public void Every_letter_of_every_language_has_a_glyph_of_its_own()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "strings");
        var tables = Directory.GetFiles(folder, "*.json");
        Assert.True(tables.Length >= 5, $"string tables in {folder}: {tables.Length}");
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Audio = false, TellsFocus = false });
        Assert.False(host.Fonts.IsBitmapFallback);
        var missing = new SortedSet<string>();
        var letters = 0;
        foreach (var table in tables)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(table));
            foreach (var entry in json.RootElement.EnumerateObject())
            {
                var text = entry.Value.GetString() ?? "";
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value is '\n' or '\r' or '\t') continue;
                    letters++;
                    if (!host.Fonts.HasGlyph(rune.Value)) missing.Add($"U+{rune.Value:X4} '{rune}' in {Path.GetFileName(table)} \"{entry.Name}\"");
                }
            }
        }
        // The accents the German, French, Spanish and Portuguese tables need, whether or not a text uses them today.
        foreach (var c in "äöüÄÖÜßéèêëàâîïôûùçœÉÈÊÀÇÎÔñÑáíóúÁÍÓÚ¿¡ãõÃÕâê«»€–—…’“”")
            if (!host.Fonts.HasGlyph(c)) missing.Add($"U+{(int)c:X4} '{c}'");
        Assert.True(letters > 1000, $"letters read: {letters}");
        Assert.True(missing.Count == 0, "no glyph for: " + string.Join(", ", missing));
    }
}
