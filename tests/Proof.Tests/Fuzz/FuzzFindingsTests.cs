using Featherdrop.Configuration;
using Featherdrop.Proof.Tests.Support;

namespace Featherdrop.Proof.Tests.Fuzz;

/// <summary>The inputs fuzzing found that once threw, leaked a secret or broke an error over lines, kept as fixed cases.</summary>
public sealed class FuzzFindingsTests
{
    [Theory]
    // A lone surrogate escape parsed, then threw when the value was read.
    [InlineData("{\"Studio\":{\"Server\":\"\\ud800\"}}", "pw-x")]
    // The parser's message quoted the rest of the file, password and all.
    [InlineData("{\"Ads\":tru,\"Mail\":{\"Password\":\"pw-x\"}}", "pw-x")]
    [InlineData("{\"Mail\":{\"Host\":\"h\",\"Password\":\"pw-x\"}", "pw-x")]
    public void A_broken_configuration_file_stops_with_one_line_that_keeps_the_secret(string text, string secret)
    {
        using var scratch = new ScratchFolder();
        var user = Path.Combine(scratch.Path, ConfigurationSources.FileName);
        File.WriteAllText(user, text);
        var sources = new ConfigurationSources
        {
            ShippedFile = Path.Combine(AppContext.BaseDirectory, ConfigurationSources.FileName),
            UserFile = user,
            Environment = new Dictionary<string, string?>(),
        };

        Assert.False(GameConfigurationLoader.TryLoad(sources, new LaunchOptions(), out _, out _, out var error));
        Assert.Contains("is not valid JSON", error);
        Assert.DoesNotContain(secret, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("--x\r\n[ERROR] forged")]
    [InlineData("--seconds", "1\n2")]
    [InlineData("--seed=\u0007\n")]
    [InlineData("--ads", "fill=0\n.5")]
    public void A_command_line_value_with_line_breaks_is_refused_on_one_line(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
    }
}
