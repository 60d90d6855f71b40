/*
 * Turns source text into a RoomGraph and asserts on the lines the graph reports. The first four
 * tests share one graph of the engine's real source and expect each report to be empty. The others
 * write a few small files to a temporary folder, read them with the same reader and compare the
 * exact report lines, which shows that an empty report on the real tree is not just a reader that
 * finds nothing. No code is compiled or loaded, so the sample files need only look like C#.
 */
using Featherdrop.Platform.Tests.Storage;

namespace Featherdrop.Platform.Tests.Architecture;

/// <summary>
/// The engine's rooms (the folders of src/Platform) depend one way. The assembly layering is
/// checked by project references; inside the assembly only these tests keep the rooms apart.
/// </summary>
public sealed class RoomTests
{
    /// <summary>
    /// Read once, by whichever test asks first, as the whole source tree is scanned. Lazy keeps an
    /// exception too, so if the root is not found the tests that use it fail alike.
    /// </summary>
    private static readonly Lazy<RoomGraph> Source = new(() => RoomGraph.Read(Path.Combine(RepositoryRoot(), "src", "Platform")));

    /// <summary>
    /// An entry names a file on each side, so a failure says where the two usings are.
    /// </summary>
    [Fact]
    public void No_two_rooms_of_the_engine_use_each_other() => Assert.Empty(Source.Value.TwoWayPairs());

    /// <summary>
    /// Two rooms that use each other are a cycle of two, so such a pair fails this test as well as
    /// the one above. Only this one finds longer rings.
    /// </summary>
    [Fact]
    public void The_rooms_of_the_engine_form_no_cycle() => Assert.Empty(Source.Value.Cycles());

    /// <summary>
    /// Files directly in the source folder are visible to the rooms without a using, so a base that
    /// names a room would depend on what is built on it.
    /// </summary>
    [Fact]
    public void The_base_of_the_engine_names_no_room() => Assert.Empty(Source.Value.BaseUses);

    /// <summary>
    /// RoomGraph takes a file's room from its folder. A file with another namespace would be booked
    /// under the wrong room and blur the other three checks.
    /// </summary>
    [Fact]
    public void Every_engine_file_is_in_the_namespace_of_its_folder() => Assert.Empty(Source.Value.Misplaced);

    // ---- the reader on a small source tree ----

    private static RoomGraph Fixture(TempFolder folder, params (string File, string Text)[] files)
    {
        // Everything is written before the tree is read, because the reader takes the room names
        // from the folders it finds. A name without a folder would not count as a room.
        foreach (var (file, text) in files)
        {
            var path = folder.File(file);
            // WriteAllText does not create missing folders, so the room's folder is made first.
            // Making one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return RoomGraph.Read(folder.Path);
    }

    [Fact]
    public void A_pair_is_named_with_a_file_on_each_side_whether_by_a_using_or_a_qualified_name()
    {
        using var folder = new TempFolder();
        // Two files in Alpha name Beta, but only A.cs is reported: files are read in ordinal order
        // and the first to name a room is kept. Beta names Alpha with no using, by a qualified
        // type name alone.
        var graph = Fixture(folder,
            ("Alpha/A.cs", "using Featherdrop.Platform.Beta;\nnamespace Featherdrop.Platform.Alpha;\nclass A;"),
            ("Alpha/Aa.cs", "using Featherdrop.Platform.Beta;\nnamespace Featherdrop.Platform.Alpha;\nclass Aa;"),
            ("Beta/B.cs", "namespace Featherdrop.Platform.Beta;\nclass B { Featherdrop.Platform.Alpha.A? _a; }"));

        // The pair appears once, told from the room that sorts first, and not again as Beta and
        // Alpha.
        Assert.Equal(["Alpha <-> Beta: Alpha/A.cs names Beta, Beta/B.cs names Alpha"], graph.TwoWayPairs());
        Assert.Equal(["Alpha -> Beta -> Alpha (Alpha/A.cs, Beta/B.cs)"], graph.Cycles());
    }

    [Fact]
    public void Names_in_comments_and_texts_are_no_use()
    {
        using var folder = new TempFolder();
        // Alpha really does use Beta, so a single mention of Alpha slipping through from Beta's
        // comments or texts would complete a pair and fail the test. The lone quote in the
        // character literal must not be taken for the start of a text. The sample holds three
        // quotes in a row, which is why its own delimiter has four.
        var graph = Fixture(folder,
            ("Alpha/A.cs", "using Featherdrop.Platform.Beta;\nnamespace Featherdrop.Platform.Alpha;\nclass A;"),
            ("Beta/B.cs", """"
                namespace Featherdrop.Platform.Beta;
                // Featherdrop.Platform.Alpha
                /* Featherdrop.Platform.Alpha.A */
                /// <see cref="Featherdrop.Platform.Alpha.A"/>
                class B
                {
                    string _a = "Featherdrop.Platform.Alpha // not a comment";
                    string _b = @"Featherdrop.Platform.Alpha ""quoted""";
                    char _c = '"';
                }
                """"));

        Assert.Empty(graph.TwoWayPairs());
        Assert.Empty(graph.Cycles());
        // Shows that the namespace lines are still found once comments and texts have been blanked
        // out.
        Assert.Empty(graph.Misplaced);
    }

    [Fact]
    public void A_cycle_through_three_rooms_is_named_step_by_step()
    {
        using var folder = new TempFolder();
        // Each room names just the next one, so no two name each other and only a search along the
        // chain gets back to Alpha. The files hold no types because only the names matter.
        var graph = Fixture(folder,
            ("Alpha/A.cs", "using Featherdrop.Platform.Beta;\nnamespace Featherdrop.Platform.Alpha;"),
            ("Beta/B.cs", "using Featherdrop.Platform.Gamma;\nnamespace Featherdrop.Platform.Beta;"),
            ("Gamma/C.cs", "using Featherdrop.Platform.Alpha;\nnamespace Featherdrop.Platform.Gamma;"));

        Assert.Empty(graph.TwoWayPairs());
        // One cycle is reported, not three: rooms already on a reported cycle are not used as a
        // new start.
        Assert.Equal(["Alpha -> Beta -> Gamma -> Alpha (Alpha/A.cs, Beta/B.cs, Gamma/C.cs)"], graph.Cycles());
    }

    [Fact]
    public void The_base_naming_a_room_and_a_file_outside_its_folders_namespace_are_found()
    {
        using var folder = new TempFolder();
        // Core.cs lies outside the folders and so belongs to the base. Alpha/A.cs declares Beta's
        // namespace, yet stays in room Alpha because the folder decides.
        var graph = Fixture(folder,
            ("Core.cs", "using Featherdrop.Platform.Alpha;\nnamespace Featherdrop.Platform;"),
            ("Alpha/A.cs", "namespace Featherdrop.Platform.Beta;"),
            ("Beta/B.cs", "namespace Featherdrop.Platform.Beta;"));

        Assert.Equal(["Core.cs names Alpha"], graph.BaseUses);
        Assert.Equal(["Alpha/A.cs: namespace Featherdrop.Platform.Beta, expected Featherdrop.Platform.Alpha"], graph.Misplaced);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the nearest parent that holds the solution, so
        // the depth of the build output does not matter. Parent is null above the drive's root,
        // which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Featherdrop.sln"))) return dir.FullName;
        throw new InvalidOperationException("Featherdrop.sln not found above the test folder.");
    }
}
