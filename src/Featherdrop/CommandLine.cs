/*
 * Turns the argument list into a LaunchOptions record, or into one error message that says what is
 * wrong. TryParse walks the arguments once, splits "--name=value", lets TakeValue fetch a value
 * where the option needs one, checks it, and adds it to the record with a "with" copy. Only after
 * that loop does it test the finished record for options that exclude one another, so the order in
 * which they were typed doesn't matter. The first problem found ends the parse through Fail, and
 * the options gathered up to then stay in the out parameter, so a caller must look at the result
 * before using them. There is no shared state, and nothing here opens a file or a window: paths
 * are passed on as typed.
 */
using System.Globalization;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Text;

namespace Featherdrop;

/// <summary>Reads the command line strictly: an unknown or malformed option is an error, never a guess.</summary>
public static class CommandLine
{
    /// <summary>
    /// Differs from the 0 and 3 that the usage text gives to the outcome of a headless replay.
    /// </summary>
    public const int BadUsageExitCode = 2;

    /// <summary>
    /// Plain text, not interpolated: the ten-day limit and the window bounds are typed in by hand,
    /// while the error messages below take theirs from LaunchOptions and WindowPlacement. A change
    /// to those constants, or a new case in TryParse, needs the matching edit here.
    /// </summary>
    public const string Usage = """
        Featherdrop: hold to fly, drop poo on the walkers, keep off the wires.

        Usage: Featherdrop [options]

          --headless           run without a window (as fast as the machine allows)
          --seconds N          stop after N seconds, at most 864000 (ten days; headless default: 60)
          --data-dir DIR       folder for stored settings, logs and caches
          --offline            behave as if no network were reachable
          --seed N             seed of the random source, for a repeatable run
          --report FILE        write a JSON report of the run to FILE (its folder must exist)
          --autoplay           let the game play itself
          --soak               autoplay that also presses every control at random, fails ads and
                               switches the network (a long run's check; the report samples counts)
          --ads RULES          how the simulated ad network behaves, e.g. fill=0.5,latency=2,fail=banner
                               (fill, latency, fail=KIND[:CODE]+..., interstitial, video, viewer)
          --audio-out FILE     write what a player would hear to FILE as a WAV (also without a sound device)
          --screenshot FILE    save a PNG of the window after --frames frames, then quit
          --frames N           frames to run before the screenshot (default 120) or the store screenshots (default 600)
          --store-shots DIR    save the store screenshots (each configured title and colour over the game, at store sizes) in DIR, then quit
          --record FILE        write a recording of the run to FILE (its folder must exist), to play again with --replay
          --replay FILE        play a recording back: headless, check it ends as recorded (exit 0, or 3 where it
                               diverged); in the window, show it (Space or P pauses, 1/2/4 set the speed)
          --window WxH         open the window at W x H pixels (90x160 to 8192x8192), over the size remembered from the last run
          --version            print the game's name and version
          --help               show this text
        """;

