/*
 * Runs the real executable on a temporary data folder and inspects the start-up profile it leaves
 * there. One test lets a first start create the profile, then damages it in two ways and starts
 * again each time; the other puts a named pipe in its place. In each case the game must still exit
 * with code 0, and its error lines show whether it complained.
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
            // The data folder does not exist yet, so this start has to create it along with the
            // profile.
            var first = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", data);
            Assert.True(first.Code == 0, string.Join('\n', first.Errors));
            Assert.True(new FileInfo(profile).Length > 0);

            // Cut short, then garbage: the runtime skips what it can't use, and the start writes a whole one again.
            foreach (var damaged in new[] { File.ReadAllBytes(profile)[..100], Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray() })
            {
                // Both damaged contents were built before the loop began, so the 100 bytes come
                // from the first start's good profile. The other one is a wrapping byte pattern: i
                // = 7 gives 259, stored as 3.
                File.WriteAllBytes(profile, damaged);
                var run = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", data);
                Assert.True(run.Code == 0, string.Join('\n', run.Errors));
                Assert.DoesNotContain(run.Errors, line => line.Contains("profile"));
                // For the cut profile, a length above 1000 cannot be the 100 bytes put there, so
                // the start has written it anew.
                Assert.True(new FileInfo(profile).Length > 1000);
            }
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
            // The game has not run yet and mkfifo creates no parent folders, so the folder must be
            // made first.
            Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
            // Opening a pipe for reading normally blocks until someone opens it for writing. No
            // one does here, so a start that simply opened it would hang until the timeout in
            // GameProcess fails the test.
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
