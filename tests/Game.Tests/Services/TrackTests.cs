/*
 * Starts the game scene against a studio server on loopback and checks the two visit pings it
 * sends, one to the app's counter address and one to the studio widget. Start puts in a web client
 * that trusts that server and a Timeline that records requests and log lines in one order, then
 * steps frames until the requests have ended. Tests compare that order, the server's VisitLog and
 * the shell's log. The server is shared by the class's tests, so faults are cleared before each
 * and visits are counted from where the test began.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Featherdrop.Game.Tests.Framework;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The visit counter's pings from the game scene, against the real studio server on loopback.</summary>
public sealed class TrackTests : IClassFixture<StudioServerFixture>
{
    /// <summary>
    /// Expected on each visit whatever system the tests run on.
    /// </summary>
    private const string Referer = "Featherdrop Android";

    private readonly StudioServerFixture _studio;

    public TrackTests(StudioServerFixture studio)
    {
        _studio = studio;
        // A fault set by an earlier test would otherwise still answer this one's pings.
        _studio.ClearFaults();
    }

    /// <summary>What the game asked the web client for and what it logged, in one order.</summary>
    private sealed class Timeline : ILogSink
    {
        /// <summary>
        /// Also serves as the lock for recording, so a request and a log line from different
        /// threads get one definite order.
        /// </summary>
        private readonly List<string> _events = [];
        public readonly List<WebRequest> Requests = [];

        public void Write(LogLevel level, string message)
        {
            lock (_events) _events.Add($"{level}: {message}");
        }

        public void Requested(WebRequest request)
        {
            lock (_events)
            {
                _events.Add("GET " + request.Url);
                Requests.Add(request);
            }
        }

        /// <summary>
        /// Hands out a copy, so a test can go through it while the game still adds events.
        /// </summary>
        public List<string> Events { get { lock (_events) return [.. _events]; } }
    }

    /// <summary>Starts the game scene with these addresses; its web client trusts the studio server.</summary>
    private (ShellFixture Shell, Timeline Seen) Start(string androidStat, string iosStat, string counterService, bool waitForAnswers = true)
    {
        var seen = new Timeline();
        var shell = new ShellFixture(
            shell: new ShellSettings
            {
                SPLASH_BUILD = false,
                Config = new CorvaConfig { android_stat = androidStat, ios_stat = iosStat },
                CounterService = counterService,
            },
            beforeLoad: engine =>
            {
                engine.Log.AddSink(seen);
                // Made here so that it gets the handler that trusts the server's certificate, and
                // listened to before it is registered, so that no request is missed.
                var web = new WebClient(engine.Log, engine.MainThread, engine.Services.Get<NetworkSettings>(), _studio.TrustingHandler());
                web.Requested += seen.Requested;
                engine.Services.Add(web);
            });
        // For servers that never answer: waiting would only run into the time limit below.
        if (!waitForAnswers) return (shell, seen);
        // The server answers in real time, however fast the frames go.
        try
        {
            // The condition also holds for an empty list, so it only waits for requests that have
            // already been made.
            Pump.Until(() => seen.Requests.All(r => r.IsDone), "The pings did not end within 20 s.", step: () => shell.Frames(1));
        }
        catch
        {
            // The caller never receives the shell when the wait fails, so it has to be disposed
            // here.
            shell.Dispose();
            throw;
        }
        // Code that was waiting for an answer needs a frame to go on and log its result.
        shell.Frames(2);
        return (shell, seen);
    }

    /// <summary>
    /// Keeps the order but drops requests to other addresses and log lines other than the reminder,
    /// so the rest of the scene can't disturb the comparison.
    /// </summary>
    private static List<string> Pings(Timeline seen, params string[] urls) =>
        seen.Events.Where(e => urls.Any(u => e == "GET " + u) || e.Contains(Track.Reminder, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is then stopped, so a connection to
    /// that port finds nobody.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Theory]
    [InlineData("both addresses", false)]
    [InlineData("no iOS address", true)]
    public void At_start_the_app_counter_then_the_studio_widget_are_asked_for_with_the_referer_and_user_agent(string setup, bool reminded)
    {
        // Gives each case a path of its own, such as stat/android/both-addresses.
        var android = _studio.Url($"stat/android/{setup.Replace(' ', '-')}");
        // The iOS address is never pinged here, yet leaving it empty is enough to bring the
        // reminder.
        var ios = reminded ? "" : _studio.Url("stat/ios");
        var widget = _studio.ServerAddress + Track.WidgetPath;
        var before = _studio.VisitLog.Count;

        // The counter service is given with a slash at its end, while other tests leave it off;
        // the widget's address must come out the same, with no double slash.
        var (shell, seen) = Start(android, ios, _studio.ServerAddress + "/");
        using var _ = shell;

        var expected = new List<string> { "GET " + android, "GET " + widget };
        if (reminded) expected.Add("Warning: " + Track.Reminder);
        Assert.Equal(expected, Pings(seen, android, ios, widget));
        // The log is shared with earlier tests, so their visits are skipped.
        var visits = _studio.VisitLog.Skip(before).ToList();
        // Both go out at once, so the server may answer either first.
        Assert.Equal(new[] { new Uri(android).AbsolutePath, Track.WidgetPath }.Order(StringComparer.Ordinal), visits.Select(v => v.Path).Order(StringComparer.Ordinal));
        Assert.All(visits, v => Assert.Equal((Referer, Track.UserAgent), (v.Referer, v.UserAgent)));
        Assert.DoesNotContain(shell.Memory.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_empty_app_address_is_still_asked_for_and_fails_at_once_without_a_line_then_the_widget_and_the_reminder_follow()
    {
        var widget = _studio.ServerAddress + Track.WidgetPath;
        var before = _studio.VisitLog.Count;

        var (shell, seen) = Start("", _studio.Url("stat/ios"), _studio.ServerAddress);
        using var _ = shell;

        // The empty address is recorded as "GET " with nothing after it. Its failure doesn't hold
        // back the widget's ping, and the reminder comes although the iOS address is set.
        Assert.Equal(["GET ", "GET " + widget, "Warning: " + Track.Reminder], Pings(seen, "", widget));
        Assert.Equal(WebRequestResult.OtherFailure, seen.Requests.Single(r => r.Url == "").Result);
        // Only the widget reached the server, so the empty address failed inside the client.
        Assert.Equal([Track.WidgetPath], _studio.VisitLog.Skip(before).Select(v => v.Path));
        Assert.DoesNotContain(shell.Memory.Entries, e => e.Message.Contains("http and https", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_answer_each_ping_logs_its_error_text_at_info_level()
    {
        // Serves as both counter and widget server, so both pings fail to connect.
        var nobody = $"https://127.0.0.1:{ClosedPort()}";

        var (shell, seen) = Start(nobody + "/stat/android", nobody + "/stat/ios", nobody);
        using var _ = shell;

        var errors = seen.Requests.Where(r => r.Url.StartsWith(nobody, StringComparison.Ordinal)).Select(r => r.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Cannot connect to destination host", e));
        // The two errors may have the same text. Equal texts must be logged twice and different
        // ones once each, so each distinct text is compared with its own count.
        foreach (var error in errors.Distinct())
            Assert.Equal(errors.Count(e => e == error), shell.Lines(LogLevel.Info, error!));
        Assert.Equal(0, shell.Lines(Track.Reminder));
    }

    [Theory]
    [InlineData("status:404")]
    [InlineData("status:500")]
    public void An_error_status_from_the_counter_is_not_logged(string fault)
    {
        // The patterns cover both pings, so each gets the error status.
        _studio.SetFaults(("/stat/*", fault), ("/widget/*", fault));
        var android = _studio.Url("stat/android");

        var (shell, seen) = Start(android, _studio.Url("stat/ios"), _studio.ServerAddress);
        using var _ = shell;

        var pings = seen.Requests.Where(r => r.Url == android || r.Url.EndsWith(Track.WidgetPath, StringComparison.Ordinal)).ToList();
        // Checked first because Assert.All passes on an empty list.
        Assert.Equal(2, pings.Count);
        Assert.All(pings, r => Assert.Equal(WebRequestResult.ProtocolError, r.Result));
        // Here an answer did arrive, if a bad one, so the error text stays out of the log, unlike
        // after a failed connection.
        Assert.DoesNotContain(shell.Memory.Entries, e => pings.Any(p => e.Message == p.Error));
        Assert.Equal(0, shell.Lines(Track.Reminder));
    }

    [Fact]
    public void Pings_still_waiting_when_their_scene_goes_are_released()
    {
        // The server leaves both requests without an answer, so they can't end by themselves
        // during the test.
        _studio.SetFaults(("/stat/*", "hang"), ("/widget/*", "hang"));
        var (shell, seen) = Start(_studio.Url("stat/android"), _studio.Url("stat/ios"), _studio.ServerAddress, waitForAnswers: false);
        using var _ = shell;
        shell.Frames(5);
        Assert.Equal(2, seen.Requests.Count(r => r.Url.StartsWith(_studio.ServerAddress, StringComparison.Ordinal)));
        // Makes sure the requests are still open, or the release below would prove nothing.
        Assert.All(seen.Requests, r => Assert.False(r.IsDone));

        // Loading another scene takes the game scene away, which must release its requests without
        // waiting for an answer.
        shell.Game.Load(0);

        Assert.All(seen.Requests, r => Assert.True(r.IsReleased));
    }
}