    /// <summary>What <c>--version</c> prints: the product name and the build's version (its informational version, without the commit).</summary>
    public static string VersionLine => $"{GameIdentity.ProductName} {AppInfo.VersionOf(typeof(CommandLine).Assembly)}";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        // Both out parameters are set before the loop. An option not given keeps its default, and
        // the checks after the loop read null in Seconds, Frames, Window or a file name as "not
        // given".
        options = new LaunchOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // The first '=' splits, so a value may hold more of them: "--ads=fill=0.5" becomes
            // "--ads" with the value "fill=0.5".
            var eq = arg.IndexOf('=');
            // Above 2 means at least one character of name after the dashes. "--=x" has its '=' at
            // 2, stays whole and ends as an unknown option; short forms such as "-h=1" aren't
            // split either.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                // Only sets a flag: the arguments after it are still parsed, and a mistake in them
                // still fails.
                case "--help" or "-h" or "-?":
                    options = options with { ShowHelp = true };
                    break;
                case "--version":
                    options = options with { ShowVersion = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--soak":
                    // Soak implies autoplay, so code that asks only about Autoplay covers both.
                    options = options with { Autoplay = true, Soak = true };
                    break;
                case "--seconds":
                    if (!TakeValue(args, ref i, inline, arg, out var s, out error)) return false;
                    // The float style also takes a fraction or an exponent, so "1e3" is 1000
                    // seconds. The range is written as a negated "inside" test because NaN parses
                    // but fails every comparison: this form rejects it, where "seconds <= 0 ||
                    // seconds > max" would let it through. Infinity fails the upper bound.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !(seconds > 0 && seconds <= LaunchOptions.MaxSeconds))
                        return Fail($"--seconds needs a number of seconds above 0 and at most {LaunchOptions.MaxSeconds:0} (ten days), not '{Shown(s)}'.", out error);
                    options = options with { Seconds = seconds };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, inline, arg, out var fr, out error)) return false;
                    // Digits only, so a sign, a space or a decimal point fails, as does a number
                    // too large for an int. "0" parses and is caught by the second test.
                    if (!int.TryParse(fr, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        return Fail($"--frames needs a positive whole number, not '{Shown(fr)}'.", out error);
                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, inline, arg, out var sd, out error)) return false;
                    // A leading sign is allowed, and "--seed -5" works as two arguments because
                    // TakeValue refuses only a following argument that starts with two dashes.
                    if (!int.TryParse(sd, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed needs a whole number, not '{Shown(sd)}'.", out error);
                    options = options with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, inline, arg, out var dir, out error)) return false;
                    options = options with { DataDirectory = dir };
                    break;
                case "--report":
                    if (!TakeValue(args, ref i, inline, arg, out var report, out error)) return false;
                    options = options with { ReportFile = report };
                    break;
                case "--ads":
                    if (!TakeValue(args, ref i, inline, arg, out var ads, out error)) return false;
                    // A trial run on throwaway options, so a bad rule fails here as a usage error.
                    // The text itself is kept, because GameConfigurationLoader applies it again
                    // over the rules from the configuration's "Ads" value.
                    if (!new AdNetworkOptions().TryApply(ads, out _, out var adsError))
                        return Fail($"--ads: {Shown(adsError)}", out error);
                    options = options with { Ads = ads };
                    break;
                case "--audio-out":
                    if (!TakeValue(args, ref i, inline, arg, out var wav, out error)) return false;
                    options = options with { AudioOutFile = wav };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, inline, arg, out var shot, out error)) return false;
                    options = options with { ScreenshotFile = shot };
                    break;
                case "--store-shots":
                    if (!TakeValue(args, ref i, inline, arg, out var storeShots, out error)) return false;
                    options = options with { StoreShotsFolder = storeShots };
                    break;
                case "--record":
                    if (!TakeValue(args, ref i, inline, arg, out var record, out error)) return false;
                    options = options with { RecordFile = record };
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, inline, arg, out var replay, out error)) return false;
                    options = options with { ReplayFile = replay };
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, inline, arg, out var win, out error)) return false;
                    if (!TryWindowSize(win, out var size))
                        return Fail($"--window needs a size such as 540x960, from {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight} to {WindowPlacement.MaxSide}x{WindowPlacement.MaxSide}, not '{Shown(win)}'.", out error);
                    options = options with { Window = size };
                    break;
                default:
                    // Quotes args[i], not arg, so the user sees the whole argument as typed:
                    // "--sed=5" rather than "--sed". No value has been taken on this path, so i
                    // still points at it.
                    return Fail($"Unknown option '{Shown(args[i])}'. Run with --help to see the options.", out error);
            }

            // Options that take a value have used up the inline text by now; for these switches it
            // would be dropped without a word. The test is for null, not for empty, so
            // "--headless=" fails as well as "--headless=true". A new switch without a value must
            // be added to this list.
            if (inline is not null && arg is "--help" or "--version" or "--headless" or "--offline" or "--autoplay" or "--soak")
                return Fail($"{arg} takes no value.", out error);
        }

        if (options is { Headless: true, ScreenshotFile: not null })
            return Fail("--screenshot needs the window; it cannot be used with --headless.", out error);
        if (options is { Headless: true, StoreShotsFolder: not null })
            return Fail("--store-shots needs the window; it cannot be used with --headless.", out error);
        if (options is { StoreShotsFolder: not null, ScreenshotFile: not null })
            return Fail("--store-shots and --screenshot cannot be used together.", out error);
        if (options is { StoreShotsFolder: not null, Seconds: not null })
            return Fail("--seconds does not go with --store-shots, which quits when its pictures are saved.", out error);
        if (options is { Headless: true, Window: not null })
            return Fail("--window needs the window; it cannot be used with --headless.", out error);
        if (options is { StoreShotsFolder: not null, Window: not null })
            return Fail("--window does not go with --store-shots, which draws its pictures at the store sizes.", out error);
        // The window options --headless and --window may go with a replay. --frames isn't in
        // ReplayConflict, but still fails at the last check, since the two options it needs are
        // refused here. ReplayConflict asks about Soak before Autoplay: --soak sets both, and the
        // error should name the option that was typed.
        if (options.ReplayFile is not null && ReplayConflict(options) is { } conflict)
            return Fail($"{conflict} does not go with --replay, which plays the run as it was recorded.", out error);
        // Autoplay alone may be recorded; only soak is refused.
        if (options is { RecordFile: not null, Soak: true })
            return Fail("--record does not go with --soak, whose faults reach the game from outside the recording.", out error);
        if (options is { RecordFile: not null } && (options.StoreShotsFolder is not null || options.ScreenshotFile is not null))
            return Fail("--record does not go with --store-shots or --screenshot.", out error);
        if (options is { Frames: not null, ScreenshotFile: null, StoreShotsFolder: null })
            return Fail("--frames only goes with --screenshot or --store-shots.", out error);
        return true;
    }

    /// <summary>The first option given that a replay takes from its recording instead, or that would change the run.</summary>
    private static string? ReplayConflict(LaunchOptions o) =>
        o.RecordFile is not null ? "--record"
        : o.Soak ? "--soak"
        : o.Autoplay ? "--autoplay"
        : o.Seed is not null ? "--seed"
        : o.Offline ? "--offline"
        : o.Ads is not null ? "--ads"
        : o.Seconds is not null ? "--seconds"
        : o.StoreShotsFolder is not null ? "--store-shots"
        : o.ScreenshotFile is not null ? "--screenshot"
        : o.AudioOutFile is not null ? "--audio-out"
        : o.ReportFile is not null ? "--report"
        : o.DataDirectory is not null ? "--data-dir"
        : null;

    /// <summary>Width, an 'x', height: digits only, within the window's bounds.</summary>
    private static bool TryWindowSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var x = text.IndexOfAny(['x', 'X']);
        // At or below 0 covers a missing separator (-1) and an empty width ("x960"). First and
        // last position differ when there are two separators, as in "540x960x2".
        if (x <= 0 || x != text.LastIndexOfAny(['x', 'X'])) return false;
        // An empty height ("540x"), a sign, a space or a number too large for an int fails to
        // parse, so the bounds are tested only on two real numbers.
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || !WindowPlacement.IsSizeAllowed(width, height)) return false;
        size = (width, height);
        return true;
    }

    /// <summary>
    /// Finds the value of the option at i: the inline text if there was an '=', otherwise the next
    /// argument. On success error is empty, so the caller can go on to its own check.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, string name, out string value, out string error)
    {
        error = "";
        if (inline is not null)
        {
            // Inline text is taken even when it starts with two dashes, so "--report=--x.json" is
            // the way to give such a name.
            value = inline;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // Moves the caller's index onto the value, so the loop's own step goes past it and
            // doesn't read it as an option.
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        // Catches "--seed=" as well as an empty quoted argument.
        if (value.Length == 0)
        {
            error = $"{name} needs a value.";
            return false;
        }
        return true;
    }

    // What the user typed is quoted on the one error line, escaped as every text from outside is.
    private static string Shown(string text) => Quoted.Text(text);

    /// <summary>
    /// Returns false so that a caller can set the message and leave in a single return statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
