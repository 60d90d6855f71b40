/*
 * Shows one named arrangement of the game's models in a window and saves a picture of it. Run
 * checks the view name, opens the window, then loads a scene whose builder calls Build with that
 * name. Build adds the light and one camera, then places models under a shared root by fixed
 * coordinates, with Camera and Shelf as helpers. The cameras stand at negative z and look toward
 * positive z, so a smaller z is nearer the viewer. Nothing is kept between calls.
 */
using System.Numerics;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// A viewer for the game's models: "gallery VIEW PATH" lays one set out (cast, hats, street,
/// items, roof, bird, person), saves a screenshot to PATH and quits. Throwaway; not a benchmark.
/// </summary>
public static class ModelGallery
{
    /// <summary>
    /// The match is exact and case-sensitive. Build handles "person" in its default branch, so a
    /// name added here without its own case there would pass the check and draw the person picture.
    /// </summary>
    public static readonly string[] Views = ["cast", "hats", "street", "items", "roof", "bird", "person"];

    /// <summary>
    /// Returns 2 for an unknown view or a window that can't be opened, otherwise the code that the
    /// host's run gives back. Without arguments it shows "cast" and writes gallery-cast.png in the
    /// current directory.
    /// </summary>
    public static int Run(string[] args)
    {
        var view = args.Length > 0 ? args[0] : "cast";
        var path = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.GetFullPath($"gallery-{view}.png");
        if (Array.IndexOf(Views, view) < 0)
        {
            Console.Error.WriteLine($"Unknown view '{view}'. Known: {string.Join(", ", Views)}.");
            return 2;
        }

        using var progress = ConsoleProgress.OnStandardError("gallery", 2);
        progress.Report(0, "opening the window");
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var options = new WindowHostOptions { ScreenshotAfterFrames = 20, ScreenshotPath = path, Resizable = false };
        options.Quality.Supersampling = 2;
        WindowHost host;
        try { host = WindowHost.Open(log, options); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            // Declared inside the host's using block, so the engine is disposed before the host
            // whose audio it was given. The lambda carries the chosen view into the scene builder.
            using var engine = BenchEngine.Create(new DelegateSceneBuilder("gallery", scene => Build(scene, view)), log, host.Audio);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            progress.Step($"{options.ScreenshotAfterFrames} frames, then {Path.GetFileName(path)}");
            var code = host.Run();
            progress.Step(code == 0 ? "saved" : "not saved");
            return code;
        }
    }

