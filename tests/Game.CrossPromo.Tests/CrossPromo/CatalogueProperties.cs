using CsCheck;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>
/// Generated catalogues, served by the real studio server and taken through a whole start of
/// the cross-promotion: nothing escapes as an exception, the three lists always describe the
/// same apps, and nothing is written outside the data folder.
/// </summary>
public sealed class CatalogueProperties : IClassFixture<StudioServerFixture>
{
    private readonly StudioServerFixture _studio;

    public CatalogueProperties(StudioServerFixture studio) => _studio = studio;

    private static Gen<T> Pick<T>(params T[] choices) => Gen.Int[0, choices.Length - 1].Select(i => choices[i]);

    private static readonly Gen<string?> Name = Gen.OneOf(
        Gen.Int[0, 5].Select(i => (string?)("App " + i)),
        Pick<string?>(null, "", ".", "..", "../up", "/abs/path", "a\\b", "CON", "lpt1.txt", "x\0y", "line\nbreak", "🚀", new string('n', 300)),
        Gen.String.Select(s => (string?)s));

    /// <summary>An icon address (SERVER stands for the test's own part of the server): one the server has, lacks, or answers with a fault, or not a web address at all.</summary>
    private static readonly Gen<string?> Icon = Gen.OneOf(
        Gen.Int[1, 3].Select(i => (string?)$"SERVER/icons/i{i}.png"),
        Pick<string?>(null, "", "SERVER/icons/gone.png",
            "SERVER/icons/i1.png?fault=garbage", "SERVER/icons/i2.png?fault=truncated", "SERVER/icons/i3.png?fault=status:500",
            "SERVER/icons/i1.png?fault=gzipbomb", "SERVER/icons/i2.png?fault=redirect-scheme",
            "file:///etc/passwd", "icons/relative.png", "https://127.0.0.1:1/closed.png"),
        Gen.String.Select(s => (string?)s));

    private static readonly Gen<string?> IconLocal = Gen.OneOf(
        Pick<string?>(null, "", "/dev/zero", "/etc/passwd", "../../outside.png", "images/../../x.png"),
        Gen.String.Select(s => (string?)s));

    private static readonly Gen<string?> Link = Pick<string?>(null, "", "https://apps.example/a", "javascript:alert(1)", "file:///etc/passwd");

    private static readonly Gen<Dictionary<string, string?>?> Item = Gen.Frequency(
        (1, Gen.Const((Dictionary<string, string?>?)null)),
        (8, Gen.Select(Name, Icon, IconLocal, Link, (name, icon, local, link) =>
            (Dictionary<string, string?>?)new Dictionary<string, string?> { ["icon"] = icon, ["iconLocal"] = local, ["link"] = link, ["name"] = name })));

    /// <summary>A catalogue text: the items in Items, now and then cut short at some point.</summary>
    private static readonly Gen<string> Catalogue =
        Gen.Select(Item.Array[0, 7], Gen.Frequency((5, Gen.Const(-1)), (1, Gen.Int[0, 400])), (items, cut) =>
        {
            var text = System.Text.Json.JsonSerializer.Serialize(new { Items = items });
            return cut >= 0 ? text[..Math.Min(cut, text.Length)] : text;
        });

    [Fact]
    public void Any_catalogue_the_server_gives_leaves_aligned_lists_no_exception_and_nothing_outside_the_data_folder() =>
        Catalogue.Sample(text =>
        {
            using var w = new PromoWorld(_studio);
            for (var i = 1; i <= 3; i++) w.Icon($"i{i}.png", 8 * i);
            w.CatalogueText(text.Replace("SERVER", w.Server, StringComparison.Ordinal));

            using (var run = w.Run(timeout: TimeSpan.FromSeconds(1)))
            {
                for (var frame = 0; frame < 60 * 17; frame++)
                {
                    run.Frames(1);
                    var promo = run.Promo;
                    Assert.Equal(promo.sprites.Count, promo.links.Count);
                    Assert.Equal(promo.sprites.Count, promo.names.Count);
                    if (promo.names.Count > 0)
                    {
                        Assert.Equal(promo.data.Length, promo.names.Count);
                        for (var i = 0; i < promo.data.Length; i++)
                        {
                            Assert.Equal(promo.data[i].name, promo.names[i]);
                            Assert.Equal(promo.data[i].link, promo.links[i]);
                        }
                    }
                }
                Assert.Equal(0, run.Engine.ExceptionCount);
                Assert.All(run.Promo.data.Where(d => !string.IsNullOrEmpty(d.icon)), d =>
                    Assert.True(Featherdrop.Platform.Files.PersistentData.IsInside(w.ImagesFolder, d.iconLocal!), d.iconLocal));
            }
            w.AssertOnlyOwnFiles();
        }, iter: 60, threads: 1);
}
