using Featherdrop.Platform.Files;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;

/// <summary>
/// The cross-promotion's icons on disk, in images/ of the data folder. Names and paths come from
/// a catalogue off the network, so each app's name becomes one plain file name in that folder,
/// nothing outside it is read or written, nothing is taken through a link, and the clean-up
/// removes only files the cache itself named.
/// </summary>
public sealed class IconCache(string dataFolder, Log log)
{
    public const string FolderName = "images/";

    /// <summary>Widest and tallest icon kept or shown, in pixels.</summary>
    public const int MaxPixels = 1024;

    /// <summary>How a read of a cached icon ended; one that throws failed on the disk.</summary>
    public enum Read
    {
        Done,
        /// <summary>The path lies outside the images folder; the cache has logged why.</summary>
        Refused,
        NoFolder,
        NoFile,
        TooLarge,
    }

    private string ImagesPath => Path.Combine(dataFolder, FolderName);
    private string FolderPath => Path.Combine(dataFolder, FolderName.TrimEnd('/'));

    /// <summary>The cached icon of an app: images/ + its name + the extension of its icon address, made safe as one file name.</summary>
    public string PathFor(string? appName, string iconUrl) => Path.Combine(dataFolder, FolderName + FileName(appName, iconUrl));

    /// <summary>No icon at <paramref name="path"/> yet: a link in its place is no icon of ours, and the download's rename replaces the link.</summary>
    public static bool NeedsDownload(string path) => !File.Exists(path) || RegularFile.IsLink(path);

    /// <summary>Why a downloaded body is not kept ("is not a picture", ...), or null for a whole picture: a cached file is never fetched again.</summary>
    public static string? Refusal(byte[] bytes, int maxBytes)
    {
        if (bytes.Length > maxBytes) return $"is larger than {maxBytes} bytes";
        if (!ImageSize.TryRead(bytes, out var w, out var h)) return "is not a picture";
        if (!ImageSize.IsWhole(bytes)) return "arrived cut short";
        if (w > MaxPixels || h > MaxPixels) return $"is {w}x{h} pixels, more than {MaxPixels}x{MaxPixels}";
        return null;
    }

    /// <summary>Writes an icon in place of any earlier one; refused with a warning outside the images folder. Throws on a failing disk.</summary>
    public void Write(string path, byte[] bytes)
    {
        if (!InImages(path))
        {
            log.Warning("An icon is saved only inside the images folder; it is not saved.");
            return;
        }
        // The folder is made and checked without following a link: one in its place would send the icon elsewhere.
        RegularFile.CreateFolder(dataFolder, Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>Reads a cached icon of at most <paramref name="maxBytes"/>. Throws on a failing disk or a link in the cache.</summary>
    public Read TryRead(string? path, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(path)) return Read.NoFolder;
        if (!InImages(path))
        {
            // A catalogue's own iconLocal may name anything (a device that never ends): only our folder is read.
            log.Warning("An icon is read only from inside the images folder.");
            return Read.Refused;
        }
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return Read.NoFolder;
        if (!File.Exists(path)) return Read.NoFile;
        // Nothing in the cache is a link: the folder and the file are taken only as themselves.
        RegularFile.CheckFolder(dataFolder, folder);
        return RegularFile.TryReadAll(path, maxBytes, out bytes, followLink: false) ? Read.Done : Read.TooLarge;
    }

    private bool InImages(string path)
    {
        try { return PersistentData.IsInside(ImagesPath, path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>
    /// <paramref name="appName"/> and the address's extension as one file name that stays in its
    /// folder: separators and control or reserved characters become '_', a name of dots only or a
    /// device name gets a leading '_'. Ordinary names are kept as they are.
    /// </summary>
    public static string FileName(string? appName, string iconUrl)
    {
        var name = appName ?? "";
        if (name.Length > 100) name = name[..100];
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i]) || Reserved.Contains(chars[i]) || char.IsSurrogate(chars[i])) chars[i] = '_';
        var file = new string(chars) + Extension(iconUrl);
        if (file.Trim('.', ' ').Length == 0 || IsDeviceName(file)) file = "_" + file;
        if (file.EndsWith('.') || file.EndsWith(' ')) file += "_";
        return file;
    }

    private static readonly HashSet<char> Reserved = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    private static bool IsDeviceName(string file)
    {
        var dot = file.IndexOf('.');
        var stem = (dot >= 0 ? file[..dot] : file).TrimEnd(' ');
        return DeviceNames.Contains(stem);
    }

    /// <summary>The text from the last '.' of the address's last segment (query and fragment left out), or nothing; only letters and digits.</summary>
    public static string Extension(string? url)
    {
        var text = url ?? "";
        var end = text.IndexOfAny(['?', '#']);
        if (end >= 0) text = text[..end];
        var segment = text[(text.LastIndexOf('/') + 1)..];
        var dot = segment.LastIndexOf('.');
        if (dot < 0) return "";
        var ext = segment[dot..];
        if (ext.Length > 16) return "";
        for (var i = 1; i < ext.Length; i++)
            if (!char.IsAsciiLetterOrDigit(ext[i])) return "";
        return ext;
    }

    /// <summary>
    /// Removes the icons that <paramref name="cachedBy"/> (the copy before this pass, and this
    /// pass) had cached and no item of <paramref name="inUse"/> uses now, and any temporary file a
    /// cut-short write of the cache left. Only names the cache itself makes are looked at, only
    /// regular files directly in the real images folder are removed: the folder may be a player's
    /// own (a data folder of their choosing), or a link to one.
    /// </summary>
    public void RemoveUnlisted(IEnumerable<AppData> cachedBy, IEnumerable<AppData> inUse)
    {
        var folder = FolderPath;
        if (!Path.Exists(folder)) return;
        try
        {
            RegularFile.CheckFolder(dataFolder, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Old cached icons are not removed: {e.Message}.");
            return;
        }
        // Every item's file is in use, also one without an address whose path the catalogue gave.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in inUse)
            if (FullPath(item.iconLocal) is { } full) used.Add(full);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var item in cachedBy)
        {
            if (string.IsNullOrEmpty(item.icon)) continue; // its path came from the catalogue, not from the cache
            var file = FileName(item.name, item.icon);
            if (!used.Contains(Path.Combine(folder, file))) names.Add(file);
            names.Add(Path.GetFileName(AtomicFile.TempPathFor(file)));
        }
        foreach (var name in names)
        {
            try { RegularFile.RemoveIfRegular(dataFolder, folder, name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Warning($"An old cached icon couldn't be removed: {e.Message}");
            }
        }
    }

    private static string? FullPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }
}
