using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Services;

public sealed class JsonTests
{
    public sealed class AppEntry
    {
        public string name = "";
        public int installs = -1;
        public bool featured;
        public string[] links = [];
        public string Store { get; set; } = "default store";
        public Nested? inner;
    }

    public sealed class Nested
    {
        public float rating;
    }

    public sealed class Catalogue
    {
        public List<AppEntry> apps = [];
    }

    [Theory]
    [InlineData("""{"name":"Poo Bird","installs":12,"featured":true}""", "Poo Bird", 12, true, "default store")]
    [InlineData("""{"name":"Poo Bird"}""", "Poo Bird", -1, false, "default store")] // missing members keep defaults
    [InlineData("""{"Name":"Wrong case","INSTALLS":3}""", "", -1, false, "default store")] // names are case-sensitive
    [InlineData("""{"name":"x","unknown":42,"deep":{"a":[1,2]}}""", "x", -1, false, "default store")] // unknown members ignored
    [InlineData("""{"Store":"play","store":"ignored"}""", "", -1, false, "play")] // properties by name as well
    [InlineData("""{}""", "", -1, false, "default store")]
    public void Members_are_read_by_their_exact_names(string json, string name, int installs, bool featured, string store)
    {
        Assert.True(Json.TryFromJson<AppEntry>(json, out var entry, out var error), error);
        Assert.Equal(name, entry.name);
        Assert.Equal(installs, entry.installs);
        Assert.Equal(featured, entry.featured);
        Assert.Equal(store, entry.Store);
    }

    [Theory]
    [InlineData("""{"name":"cut""")]
    [InlineData("""{"name":"x",}""")]
    [InlineData("""not json""")]
    [InlineData("""{"installs":"twelve"}""")] // wrong member type
    [InlineData("""{"installs":1.5}""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("""null""")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Unreadable_text_gives_false_and_a_reason_instead_of_throwing(string? json)
    {
        Assert.False(Json.TryFromJson<AppEntry>(json, out var entry, out var error));
        Assert.Null(entry);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Written_text_reads_back_into_an_equal_object_with_names_as_declared()
    {
        var catalogue = new Catalogue
        {
            apps =
            [
                new AppEntry { name = "A \"quoted\" app", installs = 3, featured = true, links = ["https://a", "https://b"], Store = "s", inner = new Nested { rating = 4.5f } },
                new AppEntry { name = "B" },
            ],
        };

        var json = Json.ToJson(catalogue);

        Assert.Contains("\"apps\":", json);
        Assert.Contains("\"Store\":\"s\"", json);
        Assert.True(Json.TryFromJson<Catalogue>(json, out var back, out var error), error);
        Assert.Equal(2, back.apps.Count);
        Assert.Equal("A \"quoted\" app", back.apps[0].name);
        Assert.Equal(["https://a", "https://b"], back.apps[0].links);
        Assert.Equal(4.5f, back.apps[0].inner!.rating);
        Assert.Null(back.apps[1].inner);
    }
}
