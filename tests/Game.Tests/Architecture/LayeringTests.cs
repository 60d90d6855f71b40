/*
 * Guards the direction of dependencies at three levels: references in the compiled assemblies,
 * references in the project files, and the game's names in string literals of the engine's
 * sources. The first needs only the loaded assemblies; the other two read the source tree, which
 * FindRepositoryRoot locates by walking up from the test's output folder.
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
    /// Each row names a lower assembly and then one it must not reference.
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
        var names = loaded.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain(forbidden, names);
    }

    /// <summary>
    /// The compiler leaves an unused reference out of the assembly, so the test above would miss
    /// it; the project file still shows it.
    /// </summary>
    [Theory]
    [InlineData("src/Platform/Platform.csproj")]
    [InlineData("src/Game/Game.csproj")]
    public void Engine_and_game_projects_do_not_reference_the_window_library(string project)
    {
        var path = Path.Combine(FindRepositoryRoot(), project);
        var doc = XDocument.Load(path);
        // Comparing local names works with or without an XML namespace in the project file. An
        // element without Include counts as empty text.
        var references = doc.Descendants()
            .Where(e => e.Name.LocalName is "PackageReference" or "ProjectReference")
            .Select(e => (string?)e.Attribute("Include") ?? "")
            .ToArray();
        // The partial match catches the package as well as the engine's own Raylib project.
        Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        // Only the engine project is barred from the game; the path src/Game/Game.csproj does not
        // contain "Platform/" and skips this check.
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
        // Names are looked for inside quotes only, so namespaces and using lines do not count. A
        // literal "Featherdrop.Game.dll" passes by its ending, while "Welcome to Featherdrop" is
        // reported with its file name.
        var named = new Regex("featherdrop|corvalen", RegexOptions.IgnoreCase);
        var found = Directory.EnumerateFiles(Path.Combine(FindRepositoryRoot(), folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => literal.Matches(File.ReadAllText(f)).Select(m => (File: Path.GetFileName(f), Text: m.Value)))
            .Where(l => named.IsMatch(l.Text) && !l.Text.EndsWith(".dll\"", StringComparison.Ordinal)) // assembly and resource names
            .Select(l => $"{l.File}: {l.Text}")
            .ToArray();
        Assert.Empty(found);
    }

    private static string FindRepositoryRoot()
    {
        // The parent of the file system's root is null, which ends the loop when no folder on the
        // way holds the solution.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Featherdrop.sln"))) return dir.FullName;
        throw new InvalidOperationException("Featherdrop.sln not found above the test folder.");
    }
}
