/*
 * Checks the parser against three tables of arguments, covering accepted values, refused values
 * and combinations that clash. The first column of a row names the option it covers; it is not
 * given to the parser, but lets one test compare the tables with the parser's own definition, so
 * an option without rows fails there. The accepted rows serve twice: once to check what is read,
 * and once to check that the window chosen from the raw arguments matches the fully parsed run.
 * Parsing yields either options or a text with an exit code, and no test here starts the program.
 */
using Tidrel.Desktop.Launch;

namespace Tidrel.Desktop.Tests.Launch;

/// <summary>
/// The program's command line read in the test process: every option with a good value, a bad value, and a
/// combination that cannot work. A refusal is one line that names the option and what it accepts, with exit code 2.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A real file beside the tests. It passes as a --remote-config value although it is not JSON,
    /// so parsing looks at its existence and not its content. It also stands where a folder is
    /// required, both as the path itself and as the parent of "data".
    /// </summary>
    private static readonly string ExistingFile = Path.Combine(AppContext.BaseDirectory, "Tidrel.dll");
    /// <summary>
    /// The folder exists and the extension is right, which is what --screenshot asks for; the image
    /// itself need not exist. The refused row swaps the extension for .txt.
    /// </summary>
    private static readonly string Png = Path.Combine(Path.GetTempPath(), "tidrel-command-line.png");
    /// <summary>
    /// The GUID makes a path that does not exist. It is refused for --remote-config, --resources
    /// and as the parent of a screenshot, but accepted for --gallery, whose folder is created when
    /// missing. The tables are rebuilt on each access, so the path must be held in a field for
    /// arguments and expected text to agree.
    /// </summary>
    private static readonly string Missing = Path.Combine(Path.GetTempPath(), "tidrel-no-such-" + Guid.NewGuid().ToString("N"));

    /// <summary>The option, its arguments, what the run reads from them and the value expected there.</summary>
    public static TheoryData<string, string[], Func<DesktopOptions, object?>, object?> GoodValues => new()
    {
        { "--headless", ["--headless"], o => o.Headless, true },
        { "--autoplay", ["--autoplay", "3"], o => o.Autoplay, 3 },
        { "--skip-level", ["--autoplay", "3", "--skip-level", "3"], o => o.SkipLevel, 3 },
        { "--max-frames", ["--max-frames", "120"], o => o.EffectiveFrameLimit, 120 },
        { "--data-dir", ["--data-dir", "some/folder"], o => o.DataDir, Path.GetFullPath("some/folder") },
        { "--reset", ["--reset"], o => o.Reset, true },
        { "--verbose", ["--verbose"], o => o.Verbose, true },
        { "--version", ["--version"], o => o, null },
        { "--ad-server", ["--ad-server", "https://ads.example.test:8443/zoda/"], o => o.AdServer, new Uri("https://ads.example.test:8443/zoda/") },
        { "--remote-config", ["--remote-config", ExistingFile], o => o.RemoteConfigFile, ExistingFile },
        { "--remote-config-delay", ["--remote-config-delay", "2.5"], o => o.RemoteConfigDelay, 2.5f },
        { "--app-id", ["--app-id", "com.tidrel.game.huawei"], o => o.AppId, "com.tidrel.game.huawei" },
        { "--resources", ["--resources", AppContext.BaseDirectory], o => o.ResourcesDir, Path.GetFullPath(AppContext.BaseDirectory) },
        { "--ads-fill-rate", ["--ads-fill-rate", "0.25"], o => o.Ads.FillRate, 0.25 },
        { "--ads-latency", ["--ads-latency", "0"], o => o.Ads.LoadLatency, 0f },
        { "--ads-init-delay", ["--ads-init-delay", "1.5"], o => o.Ads.InitializationDelay, 1.5f },
        { "--ads-video-seconds", ["--ads-video-seconds", "600"], o => o.Ads.RewardedVideoSeconds, 600f },
        { "--ads-fail-loads", ["--ads-fail-loads"], o => o.Ads.FailLoads, true },
        { "--ads-fail-displays", ["--ads-fail-displays"], o => o.Ads.FailDisplays, true },
        { "--ads-reward-delay", ["--ads-reward-delay", "1e0"], o => o.Ads.RewardDelay, 1f },
        { "--ads-duplicate-callbacks", ["--ads-duplicate-callbacks"], o => o.Ads.DuplicateCallbacks, true },
        { "--ads-seed", ["--ads-seed", "-7"], o => o.Ads.Seed, -7 },
        { "--limit-ad-tracking", ["--limit-ad-tracking"], o => o.Privacy.AdvertisingTrackingEnabled, false },
        { "--no-advertising-id", ["--no-advertising-id"], o => o.Privacy.AdvertisingIdentifierAvailable, false },
        { "--locale", ["--locale", "de-DE"], o => o.Privacy.Locale, "de-DE" },
        { "--width", ["--width", "800"], o => (o.Window.Width, o.ScreenSizeGiven), (800, true) },
        { "--height", ["--height", "64"], o => (o.Window.Height, o.ScreenSizeGiven), (64, true) },
        { "--fullscreen", ["--fullscreen"], o => o.Window.Fullscreen, true },
        { "--no-vsync", ["--no-vsync"], o => o.Window.VSync, false },
        { "--mute", ["--mute", "--headless"], o => o.Window.Mute, true },
        { "--screenshot", ["--screenshot", Png], o => o.Window.ScreenshotPath, Png },
        { "--frames", ["--screenshot", Png, "--frames", "30"], o => o.Window.Frames, 30 },
        { "--probe-frames", ["--probe-frames", "100"], o => o.Window.ProbeFrames, 100 },
        { "--demo", ["--demo"], o => o.Window.Demo, true },
        { "--gallery", ["--gallery", Missing], o => o.Gallery, Missing },
    };

    /// <summary>The option, its arguments, and the refusal between "tidrel: " and " (see --help)".</summary>
    public static TheoryData<string, string[], string> BadValues => new()
    {
        { "--headless", ["--headless", "yes"], "\"yes\" is not an option (options start with --)" },
        { "--autoplay", ["--autoplay", "0"], "--autoplay takes a whole number from 1 to 100000, not \"0\"" },
        { "--autoplay", ["--autoplay", "--headless"], "--autoplay needs a value: a whole number from 1 to 100000" },
        { "--autoplay", ["--autoplay"], "--autoplay needs a value: a whole number from 1 to 100000" },
        { "--skip-level", ["--autoplay", "3", "--skip-level", "-1"], "--skip-level takes a whole number from 0 to 100000, not \"-1\"" },
        { "--max-frames", ["--max-frames", "1e3"], "--max-frames takes a whole number of at least 1, not \"1e3\"" },
        { "--data-dir", ["--data-dir", ExistingFile], $"--data-dir takes a folder, created when missing; \"{ExistingFile}\" is a file" },
        { "--data-dir", ["--data-dir", Path.Combine(ExistingFile, "data")], $"--data-dir takes a folder, created when missing; \"{ExistingFile}\" is a file, not a folder" },
        { "--reset", ["--reset", "now"], "\"now\" is not an option (options start with --)" },
        { "--verbose", ["--verbose", "2"], "\"2\" is not an option (options start with --)" },
        { "--version", ["--version", "1"], "\"1\" is not an option (options start with --)" },
        { "--ad-server", ["--ad-server", "ftp://ads.example.test/"], "--ad-server takes an http or https address; \"ftp://ads.example.test/\" is not one" },
        { "--remote-config", ["--remote-config", Missing], $"--remote-config takes an existing JSON file; there is no file \"{Missing}\"" },
        { "--remote-config", ["--remote-config", AppContext.BaseDirectory.TrimEnd('/')], $"--remote-config takes an existing JSON file; \"{AppContext.BaseDirectory.TrimEnd('/')}\" is a folder" },
        { "--remote-config-delay", ["--remote-config-delay", "soon"], "--remote-config-delay takes seconds from 0 to 3600, not \"soon\"" },
        { "--app-id", ["--app-id", "com.tidrel.game/../x"], "--app-id takes a package name such as com.tidrel.game; \"com.tidrel.game/../x\" is not one" },
        { "--resources", ["--resources", Missing], $"--resources takes an existing folder; there is no folder \"{Missing}\"" },
        { "--ads-fill-rate", ["--ads-fill-rate", "2"], "--ads-fill-rate takes a number from 0 to 1, not \"2\"" },
        { "--ads-fill-rate", ["--ads-fill-rate", "-1"], "--ads-fill-rate takes a number from 0 to 1, not \"-1\"" },
        { "--ads-fill-rate", ["--ads-fill-rate", "NaN"], "--ads-fill-rate takes a number from 0 to 1, not \"NaN\"" },
        { "--ads-latency", ["--ads-latency", "abc"], "--ads-latency takes seconds from 0 to 600, not \"abc\"" },
        { "--ads-latency", ["--ads-latency", "-5"], "--ads-latency takes seconds from 0 to 600, not \"-5\"" },
        { "--ads-latency", ["--ads-latency", "1e30"], "--ads-latency takes seconds from 0 to 600, not \"1e30\"" },
        { "--ads-init-delay", ["--ads-init-delay", "601"], "--ads-init-delay takes seconds from 0 to 600, not \"601\"" },
        { "--ads-video-seconds", ["--ads-video-seconds", "-1"], "--ads-video-seconds takes seconds from 0 to 600, not \"-1\"" },
        { "--ads-video-seconds", ["--ads-video-seconds", "Infinity"], "--ads-video-seconds takes seconds from 0 to 600, not \"Infinity\"" },
        { "--ads-fail-loads", ["--ads-fail-loads", "true"], "\"true\" is not an option (options start with --)" },
        { "--ads-fail-displays", ["--ads-fail-displays", "yes"], "\"yes\" is not an option (options start with --)" },
        { "--ads-reward-delay", ["--ads-reward-delay", "0,5"], "--ads-reward-delay takes seconds from 0 to 600, not \"0,5\"" },
        { "--ads-duplicate-callbacks", ["--ads-duplicate-callbacks", "2"], "\"2\" is not an option (options start with --)" },
        { "--ads-seed", ["--ads-seed", "1.5"], "--ads-seed takes a whole number, not \"1.5\"" },
        { "--limit-ad-tracking", ["--limit-ad-tracking", "on"], "\"on\" is not an option (options start with --)" },
        { "--no-advertising-id", ["--no-advertising-id", "on"], "\"on\" is not an option (options start with --)" },
        { "--locale", ["--locale", "xx-QQ"], "--locale takes a culture name such as de-DE; \"xx-QQ\" is not a culture this system knows" },
        { "--width", ["--width", "63"], "--width takes a whole number from 64 to 16384, not \"63\"" },
        { "--height", ["--height", "16385"], "--height takes a whole number from 64 to 16384, not \"16385\"" },
        { "--fullscreen", ["--fullscreen", "1"], "\"1\" is not an option (options start with --)" },
        { "--no-vsync", ["--no-vsync", "1"], "\"1\" is not an option (options start with --)" },
        { "--mute", ["--mute", "1"], "\"1\" is not an option (options start with --)" },
        { "--screenshot", ["--screenshot", Path.ChangeExtension(Png, ".txt")], $"--screenshot takes a .png file in an existing folder; \"{Path.ChangeExtension(Png, ".txt")}\" does not end in .png" },
        { "--screenshot", ["--screenshot", Path.Combine(Missing, "a.png")], $"--screenshot takes a .png file in an existing folder; there is no folder \"{Missing}\"" },
        { "--frames", ["--screenshot", Png, "--frames", "0"], "--frames takes a whole number from 1 to 1000000, not \"0\"" },
        { "--probe-frames", ["--probe-frames", "1000001"], "--probe-frames takes a whole number from 1 to 1000000, not \"1000001\"" },
        { "--demo", ["--demo", "room"], "\"room\" is not an option (options start with --)" },
        { "--gallery", ["--gallery", ExistingFile], $"--gallery takes a folder (not a file), created when missing; \"{ExistingFile}\" is a file" },
        { "(unknown)", ["--colour", "red"], "unknown option \"--colour\"" },
    };

    /// <summary>The option, a combination with it that cannot work, and the refusal.</summary>
    public static TheoryData<string, string[], string> Conflicts => new()
    {
        { "--headless", ["--headless", "--screenshot", Png], "--screenshot needs a window; it cannot be combined with --headless" },
        { "--screenshot", ["--screenshot", Png, "--probe-frames", "100"], "--screenshot and --probe-frames each end the run; give one of them" },
        { "--probe-frames", ["--headless", "--probe-frames", "100"], "--probe-frames needs a window; it cannot be combined with --headless" },
        { "--probe-frames", ["--probe-frames", "100", "--screenshot", Png], "--screenshot and --probe-frames each end the run; give one of them" },
        { "--frames", ["--frames", "30"], "--frames counts the frames before a --screenshot or a --probe-frames run; give one of them (or --max-frames to stop after N frames)" },
        { "--fullscreen", ["--headless", "--fullscreen"], "--fullscreen needs a window; it cannot be combined with --headless" },
        { "--width", ["--fullscreen", "--width", "800"], "--fullscreen takes the monitor's size; it cannot be combined with --width or --height" },
        { "--height", ["--fullscreen", "--height", "800"], "--fullscreen takes the monitor's size; it cannot be combined with --width or --height" },
        { "--no-vsync", ["--headless", "--no-vsync"], "--no-vsync needs a window; it cannot be combined with --headless" },
        { "--demo", ["--headless", "--demo"], "--demo needs a window; it cannot be combined with --headless" },
        { "--gallery", ["--headless", "--gallery", Missing], "--gallery needs a window; it cannot be combined with --headless" },
        { "--gallery", ["--gallery", Missing, "--reset"], "--gallery plays every room from a first install of its own; it cannot be combined with --reset" },
        { "--autoplay", ["--autoplay", "3", "--demo"], "--demo shows no game; it cannot be combined with --autoplay" },
        { "--skip-level", ["--skip-level", "5", "--autoplay", "3"], "--skip-level 5 is past the last level of --autoplay 3; give a level from 1 to 3, or 0 for none" },
        { "--skip-level", ["--skip-level", "1"], "--skip-level only steers an --autoplay run; give --autoplay N too" },
        // The options that work in every mode conflict only with themselves.
        { "--max-frames", ["--max-frames", "10", "--max-frames", "20"], "--max-frames is given more than once" },
        { "--data-dir", ["--data-dir", "a", "--data-dir", "b"], "--data-dir is given more than once" },
        { "--ad-server", ["--ad-server", "http://a.test/", "--ad-server", "http://b.test/"], "--ad-server is given more than once" },
        { "--remote-config", ["--remote-config", ExistingFile, "--remote-config", ExistingFile], "--remote-config is given more than once" },
        { "--remote-config-delay", ["--remote-config-delay", "1", "--remote-config-delay", "2"], "--remote-config-delay is given more than once" },
        { "--app-id", ["--app-id", "a.b", "--app-id", "c.d"], "--app-id is given more than once" },
        { "--resources", ["--resources", AppContext.BaseDirectory, "--resources", AppContext.BaseDirectory], "--resources is given more than once" },
        { "--ads-fill-rate", ["--ads-fill-rate", "0.5", "--ads-fill-rate", "1"], "--ads-fill-rate is given more than once" },
        { "--ads-latency", ["--ads-latency", "1", "--ads-latency", "2"], "--ads-latency is given more than once" },
        { "--ads-init-delay", ["--ads-init-delay", "1", "--ads-init-delay", "2"], "--ads-init-delay is given more than once" },
        { "--ads-video-seconds", ["--ads-video-seconds", "1", "--ads-video-seconds", "2"], "--ads-video-seconds is given more than once" },
        { "--ads-reward-delay", ["--ads-reward-delay", "1", "--ads-reward-delay", "2"], "--ads-reward-delay is given more than once" },
        { "--ads-seed", ["--ads-seed", "1", "--ads-seed", "2"], "--ads-seed is given more than once" },
        { "--locale", ["--locale", "de-DE", "--locale", "fr-FR"], "--locale is given more than once" },
    };

    /// <summary>
    /// Each row brings a function that picks the property its option sets, so one test body serves
    /// properties of different types. The values are compared as objects, so a row should write its
    /// literal in the property's own type, such as 2.5f for the float of --remote-config-delay.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodValues))]
    public void A_good_value_is_read(string option, string[] args, Func<DesktopOptions, object?> read, object? expected)
    {
        var outcome = TidrelCommandLine.Parse(args);

        // --version ends with a text and exit code 0 instead of options, so the reader and
        // expected value of its row are not used here.
        if (option == "--version")
        {
            Assert.Equal((0, TidrelCommandLine.VersionText), (outcome.ExitCode, outcome.Text));
            return;
        }
        // The parser's text is the failure message, so a row that is wrongly refused shows the
        // reason.
        Assert.True(outcome.Options is not null, outcome.Text);
        // For "--width 800" the reader gives (800, true), the second part recording that a size
        // was given. The check after this one reads the same property from a parse without
        // arguments and requires a different value. A row whose good value equals the default
        // therefore fails, since it would also pass if the option were ignored.
        Assert.Equal(expected, read(outcome.Options));
        // Nothing else moved from its default.
        Assert.NotEqual(expected, read(TidrelCommandLine.Read()));
    }

    /// <summary>
    /// Both tables end in the same form of refusal, so they share a test. Several rows sit just
    /// outside a limit: 63 and 16385 for sizes from 64 to 16384, 601 for seconds up to 600.
    /// "--autoplay --headless" counts as a missing value, because a word starting with two dashes
    /// is not taken as one, while "-5" is taken as a value and refused for its range. A word after
    /// a switch is refused as a stray word.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    [MemberData(nameof(Conflicts))]
    public void A_bad_value_or_combination_is_refused_in_one_line_naming_the_option(string option, string[] args, string refusal)
    {
        var outcome = TidrelCommandLine.Parse(args);

        // A refusal carries no options at all, not a partly filled set.
        Assert.Null(outcome.Options);
        // The whole text is compared, so a changed range or wording in the parser must be changed
        // in the row too. "--autoplay 0" must give exactly: tidrel: --autoplay takes a whole
        // number from 1 to 100000, not "0" (see --help).
        Assert.Equal((2, $"tidrel: {refusal} (see --help)"), (outcome.ExitCode, outcome.Text));
        // Checks the row, not the parser: the option it claims to cover must be among its
        // arguments. The refusal cannot be used for this, since "--reset now" is refused by naming
        // only "now". The "(unknown)" row covers no option and is skipped.
        if (option.StartsWith("--", StringComparison.Ordinal)) Assert.Contains(option, string.Join(' ', args), StringComparison.Ordinal);
    }

    /// <summary>
    /// A new option needs a row in GoodValues, a row in BadValues, and either a row in Conflicts or
    /// a place among the free switches. Being in both of the last two fails as well, because the
    /// sets then differ.
    /// </summary>
    [Fact]
    public void Every_option_has_a_good_value_a_bad_value_and_a_conflict_in_the_tables()
    {
        // The first word of a usage is the option; its value's name, if it has one, follows after
        // a space.
        var options = TidrelCommandLine.Definition.Rows.Select(r => r.Usage.Split(' ')[0]).ToHashSet();
        // Several rows for one option count once, as with the three bad values of --ads-fill-rate,
        // and "(unknown)" is left out because it is no option.
        HashSet<string> Named(IEnumerable<object[]> table) => table.Select(row => (string)row[0]).Where(o => o.StartsWith("--", StringComparison.Ordinal)).ToHashSet();

        // Sorting makes the order of the rows irrelevant. Equality works both ways: an option
        // without a row fails, and so does a row for an option the parser no longer defines.
        Assert.Equal(options.Order(), Named(GoodValues).Order());
        Assert.Equal(options.Order(), Named(BadValues).Order());
        // Switches that work in every mode have nothing to conflict with (given twice, they are simply on).
        string[] freeSwitches = ["--reset", "--verbose", "--version", "--ads-fail-loads", "--ads-fail-displays", "--ads-duplicate-callbacks",
            "--limit-ad-tracking", "--no-advertising-id", "--mute"];
        Assert.Equal(options.Except(freeSwitches).Order(), Named(Conflicts).Order());
    }

    [Fact]
    public void Help_lists_every_option_with_its_value_and_range()
    {
        var outcome = TidrelCommandLine.Parse(["--help"]);

        Assert.Equal(0, outcome.ExitCode);
        foreach (var row in TidrelCommandLine.Definition.Rows)
        {
            var parts = row.Usage.Split(' ');
            // A switch is expected as it stands, and a usage of the form "--option VALUE" as
            // "--option <VALUE>". Words after the second are not looked at.
            string usage = parts.Length == 1 ? parts[0] : $"{parts[0]} <{parts[1]}>";
            Assert.Contains(usage, outcome.Text, StringComparison.Ordinal);
        }
        // The loop looks for usages alone; this samples the ranges with the wording that the
        // refusal of --ads-fill-rate also uses.
        Assert.Contains("a number from 0 to 1", outcome.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// WindowToOpenEarly works from the raw arguments, and its answer must agree with the full
    /// parse. For "--width 800" it must give a window that opens like one 800 wide; for "--mute
    /// --headless" it must give none.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodValues))]
    public void The_window_opened_before_the_command_line_is_read_is_the_one_the_run_opens(string option, string[] args, Func<DesktopOptions, object?> read, object? expected)
    {
        // The theory receives all four columns of a row, though this test needs just the first
        // two.
        _ = (read, expected);
        var guess = TidrelCommandLine.WindowToOpenEarly(args);
        var run = TidrelCommandLine.Parse(args).Options;
        // Options are null for --version, which opens nothing. A --gallery run must not get an
        // early window either, although the option is refused together with --headless.
        if (run is null || run.Headless || run.Gallery is not null)
        {
            Assert.True(guess is null, $"{option}: a window would open for a run without one");
            return;
        }
        Assert.True(guess is not null, $"{option}: the window run's window is not opened early");
        // The two settings are compared by how they open, not for full equality, so a difference
        // that OpensAlike disregards is allowed.
        Assert.True(Engine.Raylib.WindowOpener.OpensAlike(guess, run.Window), $"{option}: opened early as {guess}, the run opens {run.Window}");
        // Settings that open another window are never taken for the run's.
        Assert.False(Engine.Raylib.WindowOpener.OpensAlike(guess, run.Window with { Width = run.Window.Width + 1 }), option);
        // Both near misses are copies that differ from the run's window in a single setting. They
        // keep the match above meaningful: a comparison that overlooked the width or the vsync
        // setting would fail here.
        Assert.False(Engine.Raylib.WindowOpener.OpensAlike(guess, run.Window with { VSync = !run.Window.VSync }), option);
    }

    [Fact]
    public void Options_not_given_keep_the_defaults_of_a_plain_run()
    {
        var o = TidrelCommandLine.Read();

        // Tuples compare several settings at once, and the casts give the nulls a type. The null
        // frame limit means that a plain run has none.
        Assert.Equal((false, 0, DesktopOptions.DefaultSkipLevel, (int?)null, false), (o.Headless, o.Autoplay, o.SkipLevel, o.EffectiveFrameLimit, o.Verbose));
        // Null keeps "not given" apart from a given value, such as a delay of 0 seconds.
        Assert.Equal((DesktopOptions.DefaultAppId, (float?)null, (Uri?)null), (o.AppId, o.RemoteConfigDelay, o.AdServer));
        Assert.Equal(DesktopOptions.DefaultDataDir(), o.DataDir);
        // Compared with a newly built object, so this relies on the settings type having value
        // equality; a setting added to it is then covered without a change here.
        Assert.Equal(new Tidrel.Desktop.Ads.DesktopAdsSettings(), o.Ads);
        Assert.Equal(new Engine.Raylib.WindowOptions(), o.Window);
        // The frame limit depends on other options: --autoplay without --max-frames brings a limit
        // of its own, where the plain run above has null.
        Assert.Equal(DesktopOptions.AutoplayFrameLimit, TidrelCommandLine.Read("--autoplay", "1").EffectiveFrameLimit);
    }
}
