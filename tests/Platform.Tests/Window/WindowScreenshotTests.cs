/*
 * Checks that the window host saves a screenshot as a PNG under the data folder, and that a
 * symbolic link standing where the screenshots folder belongs makes the save return false. Each
 * test shows a one-camera scene through the shared window fixture, then calls the save directly
 * instead of pressing a key. Dispose ends the engine and clears it from the host, which outlives
 * the test, before it disposes the temporary folder.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Storage;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>F12's screenshot goes into the data folder's screenshots folder, and never through a link in its place.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScreenshotTests(WindowFixture fx) : IDisposable
{
    private readonly TempFolder _root = new();

    private static void Sky(Scene scene) => scene.CreateObject("cam").AddComponent(new Camera());

    private string Data => _root.File("data");

    [WindowFact]
    public void A_screenshot_is_saved_as_a_new_picture_in_the_data_folders_screenshots_folder()
    {
        Directory.CreateDirectory(Data);
        fx.Show(Sky);

        Assert.True(fx.Host.SaveScreenshotInDataFolder(Data));

        var shot = Assert.Single(Directory.GetFiles(Path.Combine(Data, "screenshots")));
        Assert.Equal(".png", Path.GetExtension(shot));
        // The first four bytes of a PNG's signature, so the name's ending alone can't pass the
        // test.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
    }

    [WindowFact]
    public void A_link_in_place_of_the_screenshots_folder_is_one_error_line_and_nothing_is_saved_where_it_leads()
    {
        Directory.CreateDirectory(Data);
        var photos = _root.File("photos");
        Directory.CreateDirectory(photos);
        File.WriteAllText(Path.Combine(photos, "holiday.jpg"), "mine");
        Directory.CreateSymbolicLink(Path.Combine(Data, "screenshots"), photos);
        fx.Show(Sky);
        // The log belongs to the shared fixture and may hold earlier errors, so these are counted
        // here and skipped below.
        var errors = fx.Memory.Entries.Count(e => e.Level == LogLevel.Error);

        Assert.False(fx.Host.SaveScreenshotInDataFolder(Data));

        var error = Assert.Single(fx.Memory.Entries.Where(e => e.Level == LogLevel.Error).Skip(errors));
        Assert.Contains("symbolic link", error.Message);
        Assert.Equal([Path.Combine(photos, "holiday.jpg")], Directory.GetFiles(photos));
    }

    public void Dispose()
    {
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
        _root.Dispose();
    }
}
