using Featherdrop.Platform.Logging;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>
/// Every way the studio server can misbehave, on the catalogue (chosen by the rule file) and on
/// an icon (chosen by the address's query): each is logged and survived, nothing but a good
/// picture is cached, and nothing is written outside the data folder.
/// </summary>
public sealed class FaultTests : IClassFixture<StudioServerFixture>
{
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1);

    // Only the faults that are about time get the short cap; the others must end on their own
    // answer, which a loaded machine can take longer than a second to deliver.
    private static TimeSpan? TimeoutFor(string fault) => fault is "drip" or "hang" ? ShortTimeout : null;
    private readonly StudioServerFixture _studio;

    public FaultTests(StudioServerFixture studio) => _studio = studio;

    public enum Outcome
    {
        /// <summary>A connection or protocol error: logged, and a new attempt 10 s later.</summary>
        DownloadError,
        /// <summary>Refused by the web client (too big, a changed scheme, endless redirects): no text, a new attempt 10 s later.</summary>
        NoText,
        /// <summary>A 200 answer that is no catalogue: one error line, no new attempt until the next start.</summary>
        Unreadable,
        /// <summary>Served after all.</summary>
        Fine,
    }

    public static TheoryData<string, Outcome> CatalogueFaults => new()
    {
        { "status:500", Outcome.DownloadError },
        { "status:404", Outcome.DownloadError },
        { "reset", Outcome.DownloadError },
        { "cut", Outcome.DownloadError },
        { "drip", Outcome.DownloadError },
        { "hang", Outcome.DownloadError },
        { "oversized", Outcome.NoText },
        { "gzipbomb", Outcome.NoText },
        { "redirect-scheme", Outcome.NoText },
        { "redirect-loop", Outcome.NoText },
        { "garbage", Outcome.Unreadable },
        { "truncated", Outcome.Unreadable },
        { "redirect:2", Outcome.Fine },
    };

    [Theory]
    [MemberData(nameof(CatalogueFaults))]
    public void A_catalogue_fault_is_logged_and_survived_and_the_next_good_answer_is_used(string fault, Outcome outcome)
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));
        _studio.SetFaults((w.CataloguePath, fault));
        using var run = w.Run(timeout: TimeoutFor(fault));

        run.Seconds(5f);
        _studio.ClearFaults();
        switch (outcome)
        {
            case Outcome.DownloadError:
                Assert.Equal(1, run.Lines(LogLevel.Warning, "JSON DOWNLOAD ERROR, TRYING AGAIN in 10s..."));
                break;
            case Outcome.NoText:
                Assert.Equal(1, run.LinesStarting(LogLevel.Warning, "The cross-promotion catalogue couldn't be fetched: "));
                Assert.Equal(1, run.Lines(LogLevel.Warning, "JSON IS NULL, TRYING AGAIN in 10s..."));
                break;
            case Outcome.Unreadable:
                Assert.Equal(1, run.LinesStarting(LogLevel.Error, "The cross-promotion catalogue can't be read: "));
                break;
        }
        if (outcome != Outcome.Fine)
        {
            Assert.Empty(run.Promo.names);
            Assert.False(File.Exists(w.LocalCopy));
            Assert.False(run.Settings.HasKey("crossdate"));
        }

        run.Seconds(10f);
        Assert.Equal(outcome is Outcome.Unreadable ? 1 : outcome is Outcome.Fine ? 1 : 2, run.Promo.CatalogueAttempts);
        if (outcome is Outcome.Unreadable)
            Assert.Empty(run.Promo.names);
        else
            run.Until(() => run.Complete, 5f, "the catalogue once the server behaves");
        Assert.Equal(0, run.Engine.ExceptionCount);
        Assert.Equal(1, run.MostPassesAtOnce);
        w.AssertOnlyOwnFiles();
    }

    public static TheoryData<string, LogLevel?> IconFaults => new()
    {
        // the fault on B's icon; the level of the line that says why B has no icon
        { "status:500", LogLevel.Error },
        { "status:404", LogLevel.Error },
        { "reset", LogLevel.Error },
        { "cut", LogLevel.Error },
        { "drip", LogLevel.Error },
        { "hang", LogLevel.Error },
        { "oversized", LogLevel.Warning },
        { "gzipbomb", LogLevel.Warning },
        { "redirect-scheme", LogLevel.Warning },
        { "redirect-loop", LogLevel.Warning },
        { "garbage", LogLevel.Warning },
        { "truncated", LogLevel.Warning },
        { "redirect:2", null },
    };

    [Theory]
    [MemberData(nameof(IconFaults))]
    public void An_icon_fault_is_logged_and_survived_and_only_a_whole_picture_is_cached(string fault, LogLevel? level)
    {
        using var w = new PromoWorld(_studio);
        var b = w.Icon("b.png", 40) + "?fault=" + fault;
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (b, w.Link("b"), "B"));
        using var run = w.Run(timeout: TimeoutFor(fault));

        run.Until(() => run.Lines("RETRY CROSSPROMO") + run.Lines("CrossPromo Complete") > 0, 6f, "the first panel build");

        var cached = Directory.GetFiles(w.ImagesFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        if (level is null)
        {
            Assert.True(run.Complete);
            Assert.Equal(["A.png", "B.png"], cached);
            Assert.Empty(run.AtLeast(LogLevel.Warning));
        }
        else
        {
            Assert.Equal(["A.png"], cached);
            Assert.Equal(1, run.Lines(LogLevel.Warning, "RETRY CROSSPROMO"));
            var why = Assert.Single(run.AtLeast(LogLevel.Warning), e => e.Message is not ("IMG IS NULL" or "RETRY CROSSPROMO"));
            Assert.Equal(level, why.Level);
            if (level == LogLevel.Error) Assert.EndsWith("URL: " + b, why.Message);
            else Assert.Contains("B.png", why.Message);
        }
        run.Seconds(14f); // a retry cycle
        Assert.Equal(cached, Directory.GetFiles(w.ImagesFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, run.Engine.ExceptionCount);
        w.AssertOnlyOwnFiles();
    }
}
