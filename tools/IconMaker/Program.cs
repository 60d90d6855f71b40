/*
 * Draws each size once and packs the same PNG bytes into both icon containers, so the drawing loop
 * must finish before either is built.
 */
using Featherdrop.IconMaker;

// dotnet run --project tools/IconMaker [-- FOLDER]: redraws every icon file into FOLDER (default src/Featherdrop/icon).
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "src", "Featherdrop", "icon");
Directory.CreateDirectory(folder);
var pngs = new Dictionary<int, byte[]>();
foreach (var size in BirdIcon.Sizes)
{
    var png = BirdIcon.Png(size);
    pngs[size] = png;
    File.WriteAllBytes(Path.Combine(folder, $"featherdrop-{size}.png"), png);
}
// A size listed here must also be in BirdIcon.Sizes, or the lookup in Ico throws
// KeyNotFoundException.
File.WriteAllBytes(Path.Combine(folder, "featherdrop.ico"), IconFiles.Ico(pngs, [16, 24, 32, 48, 64, 128, 256]));
File.WriteAllBytes(Path.Combine(folder, "featherdrop.icns"), IconFiles.Icns(pngs));
Console.WriteLine($"Icons drawn into {folder}: {string.Join(", ", BirdIcon.Sizes)} px, featherdrop.ico, featherdrop.icns");
return 0;

static string FindRepoRoot()
{
    // Climbs from the program's own folder, not the working directory; Parent is null above the
    // drive's root, which ends the search.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Featherdrop.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Featherdrop.sln not found above the tool; name the folder to draw into.");
}
