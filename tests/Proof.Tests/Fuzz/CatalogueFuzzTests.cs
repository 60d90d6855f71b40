using CsCheck;
using Featherdrop.Platform.Files;
using Featherdrop.Proof.Tests.Support;

namespace Featherdrop.Proof.Tests.Fuzz;

/// <summary>
/// Any catalogue text is read or refused without an exception; every icon it names is cached
/// inside images/ and nowhere else; the local copy written from it reads back the same.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class CatalogueFuzzTests
{
    /// <summary>
    /// Used only to compose paths; the test creates nothing there.
    /// </summary>
    private const string DataFolder = "/data/featherdrop";

    /// <summary>
    /// Each value is already JSON text. The addresses probe how a file name is derived: query and
    /// fragment, upper-case extension, dots only, an empty extension, a slash after the dot.
    /// </summary>
    private static readonly Gen<string> Field = Gen.OneOf(
        Hostile.NastyString.Select(Hostile.Quote),
        Hostile.Pick("null", "1", "[]", "{}", "\"https://127.0.0.1:5001/icons/a.png?x=1#y\"", "\"https://h/x.PNG\"",
            "\"https://h/..\"", "\"https://h/a.\"", "\"https://h/a.p/ng\""));

    /// <summary>
    /// Names are drawn independently, so an item may repeat a key or lack the icon.
    /// </summary>
    private static readonly Gen<string> Item = Gen.OneOf(
        Gen.Select(Hostile.Pick("name", "icon", "link", "iconLocal", "Name", "extra"), Field).Array[0, 5]
            .Select(ms => "{" + string.Join(",", ms.Select(m => Hostile.Quote(m.Item1) + ":" + m.Item2)) + "}"),
        Hostile.Pick("null", "1", "\"x\"", "[]"));

    private static readonly Gen<string> Catalogue = Gen.OneOf(
        Item.Array[0, 6].Select(items => "{\"Items\":[" + string.Join(",", items) + "]}"),
        Item.Array[0, 3].Select(items => "[" + string.Join(",", items) + "]"),
        Hostile.JsonValue);

    /// <summary>
    /// Decoding damaged bytes turns invalid UTF-8 into replacement characters, so the parser still
    /// receives a proper string.
    /// </summary>
    private static readonly Gen<string> Text = Gen.OneOf(
        Catalogue,
        Hostile.Damaged(Catalogue).Select(b => System.Text.Encoding.UTF8.GetString(b)));

    [Fact]
    public void Any_catalogue_reads_safely_caches_inside_images_and_saves_a_copy_that_reads_back() =>
        Text.Sample(text =>
        {
            if (!JsonHelper.TryFromJson<AppData>(text, out var items, out var error))
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                return;
            }
            var images = Path.Combine(DataFolder, Crosspromotion.ImagesFolder);
            foreach (var item in items)
            {
                if (item is null || string.IsNullOrEmpty(item.icon)) continue;
                var file = IconCache.FileName(item.name, item.icon);
                Assert.Equal(file, Path.GetFileName(file));
                Assert.True(PersistentData.IsInside(images, Path.Combine(DataFolder, Crosspromotion.ImagesFolder + file)), file);
                item.iconLocal = Path.Combine(DataFolder, Crosspromotion.ImagesFolder + file);
            }

            var copy = JsonHelper.ToJson(items, true);
            Assert.True(JsonHelper.TryFromJson<AppData>(copy, out var back, out var backError), backError);
            Assert.Equal(JsonHelper.ToJson(items, false), JsonHelper.ToJson(back, false));
        }, iter: ProofScale.FuzzCases);
}
