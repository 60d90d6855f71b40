namespace Featherdrop.Game.Tests.App;

/// <summary>The advice for a machine without a display names the command the user ran, under a virtual display.</summary>
public sealed class LaunchCommandTests
{
    private const string Work = "/home/ana/featherdrop";
    private const string Build = Work + "/src/Featherdrop/bin/Debug/net10.0";

    [Theory]
    // dotnet run: the dotnet command's own line, as typed
    [InlineData(Build + "/Featherdrop", "dotnet|run|--project|src/Featherdrop|--|--autoplay", "dotnet run --project src/Featherdrop -- --autoplay")]
    [InlineData(Build + "/Featherdrop", "dotnet|run|--project|src/Featherdrop|--|--data-dir|/tmp/my games", "dotnet run --project src/Featherdrop -- --data-dir '/tmp/my games'")]
    [InlineData(Build + "/Featherdrop", "/usr/share/dotnet/dotnet|run", "/usr/share/dotnet/dotnet run")]
    // the game's executable, started from a shell here or elsewhere
    [InlineData(Build + "/Featherdrop", "bash", "src/Featherdrop/bin/Debug/net10.0/Featherdrop --seed 3")]
    [InlineData(Work + "/Featherdrop", "bash", "./Featherdrop --seed 3")]
    [InlineData("/opt/featherdrop/Featherdrop", "bash", "/opt/featherdrop/Featherdrop --seed 3")]
    // dotnet and the game's library; a dotnet that is not the one on the search path is named whole
    [InlineData("/usr/share/dotnet/dotnet", "bash", "/usr/share/dotnet/dotnet src/Featherdrop/bin/Debug/net10.0/Featherdrop.dll --seed 3")]
    // a dotnet watch is no dotnet run: the game's own line
    [InlineData(Build + "/Featherdrop", "dotnet|watch|run", "src/Featherdrop/bin/Debug/net10.0/Featherdrop --seed 3")]
    public void The_command_is_the_one_typed(string processPath, string parent, string command)
    {
        var args = new[] { Build + "/Featherdrop.dll", "--seed", "3" };
        Assert.Equal(command, LaunchCommand.Describe(processPath, args, parent.Split('|'), Work, searchPath: "/nowhere"));
    }

    [Fact]
    public void Quotes_and_control_characters_are_given_back_so_a_shell_takes_them_and_the_console_shows_them_harmlessly()
    {
        var command = LaunchCommand.Describe(Work + "/Featherdrop", [Build + "/Featherdrop.dll", "--data-dir", "it's", "a\u001b[2Jb"], null, Work, null);
        Assert.Equal("./Featherdrop --data-dir 'it'\\''s' 'a\\x1b[2Jb'", command);
    }

    [Fact]
    public void The_executable_without_a_display_says_so_in_one_line_naming_how_it_was_started()
    {
        var run = GameProcess.RunWith(new Dictionary<string, string> { ["DISPLAY"] = "" }, "--offline", "--seed", "5");
        Assert.Equal(CommandLine.BadUsageExitCode, run.Code);
        var line = Assert.Single(run.Errors);
        Assert.StartsWith("No display is available (DISPLAY is not set): run with --headless, or under a virtual display: xvfb-run -a ", line);
        Assert.EndsWith("Featherdrop.dll --offline --seed 5", line);
        Assert.DoesNotContain("xvfb-run -a featherdrop", line);
    }
}