    /// <summary>
    /// Expects a view that Run has already checked. The root is never moved here, so the local
    /// positions below can be read as scene coordinates.
    /// </summary>
    private static void Build(Scene scene, string view)
    {
        var sun = scene.CreateObject("Sun");
        // The direction has a positive z, as the cameras' views do, so the light falls away from
        // the viewer and onto the sides of the models that face the camera.
        sun.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(-0.45f, -1f, 0.6f), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Colour = Palette.Sunlight, Intensity = 0.9f, Ambient = Palette.Ambient });
        var root = scene.CreateObject("Models");

        // The window is portrait: at distance d the view is d·tan(fov/2)·9/16 wide on each side.
        switch (view)
        {
            case "cast":
                // About 19 units away at 38 degrees, the view reaches some 6.5 units up and down
                // and 3.7 to each side, so the 6-wide shelves fit.
                Camera(scene, new Vector3(0f, 4.6f, -19f), new Vector3(0f, 4.1f, 0f), 38f);
                for (var i = 0; i < PersonModel.VariantCount; i++)
                {
                    // Two people to a row, filled from the top: integer division gives variants 0
                    // and 1 y = 6.75, 2 and 3 y = 4.5, and 6 and 7 y = 0. A ninth would stand at
                    // -2.25, close to the picture's lower edge.
                    var y = (3 - i / 2) * 2.25f;
                    // Only even indices add a shelf, so each pair shares one and a last, unpaired
                    // model still has a floor.
                    if (i % 2 == 0) Shelf(root, y, 6f);
                    PersonModel.Build(root, i).Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1.3f : 1.3f, y, 0f);
                }
                break;
            case "hats":
                Camera(scene, new Vector3(0f, 3.2f, -12.5f), new Vector3(0f, 2.7f, 0f), 38f);
                for (var i = 0; i < HatModels.Count; i++)
                {
                    var y = (3 - i / 2) * 1.75f;
                    // The bird's origin sits 0.5 above the shelf top, the same gap as in the
                    // "bird" view.
                    if (i % 2 == 0) Shelf(root, y - 0.5f, 6f);
                    var bird = BirdModel.Build(root);
                    bird.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1.1f : 1.1f, y, 0f);
                    // The hat is built under the bird's mount, so it follows the position given to
                    // the bird.
                    HatModels.Build(bird.FindChild(BirdModel.HatMountName)!, i);
                }
                break;
            case "street":
                Camera(scene, new Vector3(5f, 4.2f, -16f), new Vector3(5f, 3.6f, 4f), 50f);
                StreetModels.Street(root, 24f).Transform.LocalPosition = new Vector3(-7f, 0f, 0f);
                // x is the left edge of the next house, while houses are placed by their middle.
                // With a width of 4, the first stands at -2.5 and the next begins at 0.1, after a
                // gap of 0.6.
                var x = -4.5f;
                for (var i = 0; i < StreetModels.HouseVariantCount; i++)
                {
                    var w = StreetModels.HouseWidth(i);
                    StreetModels.House(root, i).Transform.LocalPosition = new Vector3(x + w / 2f, 0f, 6f);
                    x += w + 0.6f;
                }
                for (var i = 0; i < StreetModels.TreeVariantCount; i++)
                    StreetModels.Tree(root, i).Transform.LocalPosition = new Vector3(-1.5f + i * 3.3f, 0f, 3.6f);
                StreetModels.LampPost(root).Transform.LocalPosition = new Vector3(3.5f, 0f, 2.2f);
                foreach (var px in new[] { 1.2f, 8.8f })
                    StreetModels.PowerPole(root).Transform.LocalPosition = new Vector3(px, 0f, 1.8f);
                // The wire ends repeat the poles' x and z values, so moving a pole means changing
                // these too.
                foreach (var z in StreetModels.WireOffsets)
                    StreetModels.Wire(root, new Vector3(1.2f, StreetModels.PoleHeight, 1.8f + z), new Vector3(8.8f, StreetModels.PoleHeight, 1.8f + z));
                for (var i = 0; i < StreetModels.CloudVariantCount; i++)
                    StreetModels.Cloud(root, i).Transform.LocalPosition = new Vector3(1f + i * 3.6f, 9f + (i % 2) * 1.4f, 10f);
                StreetModels.FinishGate(root).Transform.LocalPosition = new Vector3(8f, 0f, 0.5f);
                PersonModel.Build(root, 0).Transform.LocalPosition = new Vector3(2.2f, 0f, 0.6f);
                PersonModel.Build(root, 4).Transform.LocalPosition = new Vector3(3.2f, 0f, 0.2f);
                PersonModel.Build(root, 1).Transform.LocalPosition = new Vector3(6.6f, 0f, 0.4f);
                var flier = BirdModel.Build(root);
                flier.Transform.LocalPosition = new Vector3(4.6f, 3f, 0f);
                HatModels.Build(flier.FindChild(BirdModel.HatMountName)!, 0);
                EffectModels.PooBall(root).Transform.LocalPosition = new Vector3(4.8f, 2.2f, 0f);
                EffectModels.Splat(root).Transform.LocalPosition = new Vector3(5.6f, 0f, -0.6f);
                FoodModel.Build(root, 2).Transform.LocalPosition = new Vector3(6.5f, 2.5f, 0f);
                CartModel.Build(root).Transform.LocalPosition = new Vector3(4.4f, 0f, -0.8f);
                break;
            case "items":
                Camera(scene, new Vector3(0f, 4.6f, -13f), new Vector3(0f, 3.7f, 0f), 38f);
                foreach (var y in new[] { 6.4f, 4.4f, 2.4f, 0.6f }) Shelf(root, y, 6f);
                for (var i = 0; i < FoodModel.VariantCount; i++)
                    FoodModel.Build(root, i).Transform.LocalPosition = new Vector3(-1.5f + i * 1f, 6.62f, 0f);
                for (var i = 0; i < GiftModel.VariantCount; i++)
                {
                    var gift = GiftModel.Build(root, i);
                    // The first three gifts stand at -1.4, 0 and 1.4 on the second shelf; the rest
                    // start at -1.7 on the third, which the cart shares at x = 1.3.
                    gift.Transform.LocalPosition = i < 3 ? new Vector3(-1.4f + i * 1.4f, 4.4f, 0f) : new Vector3(-1.7f + (i - 3) * 1.2f, 2.4f, 0f);
                    gift.FindChild(GiftModel.InsideName)!.SetActive(true);
                }
                CartModel.Build(root).Transform.LocalPosition = new Vector3(1.3f, 2.4f, 0f);
                EffectModels.PooBall(root).Transform.LocalPosition = new Vector3(-1.6f, 0.8f, 0f);
                EffectModels.Splat(root).Transform.LocalPosition = new Vector3(-0.5f, 0.6f, 0f);
                EffectModels.SplashDrops(root).Transform.LocalPosition = new Vector3(0.6f, 0.75f, 0f);
                EffectModels.Sparkle(root).Transform.LocalPosition = new Vector3(1.6f, 1.0f, 0f);
                break;
            case "roof":
                Camera(scene, new Vector3(0f, 3f, -8.5f), new Vector3(0f, 0.4f, 0f), 45f);
                StreetModels.Rooftop(root);
                RoofFurniture.Build(root);
                for (var i = 0; i < GiftModel.VariantCount; i++)
                {
                    var gift = GiftModel.Build(root, i);
                    gift.Transform.LocalPosition = new Vector3(-2f + i * 1f, 0f, i % 2 == 0 ? -0.4f : 0.5f);
                    // Only the third gift has its inside switched on here, whereas "items" does so
                    // for every gift.
                    if (i == 2) gift.FindChild(GiftModel.InsideName)!.SetActive(true);
                }
                break;
            case "bird":
                Camera(scene, new Vector3(0.1f, 0.5f, -3.6f), new Vector3(0.1f, 0.1f, 0f), 35f);
                Shelf(root, -0.5f, 4f);
                BirdModel.Build(root);
                break;
            default:
                Camera(scene, new Vector3(0f, 1.4f, -5.4f), new Vector3(0f, 1f, 0f), 40f);
                Shelf(root, 0f, 6f);
                PersonModel.Build(root, 5).Transform.LocalPosition = new Vector3(-0.45f, 0f, 0.4f);
                PersonModel.Build(root, 3).Transform.LocalPosition = new Vector3(0.55f, 0f, -0.3f);
                break;
        }
    }

    /// <summary>
    /// Takes the field of view in degrees, measured vertically. The two points must differ, or
    /// there is no direction to face.
    /// </summary>
    private static void Camera(Scene scene, Vector3 at, Vector3 lookAt, float fov)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.LocalPosition = at;
        cam.Transform.LocalRotation = CameraPose.LookRotation(lookAt - at, Vector3.UnitY);
        cam.AddComponent(new Camera { Background = Palette.Sky, FieldOfView = fov });
    }

    /// <summary>
    /// Takes the height of the surface, not the middle: the slab is 0.2 thick, so its centre goes
    /// 0.1 below topY and models placed at y = topY stand on it. It runs from z = -0.8 to 1.6.
    /// </summary>
    private static void Shelf(SceneObject root, float topY, float width)
    {
        root.Scene!.CreateObject("Shelf", root).AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Cube, Colour = Palette.Grass, CastShadows = false,
            LocalOffset = new Vector3(0f, topY - 0.1f, 0.4f), LocalScale = new Vector3(width, 0.2f, 2.4f),
        });
    }
}
