/*
 * Checks how a trusted certificate file is read, first through TrustedCertificateFile.TryLoad and
 * then through the web client, video streaming and mail that use it. Make puts an unsuitable file
 * in a temporary folder, and Fifo.WithoutBlocking runs the loading, since opening a pipe nobody
 * writes to could hang the test. Requests to the shared studio server then show whether its
 * certificate is trusted in practice.
 */
using System.Security.Cryptography.X509Certificates;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Tests.Storage;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.Video;
using Featherdrop.Testing;

namespace Featherdrop.Platform.Tests.Net;

/// <summary>
/// The development certificate the web client, the videos and the mail trust besides the
/// system's: read from a regular file of at most 64 KB, PEM or DER. A pipe in its place must not
/// hold the client's making, nor an endless device fill the memory: one error line, nothing trusted.
/// </summary>
public sealed class TrustedCertificateFileTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private readonly StudioServerFixture _studio;
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _memory = new();
    private readonly MainThreadQueue _mainThread;

    public TrustedCertificateFileTests(StudioServerFixture studio)
    {
        _studio = studio;
        _studio.ClearFaults();
        _log.AddSink(_memory);
        _mainThread = new MainThreadQueue(_log);
    }

    public void Dispose() => _folder.Dispose();

    public enum Bad { Fifo, EndlessDevice, LinkToEndlessDevice, OverTheCap, Folder }

    /// <summary>
    /// Returns the path to load. The endless device is named directly, while the other cases create
    /// something at dev.crt in the test's own folder.
    /// </summary>
    private string Make(Bad bad)
    {
        var path = _folder.File("dev.crt");
        switch (bad)
        {
            case Bad.Fifo: Fifo.Make(path); break;
            case Bad.EndlessDevice: return "/dev/zero";
            case Bad.LinkToEndlessDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Bad.OverTheCap:
                // A real certificate, then padding past the cap: the size alone refuses it.
                File.WriteAllText(path, File.ReadAllText(_studio.CertificateFile) + new string('\n', TrustedCertificateFile.MaxBytes));
                break;
            case Bad.Folder: Directory.CreateDirectory(path); break;
        }
        return path;
    }

    /// <summary>
    /// The second value is a part of the expected reason. Devices count as too large, not as
    /// irregular. The folder's reason is empty, which any text contains, so that case checks the
    /// refusal and not its wording.
    /// </summary>
    public static TheoryData<Bad, string> Cases => new()
    {
        { Bad.Fifo, "not a regular file" },
        { Bad.EndlessDevice, "larger than 64 KB" },
        { Bad.LinkToEndlessDevice, "larger than 64 KB" },
        { Bad.OverTheCap, "larger than 64 KB" },
        { Bad.Folder, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_certificate_file_that_is_not_a_small_regular_file_is_refused_at_once(Bad bad, string why)
    {
        var path = Make(bad);

        // Tuple elements are evaluated from left to right, so p has been set by TryLoad when it is
        // read as the second one.
        var (ok, problem) = Fifo.WithoutBlocking(path, () => (TrustedCertificateFile.TryLoad(path, out var c, out var p), p));

        Assert.False(ok);
        Assert.Contains(why, problem);
        // The problem becomes part of a log message, which has to stay on one line.
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_client_makes_itself_at_once_says_so_in_one_error_line_and_trusts_nothing(Bad bad, string why)
    {
        var path = Make(bad);

        var (web, videos, mail) = Fifo.WithoutBlocking(path, () => (
            new WebClient(_log, _mainThread, new NetworkSettings(trustedCertificateFile: path)),
            new VideoStreaming(_log, new NetworkSettings(trustedCertificateFile: path)),
            MailClient.TrustingAlso(path, _log)));
        using (web)
        using (videos)
        {
            // A null check means that mail falls back on the system's validation alone.
            Assert.Null(mail);
            var lines = _memory.Entries.Select(e => (e.Level, e.Message)).ToList();
            Assert.Equal(3, lines.Count);
            Assert.All(lines, l => Assert.Equal(LogLevel.Error, l.Level));
            // The lines may open with different words, so the comparison starts at the path. If
            // the path is missing, IndexOf gives -1 and the range throws, which fails the test
            // too.
            Assert.All(lines, l => Assert.StartsWith($"{path} cannot be read", l.Message[l.Message.IndexOf(path, StringComparison.Ordinal)..]));
            Assert.All(lines, l => Assert.Contains(why, l.Message));
            // The server is running and the file exists, so the refused certificate is what
            // remains to cause the connection error.
            Assert.Equal(WebRequestResult.ConnectionError, Run(web.Get(_studio.WriteFile("a.json", "{}"u8.ToArray()))).Result);
        }
    }

    [Theory]
    [InlineData("pem")]
    [InlineData("der")]
    public void The_studio_certificate_is_trusted_as_PEM_and_as_DER(string form)
    {
        var path = _folder.File("studio." + form);
        using (var pem = X509CertificateLoader.LoadCertificateFromFile(_studio.CertificateFile))
        {
            // RawData is the certificate in DER form; the fixture's own file serves as the PEM.
            if (form == "der") File.WriteAllBytes(path, pem.RawData);
            else File.Copy(_studio.CertificateFile, path);
        }
        using var client = new WebClient(_log, _mainThread, new NetworkSettings(trustedCertificateFile: path));

        var request = Run(client.Get(_studio.WriteFile("b.json", "{}"u8.ToArray())));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // An empty log shows that the file loaded without a complaint, besides the request having
        // succeeded.
        Assert.Empty(_memory.Entries);
    }

    private WebRequest Run(WebRequest request)
    {
        // The web client was given the main thread's queue, so the queue has to be run while
        // waiting for the request to finish.
        Pump.Until(() => request.IsDone, $"request to {request.Url} never finished", step: _mainThread.RunPending, pauseMs: 5);
        return request;
    }
}
