/*
 * Guards the layers at three depths: the references in the compiled assemblies, those declared in
 * the project files, and the words used in the engine's source. The word search runs each file
 * through SplitSource, which parts code from comments, and then through GameThings, which looks up
 * the pieces of each identifier in the set made by Forms. A theory with small samples tests the
 * search itself, so a change to its patterns shows there first. The project and source tests read
 * the repository, found through FindRepositoryRoot.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Featherdrop.Game.Tests.Architecture;

/// <summary>Dependencies point one way: the executable → window host → game → engine.</summary>
public sealed class LayeringTests
{
    private const string Raylib = "Raylib-cs";

    /// <summary>
    /// Each row holds an assembly and one that it must not reference. MemberData finds the property
    /// by name and needs it public and static.
    /// </summary>
    public static TheoryData<string, string> Forbidden => new()
    {
        { "Featherdrop.Platform", Raylib },
        { "Featherdrop.Platform", "Featherdrop.Game" },
        { "Featherdrop.Platform", "Featherdrop.Platform.Raylib" },
        { "Featherdrop.Game", Raylib },
        { "Featherdrop.Game", "Featherdrop.Platform.Raylib" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void An_assembly_never_references_what_lies_above_it(string assembly, string forbidden)
    {
        var loaded = Assembly.Load(assembly);
        // The compiler records only the references that the code uses, so a declared but unused
        // one doesn't show here; the project file test below covers that.
        var names = loaded.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain(forbidden, names);
    }

    [Theory]
    [InlineData("src/Platform/Platform.csproj")]
    [InlineData("src/Game/Game.csproj")]
    public void Engine_and_game_projects_do_not_reference_the_window_library(string project)
    {
        var path = Path.Combine(FindRepositoryRoot(), project);
        var doc = XDocument.Load(path);
        // Matching on the local name finds the items in whichever group they stand and with or
        // without an XML namespace.
        var references = doc.Descendants()
            .Where(e => e.Name.LocalName is "PackageReference" or "ProjectReference")
            .Select(e => (string?)e.Attribute("Include") ?? "")
            .ToArray();
        Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        // The check for the game applies to the engine's project alone: "src/Game/Game.csproj"
        // holds no "Platform/" and skips it.
        if (project.Contains("Platform/"))
            Assert.DoesNotContain(references, r => r.Contains("Game", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("src/Platform")]
    [InlineData("src/Platform.Raylib")]
    public void The_engine_layer_names_no_game_in_its_texts(string folder)
    {
        // The game's names reach the engine as values; a literal here would show them in any other game.
        var literal = new Regex(@"""(?:[^""\\\n]|\\.)*""");
        var named = new Regex("featherdrop|corvalen", RegexOptions.IgnoreCase);
        // A match keeps its quotation marks, which is why the exemption looks for .dll followed by
        // a quote. File and text are carried along so that a failure shows where the literal
        // stands.
        var found = SourceFiles(folder)
            .SelectMany(f => literal.Matches(File.ReadAllText(f)).Select(m => (File: Path.GetFileName(f), Text: m.Value)))
            .Where(l => named.IsMatch(l.Text) && !l.Text.EndsWith(".dll\"", StringComparison.Ordinal)) // assembly and resource names
            .Select(l => $"{l.File}: {l.Text}")
            .ToArray();
        Assert.Empty(found);
    }

    // The things of this game's world. "jump" is the game's control as a name; in comments tweens
    // and animators jump to their end in plain English, so comments may say it. "Featherdrop.Platform"
    // is the engine's own namespace, not the game's name.
    private static readonly string[] GameWords =
        ["featherdrop", "corvalen", "corva", "walker", "enemy", "poo", "shitball", "coin", "hat", "gift",
         "bird", "pinky", "food", "powerline", "cart", "roof", "shop", "street", "jump"];
    private static readonly string[] PlainInComments = ["jump"];

    [Theory]
    [InlineData("src/Platform")]
    [InlineData("src/Platform.Raylib")]
    public void The_engine_layer_names_no_game_thing_in_its_identifiers_or_comments(string folder)
    {
        var inNames = Forms(GameWords);
        // The plain words are taken out before the forms are built, so "jumps" is allowed in
        // comments along with "jump".
        var inComments = Forms(GameWords.Except(PlainInComments));
        var found = new List<string>();
        foreach (var file in SourceFiles(folder))
        {
            var (code, comments) = SplitSource(File.ReadAllText(file));
            found.AddRange(GameThings(Path.GetFileName(file), code, inNames, "name"));
            found.AddRange(GameThings(Path.GetFileName(file), comments, inComments, "comment"));
        }
        Assert.Empty(found);
    }

    /// <summary>
    /// The second value lists the expected hits as kind and token, joined by commas; an empty one
    /// means that nothing may be found. "PooledConnection" stays clean although it begins with
    /// "poo", because only whole parts of a name count.
    /// </summary>
    [Theory]
    [InlineData("var pooled = new PooledConnection(); // from the pool", "")]
    [InlineData("public enum Shape { RingedDisc, CoinIcon }", "name CoinIcon")]
    [InlineData("var powerLines = 1;", "name powerLines")]
    [InlineData("Setup(\"a walker\", '\"'); // plain", "")]
    [InlineData("x(); /* two walkers */", "comment walkers")]
    [InlineData("/// <summary>Jumps to the end; keeps enemies apart.</summary>", "comment enemies")]
    [InlineData("using Featherdrop.Platform.UI; // Featherdrop.Platform.Scenes", "")]
    [InlineData("var s = @\"a \"\"bird\"\" here\"; var t = \"\"\"\n street\n \"\"\";", "")]
    public void The_game_word_search_reads_names_and_comments_apart_from_texts(string source, string expected)
    {
        // Hits come back as "f.cs:1: name CoinIcon", and the fixed prefix is cut off below. This
        // works for hits on the first line, where the samples that expect one have it.
        var (code, comments) = SplitSource(source);
        var found = GameThings("f.cs", code, Forms(GameWords), "name")
            .Concat(GameThings("f.cs", comments, Forms(GameWords.Except(PlainInComments)), "comment"))
            .Select(f => f["f.cs:1: ".Length..]);
        Assert.Equal(expected, string.Join(", ", found));
    }

    // Each word, its plural and its parts of a name: "powerLines" holds "powerline" + "s".
    private static HashSet<string> Forms(IEnumerable<string> words) =>
        words.SelectMany(w => new[] { w, w + "s", w + "es", w.EndsWith('y') ? w[..^1] + "ies" : w }).ToHashSet(StringComparer.Ordinal);

    private static IEnumerable<string> GameThings(string file, string text, HashSet<string> words, string kind)
    {
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
            foreach (Match token in Regex.Matches(lines[n], "[A-Za-z_][A-Za-z0-9_]*"))
            {
                // Splits at capitals, digits and underscores: "powerLines" gives "power" and
                // "lines", while "UIPanel" gives "ui" and "panel" because a run of capitals leaves
                // its last one to the word that follows.
                var parts = Regex.Matches(token.Value, "[A-Z]+(?![a-z])|[A-Z]?[a-z]+").Select(m => m.Value.ToLowerInvariant()).ToArray();
                // Joined neighbours catch a listed word that is written as two: "power" and
                // "lines" make "powerlines", a form of "powerline". A token is reported once,
                // however many of its parts match.
                var pairs = parts.Zip(parts.Skip(1), (a, b) => a + b);
                if (parts.Concat(pairs).Any(words.Contains)) yield return $"{file}:{n + 1}: {kind} {token.Value}";
            }
    }

    /// <summary>The source as code with texts and comments blanked, and as its comments alone; lines stay where they were.</summary>
    private static (string Code, string Comments) SplitSource(string source)
    {
        // Blanks of equal length keep the positions in the text unchanged.
        source = Regex.Replace(source, @"\bFeatherdrop(?=\.Platform\b)", m => new string(' ', m.Length));
        // The leftmost match wins, so a // inside a string belongs to the string and a quote
        // inside a comment to the comment. Raw strings come before ordinary ones, or their three
        // quotes would read as an empty string and an opening quote. Character literals are
        // matched so that '"' doesn't open a string.
        var piece = new Regex(@"(?<c>//[^\n]*|/\*[\s\S]*?\*/)|""""""[\s\S]*?""""""|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'");
        var code = source.ToCharArray();
        var comments = source.Select(c => c == '\n' ? '\n' : ' ').ToArray();
        foreach (Match m in piece.Matches(source))
            for (var i = m.Index; i < m.Index + m.Length; i++)
            {
                // Line breaks stay in both results, so the line numbers GameThings counts are
                // those of the source file.
                if (source[i] == '\n') continue;
                if (m.Groups["c"].Success) comments[i] = source[i];
                code[i] = ' ';
            }
        return (new string(code), new string(comments));
    }

    /// <summary>
    /// Separators on both sides limit the exclusion to folders named exactly obj, where the build
    /// puts generated sources.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(Path.Combine(FindRepositoryRoot(), folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Featherdrop.sln"))) return dir.FullName;
        throw new InvalidOperationException("Featherdrop.sln not found above the test folder.");
    }
}
