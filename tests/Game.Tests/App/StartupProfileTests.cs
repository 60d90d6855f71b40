/*
 * Runs the game's executable as a child process on a fresh temporary data folder and judges it
 * from outside, by exit code, error lines and what is left on disk. Each test puts something
 * unwelcome where StartupCompilation.ProfilePath says the profile goes: damaged bytes, a symbolic
 * link or a named pipe. The run must still end with code 0 or, for the link made mid-run, leave a
 * real profile in its place. The folder is deleted in a finally block, so a failed assertion
 * leaves nothing behind.
 */
using System.Diagnostics;
using Featherdrop.Platform.Hosting;

namespace Featherdrop.Game.Tests.App;

/// <summary>The start-up profile the executable keeps in its data folder: written by a start, and never in the way of one.</summary>
public sealed class StartupProfileTests
{
    [Fact]
    public void A_start_writes_its_profile_and_a_damaged_one_only_costs_that_starts_gain()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-profile-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var profile = StartupCompilation.ProfilePath(data);
            var first = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", data);
            Assert.True(first.Code == 0, string.Join('\n', first.Errors));
            Assert.True(new FileInfo(profile).Length > 0);

            // Cut short, then garbage: the runtime skips what it can't use, and the start writes a whole one again.
            foreach (var damaged in new[] { File.ReadAllBytes(profile)[..100], Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray() })
            {
                // Both damaged versions were built before the loop began, so the short one is cut
                // from the first start's intact profile. The garbage wraps at 256: i = 7 gives
                // 259, stored as 3.
                File.WriteAllBytes(profile, damaged);
                var run = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", data);
                Assert.True(run.Code == 0, string.Join('\n', run.Errors));
                Assert.DoesNotContain(run.Errors, line => line.Contains("profile"));
                // The bound lies above the 100 bytes of the cut version, so that remnant can't
                // pass for a rewritten profile.
                Assert.True(new FileInfo(profile).Length > 1000);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The dangling case is separate because writing through a link with no target would create a
    /// new file, where a link to an existing file would overwrite its content. The enum is public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum Link { InPlaceOfTheFolder, InPlaceOfTheProfile, DanglingInPlaceOfTheProfile }

    [Theory]
    [InlineData(Link.InPlaceOfTheFolder)]
    [InlineData(Link.InPlaceOfTheProfile)]
    [InlineData(Link.DanglingInPlaceOfTheProfile)]
    public void A_link_where_the_profile_or_its_folder_belongs_is_passed_by_with_one_warning_and_nothing_it_leads_to_is_written(Link link)
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-profile-link-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var profile = StartupCompilation.ProfilePath(data);
            var outside = Path.Combine(dir.FullName, "outside");
            Directory.CreateDirectory(outside);
            var theirs = Path.Combine(outside, "thesis.txt");
            File.WriteAllText(theirs, "mine");
            if (link == Link.InPlaceOfTheFolder)
            {
                Directory.CreateDirectory(data);
                // The data folder has to exist first, as making a link doesn't create its parents.
                // With this link in place, a profile written to its usual path would land in
                // outside.
                Directory.CreateSymbolicLink(Path.GetDirectoryName(profile)!, outside);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
                File.CreateSymbolicLink(profile, link == Link.InPlaceOfTheProfile ? theirs : Path.Combine(outside, "new"));
            }

            var run = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", data);

            Assert.True(run.Code == 0, string.Join('\n', run.Errors));
            var warning = Assert.Single(run.Errors, line => line.Contains("profile"));
            Assert.StartsWith("[warning] The start-up profile", warning);
            Assert.Contains("symbolic link", warning);
            // Listing the whole folder catches a file added through the folder link or the
            // dangling one; the content check below catches an overwrite of the existing file.
            Assert.Equal([theirs], Directory.GetFileSystemEntries(outside));
            Assert.Equal("mine", File.ReadAllText(theirs));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_link_put_where_the_profile_belongs_during_the_run_is_removed_before_the_profile_is_written()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-profile-late-link-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var profile = StartupCompilation.ProfilePath(data);
            var theirs = Path.Combine(dir.FullName, "thesis.txt");
            File.WriteAllText(theirs, "mine");

            // Some seconds of play: the first line comes once the start has looked at the profile's place.
            using var game = GameProcess.Start("--headless", "--offline", "--seconds", "3000", "--data-dir", data);
            // Waiting also ends if the game exits, so an early death is reported by the next
            // assertion and not as a timeout. The short pause leaves as much of the run as
            // possible for placing the link.
            Pump.Until(() => game.ErrorLines.Length > 0 || game.HasExited, "the game never said a line", seconds: 60, pauseMs: 5);
            Assert.False(game.HasExited, "the run ended before the link could be put in place");
            // This throws if the folder is missing or something already stands at the path, so it
            // also requires that the profile has not been written yet.
            File.CreateSymbolicLink(profile, theirs);
            Pump.Until(() => game.HasExited, "the game did not end", seconds: 60, pauseMs: 20);

            Assert.Equal("mine", File.ReadAllText(theirs));
            // No link target means an ordinary file stands here now. Writing through the link
            // would have kept the link and changed the thesis file.
            Assert.Null(new FileInfo(profile).LinkTarget);
            Assert.True(new FileInfo(profile).Length > 1000);
            Assert.Single(game.ErrorLines, line => line.StartsWith("[warning]", StringComparison.Ordinal) && line.Contains(profile));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_pipe_where_the_profile_belongs_is_passed_by_with_one_warning_instead_of_holding_the_start()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-profile-fifo-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var profile = StartupCompilation.ProfilePath(data);
            Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
            // Opening a pipe blocks until its other end is opened, so a game that simply opened
            // this path would hang. Waiting for mkfifo makes sure the pipe exists before the game
            // starts.
            using (var mkfifo = Process.Start("mkfifo", [profile])) mkfifo.WaitForExit();

            var run = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", data);

            Assert.True(run.Code == 0, string.Join('\n', run.Errors));
            Assert.Single(run.Errors, line => line.StartsWith("[warning] The start-up profile", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
