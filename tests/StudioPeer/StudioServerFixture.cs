using System.Diagnostics;
using System.Net.Security;
using System.Reflection;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Featherdrop.StudioServer;

namespace Featherdrop.Testing;

/// <summary>
/// The real studio server on 127.0.0.1 (a free port, HTTPS with its development certificate),
/// run as a child process serving a fresh temporary folder. Usable as an xunit class fixture
/// (parameterless constructor) or created directly; disposing stops the server and deletes the
/// folder and the certificate. The server also ends when the test process does.
/// </summary>
public sealed class StudioServerFixture : IDisposable
{
    private const string ListeningLine = "Studio server listening on ";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly string _folder;
    private readonly Process _process;
    private readonly List<string> _log = [];
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lazy<HttpClient> _trusting;
    private int _disposed;

    public StudioServerFixture()
    {
        _folder = Path.Combine(Path.GetTempPath(), "featherdrop-studio-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_folder, "root");
        CertificateFolder = Path.Combine(_folder, "certificate");
        Directory.CreateDirectory(Root);

        var start = new ProcessStartInfo(DotnetHost.Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ServerAssembly(), "--root", Root, "--port", "0", "--cert-dir", CertificateFolder, "--exit-with", Environment.ProcessId.ToString() })
            start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException("The studio server ended before it listened:\n" + string.Join("\n", LogLines)));
        _process.EnableRaisingEvents = true;
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!_listening.Task.Wait(StartTimeout))
        {
            Dispose();
            throw new TimeoutException("The studio server did not start in time:\n" + string.Join("\n", LogLines));
        }
        BaseAddress = new Uri(_listening.Task.Result.TrimEnd('/') + "/");
        _trusting = new Lazy<HttpClient>(() => TrustingClient(CertificateFile));
    }

    /// <summary>The server's process, for tests that signal it.</summary>
    public int ProcessId => _process.Id;

    /// <summary>True once the server's process has ended, waiting at most <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Such as "https://127.0.0.1:40123/" (with the trailing slash).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address without the trailing slash, as the game's configuration holds it.</summary>
    public string ServerAddress => BaseAddress.AbsoluteUri.TrimEnd('/');

    /// <summary>The served folder.</summary>
    public string Root { get; }

    public string CertificateFolder { get; }

    /// <summary>The server's public certificate (PEM): name it to trust the server.</summary>
    public string CertificateFile => Path.Combine(CertificateFolder, "studio-dev.crt");

    /// <summary>The server's output so far (start lines, faults served, rule file problems).</summary>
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

    /// <summary>Writes a square PNG icon into the served folder; returns its address.</summary>
    public string WriteIcon(string relative, int size = 64) =>
        WriteFile(relative, SampleCatalogue.Icon(SampleCatalogue.Apps[(int)((uint)relative.Length % SampleCatalogue.Apps.Count)], size));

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

    /// <summary>Requests the server has had (its status address not counted).</summary>
    public int RequestCount => Status().GetProperty("requests").GetInt32();

    /// <summary>How often a visit counter path (e.g. "/stat/android") was asked for.</summary>
    public int Visits(string path) => Status().GetProperty("visits").TryGetProperty(path, out var n) ? n.GetInt32() : 0;

    /// <summary>The visits counted so far, in the order the server answered them, with their referer and user agent.</summary>
    public IReadOnlyList<(string Path, string? Referer, string? UserAgent)> VisitLog =>
        Status().GetProperty("visit_log").EnumerateArray()
            .Select(v => (v.GetProperty("Path").GetString()!, v.GetProperty("Referer").GetString(), v.GetProperty("UserAgent").GetString()))
            .ToList();

    /// <summary>An HTTP client that trusts exactly this server's certificate (no redirects, no decompression).</summary>
    public HttpClient Client => _trusting.Value;

    /// <summary>A client trusting exactly the certificate in <paramref name="pemFile"/>.</summary>
    public static HttpClient TrustingClient(string pemFile) => new(TrustingHandler(pemFile)) { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>A transport trusting exactly this server's certificate, for the game's own web client to own.</summary>
    public SocketsHttpHandler TrustingHandler() => TrustingHandler(CertificateFile);

    /// <summary>A transport trusting exactly the certificate in <paramref name="pemFile"/> (no redirects, no decompression).</summary>
    public static SocketsHttpHandler TrustingHandler(string pemFile)
    {
        var trusted = X509CertificateLoader.LoadCertificateFromFile(pemFile);
        return new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { trusted },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            },
        };
    }

    private JsonElement Status()
    {
        var text = Client.GetStringAsync(Url("_studio/status")).GetAwaiter().GetResult();
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        lock (_log) _log.Add(line);
        if (line.StartsWith(ListeningLine, StringComparison.Ordinal)) _listening.TrySetResult(line[ListeningLine.Length..].Trim());
    }

    /// <summary>The server's build output, built beside this library's own configuration.</summary>
    private static string ServerAssembly()
    {
        var configuration = typeof(StudioServerFixture).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "tools", "StudioServer");
            if (!Directory.Exists(project)) continue;
            var dll = Path.Combine(project, "bin", configuration, "net10.0", "Featherdrop.StudioServer.dll");
            if (File.Exists(dll)) return dll;
            throw new FileNotFoundException($"The studio server is not built: {dll}");
        }
        throw new DirectoryNotFoundException($"No tools/StudioServer above {AppContext.BaseDirectory}.");
    }


    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (_trusting?.IsValueCreated == true) _trusting.Value.Dispose();
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
