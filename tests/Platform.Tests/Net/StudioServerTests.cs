/*
 * Checks the studio server from outside, over HTTPS, through the client of a shared
 * StudioServerFixture. Tests put files, fault rules or a sample catalogue in place through the
 * fixture, request them and compare the answers or the visit counts. The server is shared by the
 * tests of the class, so the constructor clears the faults before each one; the test that stops a
 * server starts its own.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using Featherdrop.StudioServer;
using Featherdrop.Testing;

namespace Featherdrop.Platform.Tests.Net;

/// <summary>The studio server itself, seen through a plain HTTP client that trusts only its certificate.</summary>
public sealed class StudioServerTests : IClassFixture<StudioServerFixture>
{
    private readonly StudioServerFixture _studio;
    private readonly HttpClient _http;

    public StudioServerTests(StudioServerFixture studio)
    {
        _studio = studio;
        // Fault rules live in the shared server and would otherwise carry over from the test
        // before.
        _studio.ClearFaults();
        _http = studio.Client;
    }

    [Fact]
    public async Task The_sample_catalogue_is_served_over_https_on_loopback_with_png_icons_and_the_privacy_page()
    {
        _studio.WriteSample("com.example.sample");

        Assert.Equal("127.0.0.1", _studio.BaseAddress.Host);
        Assert.Equal("https", _studio.BaseAddress.Scheme);
        var json = await _http.GetStringAsync(_studio.Url("crosspromo/com.example.sample.json"));
        using var catalogue = JsonDocument.Parse(json);
        var items = catalogue.RootElement.GetProperty("Items").EnumerateArray().ToList();
        Assert.Equal(SampleCatalogue.Apps.Count, items.Count);
        foreach (var item in items)
        {
            var icon = await _http.GetAsync(item.GetProperty("icon").GetString());
            Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
            var png = await icon.Content.ReadAsByteArrayAsync();
            // These four bytes open the PNG signature, so a wrong body sent with the right content
            // type is caught.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            Assert.StartsWith(_studio.ServerAddress, item.GetProperty("link").GetString());
        }
        var privacy = await _http.GetAsync(_studio.Url("site/privacy.html"));
        Assert.Equal(HttpStatusCode.OK, privacy.StatusCode);
    }

    [Fact]
    public async Task A_client_that_validates_certificates_normally_refuses_the_development_certificate()
    {
        _studio.WriteFile("a.txt", "a");
        // Unlike the fixture's client, this one has no special trust, so the system's validation
        // decides.
        using var normal = new HttpClient();

        await Assert.ThrowsAsync<HttpRequestException>(() => normal.GetAsync(_studio.Url("a.txt")));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("faults.json")]
    [InlineData("missing.json")]
    public async Task Paths_outside_the_folder_the_rule_file_and_missing_files_are_not_found(string path)
    {
        // The rule names an address that no case requests, so rules are in force while the answers
        // stay unaffected by them.
        _studio.SetFaults(("/nothing", "reset"));

        var response = await _http.GetAsync(_studio.ServerAddress + "/" + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Visit_counter_addresses_answer_and_count()
    {
        await _http.GetAsync(_studio.Url("stat/android"));
        await _http.GetAsync(_studio.Url("stat/android"));
        await _http.GetAsync(_studio.Url("widget/corvalen"));

        // Exact counts hold as long as no other test on this shared server visits the same
        // addresses.
        Assert.Equal(2, _studio.Visits("/stat/android"));
        Assert.Equal(1, _studio.Visits("/widget/corvalen"));
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, so the declaration does no
    /// harm on Windows, where the test returns before calling it.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    [Fact]
    public void A_server_asked_to_stop_by_SIGTERM_ends_its_process()
    {
        if (OperatingSystem.IsWindows()) return; // no signals to send there
        // Ending the shared server would break the other tests of the class.
        using var own = new StudioServerFixture();
        // 15 is SIGTERM, which a process can handle to shut down in order.
        Assert.Equal(0, Signal(own.ProcessId, 15));
        Assert.True(own.WaitForExit(TimeSpan.FromSeconds(15)), "the server kept running after SIGTERM");
    }
}
