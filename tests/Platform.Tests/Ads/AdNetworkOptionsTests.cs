/*
 * Checks how AdNetworkOptions.TryApply turns a comma-separated list of name=value items into
 * options. The method answers with a bool and hands back the resulting options and an error text,
 * so no engine or scene is needed. The tests cover a list that sets several values over a given
 * start, lists with one bad item, and lists that ask for nothing.
 */
using Featherdrop.Platform.Ads;

namespace Featherdrop.Platform.Tests.Ads;

public sealed class AdNetworkOptionsTests
{
    [Fact]
    public void A_rule_list_sets_each_named_behaviour_and_leaves_the_rest()
    {
        // RewardedSeconds is not named in the list below, so finding 9 in the result shows that
        // values are carried over from the start.
        var start = new AdNetworkOptions { RewardedSeconds = 9 };

        // The blank after the first comma is accepted. The fail item holds several kind:reason
        // pairs joined by a plus sign. The error goes in as the assertion's message, so a refusal
        // explains itself.
        Assert.True(start.TryApply("fill=0.25, latency=2.5,fail=banner:network+rewarded-interstitial:present,viewer=watch,interstitial=3",
            out var o, out var error), error);

        Assert.Equal(0.25, o.FillRate);
        Assert.Equal(2.5, o.LoadLatencySeconds);
        Assert.Equal(3, o.InterstitialSeconds);
        Assert.Equal(9, o.RewardedSeconds);
        Assert.Equal(AdViewer.Watch, o.Viewer);
        Assert.Equal(AdErrorCode.NetworkError, o.Failures[AdKind.Banner]);
        Assert.Equal(AdErrorCode.FailedToPresent, o.Failures[AdKind.RewardedInterstitial]);
        Assert.Equal(2, o.Failures.Count);
    }

    /// <summary>
    /// The second value is a part of the error text that names the culprit. NaN and 1e9 are
    /// well-formed numbers and still refused, while 'soon' is no number at all. In 'banner:later'
    /// the kind is good and only the reason is bad.
    /// </summary>
    [Theory]
    [InlineData("fill=1.5", "fill rate")]
    [InlineData("fill=-0.1", "fill rate")]
    [InlineData("fill=NaN", "fill rate")]
    [InlineData("latency=-1", "latency")]
    [InlineData("latency=soon", "latency")]
    [InlineData("video=1e9", "video length")]
    [InlineData("fail=popup", "ad kind")]
    [InlineData("fail=banner:later", "ad failure")]
    [InlineData("viewer=cat", "ad viewer")]
    [InlineData("speed=2", "unknown ad setting 'speed'")]
    [InlineData("fill", "name=value")]
    public void A_bad_item_is_named_and_nothing_is_applied(string rules, string named)
    {
        var start = new AdNetworkOptions();

        // A valid item comes first, so applying items one by one until the bad one would leave a
        // latency of 3 behind.
        Assert.False(start.TryApply("latency=3," + rules, out var result, out var error));

        Assert.Contains(named, error);
        // Compared by reference: on failure the caller gets back its own start object, not a
        // partly changed copy.
        Assert.Same(start, result);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    [InlineData("fail=none")]
    public void Empty_rules_or_no_failures_changes_nothing(string? rules)
    {
        // Null and blank lists count as success, just as 'fail=none' does, so a caller can pass on
        // a setting that was left out.
        Assert.True(new AdNetworkOptions().TryApply(rules, out var o, out _));
        Assert.Empty(o.Failures);
        Assert.Equal(1, o.FillRate);
    }
}
