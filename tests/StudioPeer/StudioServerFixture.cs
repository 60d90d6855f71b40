using System.Text;
using System.Text.Json;
using Featherdrop.StudioServer;

namespace Featherdrop.Testing;

/// <summary>
/// The real studio server on 127.0.0.1 (a free port, HTTPS with its development certificate),
/// run in process and serving a fresh temporary folder. Usable as an xunit class fixture
/// (parameterless constructor) or created directly; disposing stops the server and deletes
/// the folder and the certificate.
/// </summary>
public sealed class StudioServerFixture : IDisposable, IAsyncDisposable
{
    private readonly string _folder;
    private readonly StudioServerHost _server;
    private readonly List<string> _log = [];
    private int _disposed;

    public StudioServerFixture()
    {
        _folder = Path.Combine(Path.GetTempPath(), "featherdrop-studio-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_folder, "root");
        CertificateFolder = Path.Combine(_folder, "certificate");
        Directory.CreateDirectory(Root);
        _server = StudioServerHost.StartAsync(new StudioServerOptions
        {
            Root = Root,
            CertificateFolder = CertificateFolder,
            Log = line => { lock (_log) _log.Add(line); },
        }).GetAwaiter().GetResult();
    }

    /// <summary>Such as "https://127.0.0.1:40123/" (with the trailing slash).</summary>
    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>The base address without the trailing slash, as the game's configuration holds it.</summary>
    public string ServerAddress => BaseAddress.AbsoluteUri.TrimEnd('/');

    /// <summary>The served folder.</summary>
    public string Root { get; }

    public string CertificateFolder { get; }

    /// <summary>The server's public certificate (PEM): name it to trust the server.</summary>
    public string CertificateFile => _server.CertificateFile;

    public StudioServerHost Server => _server;

    public int RequestCount => _server.RequestCount;

    /// <summary>The server's log lines so far (faults served, rule file problems).</summary>
    public IReadOnlyList<string> LogLines { get { lock (_log) return _log.ToArray(); } }

    /// <summary>An absolute address on the server, e.g. Url("crosspromo/app.json").</summary>
    public string Url(string relative) => new Uri(BaseAddress, relative.TrimStart('/')).AbsoluteUri;

    /// <summary>Writes a file into the served folder (folders made as needed); returns its address.</summary>
    public string WriteFile(string relative, byte[] content)
    {
        var path = Path.GetFullPath(Path.Combine(Root, relative.TrimStart('/')));
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' is outside the served folder.", nameof(relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return Url(relative);
    }

    public string WriteFile(string relative, string text) => WriteFile(relative, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes the catalogue crosspromo/{identifier}.json with these items; returns its address.</summary>
    public string WriteCatalogue(string identifier, IEnumerable<(string? Icon, string? Link, string? Name)> items)
    {
        var list = items.Select(i => new Dictionary<string, string?> { ["icon"] = i.Icon, ["link"] = i.Link, ["name"] = i.Name }).ToList();
        return WriteFile($"crosspromo/{identifier}.json", JsonSerializer.Serialize(new Dictionary<string, object> { ["Items"] = list }));
    }

    /// <summary>Writes a PNG icon of the given size into the served folder; returns its address.</summary>
    public string WriteIcon(string relative, int size = 64) =>
        WriteFile(relative, SampleCatalogue.Icon(SampleCatalogue.Apps[Math.Abs(relative.GetHashCode(StringComparison.Ordinal)) % SampleCatalogue.Apps.Count], size));

    /// <summary>Writes the shipped sample catalogue (icons, pages, privacy page) for the identifier.</summary>
    public void WriteSample(string identifier = SampleCatalogue.DefaultIdentifier) => SampleCatalogue.WriteTo(Root, BaseAddress, identifier);

    /// <summary>Replaces the fault rules: path (or prefix ending in "*") to fault, e.g. ("/icons/*", "reset").</summary>
    public void SetFaults(params (string Path, string Fault)[] rules)
    {
        var json = JsonSerializer.Serialize(rules.ToDictionary(r => r.Path, r => r.Fault));
        var path = Path.Combine(Root, FaultRules.FileName);
        File.WriteAllText(path, json);
        // A rewrite within the file system's time resolution must still be seen as a change.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddTicks(Random.Shared.Next(1, 1_000_000)));
    }

    public void ClearFaults() => File.Delete(Path.Combine(Root, FaultRules.FileName));

    public int Visits(string path) => _server.Visits(path);

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _server.DisposeAsync().ConfigureAwait(false);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
