using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Time;
using Featherdrop.Testing;

namespace Featherdrop.Platform.Tests.Net;

/// <summary>
/// The web client against the real studio server on loopback: the development certificate is
/// trusted only when named, and every fault the server can play ends the request in a bounded
/// time with a result the caller can act on, never an exception or an error line.
/// </summary>
public sealed class WebClientStudioServerTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private const int OneMegabyte = 1024 * 1024;

    private readonly StudioServerFixture _studio;
    private readonly Log _log = new();
    private readonly MemoryLogSink _memory = new();
    private readonly MainThreadQueue _mainThread;
    private readonly WebClient _client;
    private readonly string _file;
    private readonly byte[] _body;

    public WebClientStudioServerTests(StudioServerFixture studio)
    {
        _studio = studio;
        _studio.ClearFaults();
        _log.AddSink(_memory);
        _mainThread = new MainThreadQueue(_log);
        _client = new WebClient(_log, _mainThread, new NetworkSettings(trustedCertificateFile: studio.CertificateFile));
        _body = "{\"Items\":[{\"icon\":\"\",\"link\":\"https://a.test/\",\"name\":\"A\"}]}"u8.ToArray();
        _file = _studio.WriteFile("crosspromo/app.json", _body);
    }

    public void Dispose() => _client.Dispose();

    private WebRequest Run(WebRequest request)
    {
        Pump.Until(() => request.IsDone, $"request to {request.Url} never finished", step: _mainThread.RunPending, pauseMs: 5);
        return request;
    }

    [Fact]
    public void The_named_development_certificate_is_trusted_and_a_client_without_it_refuses_the_server()
    {
        Assert.Equal(WebRequestResult.Success, Run(_client.Get(_file)).Result);
        Assert.Equal(_body, Run(_client.Get(_file)).Bytes);

        using var normal = new WebClient(_log, _mainThread, new NetworkSettings());
        var refused = Run(normal.Get(_file));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Empty(refused.Bytes);
    }

    [Fact]
    public void Another_self_signed_certificate_with_the_same_name_is_not_trusted_in_its_place()
    {
        var impostor = Path.Combine(_studio.CertificateFolder, "impostor.crt");
        using (var key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=Featherdrop studio development server", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            File.WriteAllText(impostor, made.ExportCertificatePem());
        }
        using var client = new WebClient(_log, _mainThread, new NetworkSettings(trustedCertificateFile: impostor));

        Assert.Equal(WebRequestResult.ConnectionError, Run(client.Get(_file)).Result);
    }

    [Fact]
    public void A_trusted_certificate_file_that_does_not_read_is_one_error_line_and_trusts_nothing()
    {
        var path = Path.Combine(_studio.CertificateFolder, "broken.crt");
        File.WriteAllText(path, "-----BEGIN CERTIFICATE-----\nnot base64\n");
        using var client = new WebClient(_log, _mainThread, new NetworkSettings(trustedCertificateFile: path));

        Assert.Equal(WebRequestResult.ConnectionError, Run(client.Get(_file)).Result);
        var line = Assert.Single(_memory.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("broken.crt", line.Message);
    }

    public static TheoryData<string, WebRequestResult, int, string> Faults => new()
    {
        { "status:503", WebRequestResult.ProtocolError, 503, "503" },
        { "status:404", WebRequestResult.ProtocolError, 404, "404" },
        { "reset", WebRequestResult.ConnectionError, 0, "Cannot connect" },
        { "cut", WebRequestResult.ConnectionError, 0, "Cannot connect" },
        { "hang", WebRequestResult.ConnectionError, 0, "timeout" },
        { "drip:100", WebRequestResult.ConnectionError, 0, "timeout" },
        { "oversized:3000000", WebRequestResult.OtherFailure, 0, "larger than 1048576 bytes" },
        { "gzipbomb", WebRequestResult.OtherFailure, 0, "larger than 1048576 bytes" },
        { "redirect-scheme", WebRequestResult.OtherFailure, 0, "another scheme (http)" },
        { "redirect-loop", WebRequestResult.OtherFailure, 0, "Too many redirects" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_ends_the_request_in_time_with_a_result_and_no_body_kept_past_its_limit(string fault, WebRequestResult result, int code, string error)
    {
        var started = DateTime.UtcNow;
        var request = Run(_client.Get(_file + "?fault=" + fault, timeout: TimeSpan.FromSeconds(2), maxBytes: OneMegabyte));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(error, request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.True(request.Bytes.Length <= OneMegabyte);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(6), $"{fault} took {DateTime.UtcNow - started}");
        Assert.DoesNotContain(_memory.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(0, _client.InFlightCount);
    }

    /// <summary>
    /// The game's own sinks, wired as it wires them, given a reason phrase that clears the screen,
    /// retitles the terminal and rings its bell: the console and the log file show its escaped form.
    /// </summary>
    [Fact]
    public void A_reason_phrase_holding_terminal_escapes_reaches_the_console_and_the_log_file_escaped()
    {
        var request = Run(_client.Get(_file + "?fault=hostile-reason", maxBytes: OneMegabyte));
        Assert.Equal(503, request.ResponseCode);
        Assert.Contains("\u001b[2J\u001b]0;pwned\u0007", request.Error); // the reply held the raw bytes

        var folder = Path.Combine(Path.GetTempPath(), "featherdrop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var console = new StringWriter();
            var log = new Log();
            var toFile = new HeldLogSink();
            using (var onConsole = new RepeatCollapsingSink(new ConsoleLogSink(output: console)))
            {
                log.AddSink(onConsole);
                log.AddSink(toFile);
                log.Error(request.Error!); // held until the file opens, as a start's first lines are
                using var file = new RepeatCollapsingSink(new FileLogSink(Path.Combine(folder, "logs", "featherdrop.log")));
                toFile.Release(file);
                log.Warning($"The cross-promotion catalogue couldn't be fetched: {request.Error}");
            }

            var logged = File.ReadAllBytes(Path.Combine(folder, "logs", "featherdrop.log"));
            foreach (var text in new[] { console.ToString().Replace(Environment.NewLine, "\n", StringComparison.Ordinal), System.Text.Encoding.UTF8.GetString(logged) })
            {
                var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Equal(2, lines.Length);
                Assert.All(lines, l => Assert.Contains(@"\x1b[2J\x1b]0;pwned\x07 \x7f", l));
                Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n');
            }
            Assert.DoesNotContain(logged, b => b is 0x1b or 0x07 or 0x7f);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("garbage", 4096)]
    [InlineData("truncated", -2)]
    [InlineData("redirect:3", -1)]
    [InlineData("drip:1", -1)]
    public void Faults_that_still_answer_200_hand_their_body_to_the_caller_to_judge(string fault, int length)
    {
        var request = Run(_client.Get(_file + "?fault=" + fault, maxBytes: OneMegabyte));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var expected = length switch { -1 => _body.Length, -2 => _body.Length / 2, _ => length };
        Assert.Equal(expected, request.Bytes.Length);
        if (length == -1) Assert.Equal(_body, request.Bytes);
    }

    [Fact]
    public void The_default_limit_refuses_the_gzip_bomb_that_used_to_become_a_20_MB_body_and_a_redirect_within_the_bound_is_followed()
    {
        var bomb = Run(_client.Get(_file + "?fault=gzipbomb"));
        Assert.Equal(WebRequestResult.OtherFailure, bomb.Result);
        Assert.Empty(bomb.Bytes);

        _client.MaxRedirects = 2;
        Assert.Equal(WebRequestResult.Success, Run(_client.Get(_file + "?fault=redirect:2")).Result);
        Assert.Equal(WebRequestResult.OtherFailure, Run(_client.Get(_file + "?fault=redirect:3")).Result);
    }

    [Fact]
    public void The_rule_file_picks_faults_per_path_and_prefix_and_changes_while_the_server_runs()
    {
        var icon = _studio.WriteIcon("icons/a.png");
        _studio.SetFaults(("/crosspromo/app.json", "status:500"), ("/icons/*", "reset"));

        Assert.Equal(500, Run(_client.Get(_file)).ResponseCode);
        Assert.Equal(WebRequestResult.ConnectionError, Run(_client.GetImage(icon)).Result);

        _studio.SetFaults(("/icons/*", "status:502"));
        Assert.Equal(WebRequestResult.Success, Run(_client.Get(_file)).Result);
        Assert.Equal(502, Run(_client.GetImage(icon)).ResponseCode);

        _studio.ClearFaults();
        var healthy = Run(_client.GetImage(icon));
        Assert.Equal(WebRequestResult.Success, healthy.Result);
        Assert.Equal("image/png", healthy.ContentType);
    }

    [Fact]
    public void A_rule_file_that_does_not_read_leaves_every_path_healthy_and_the_server_says_why()
    {
        _studio.WriteFile("faults.json", "{ not json");
        File.SetLastWriteTimeUtc(Path.Combine(_studio.Root, "faults.json"), DateTime.UtcNow.AddSeconds(-7));

        Assert.Equal(WebRequestResult.Success, Run(_client.Get(_file)).Result);
        Assert.True(SpinWait.SpinUntil(() => _studio.LogLines.Any(l => l.Contains("faults.json") && l.Contains("no faults")), TimeSpan.FromSeconds(5)));
    }
}
