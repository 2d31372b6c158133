/*
 * Builds the desktop program's option definitions, checks a command line against them and turns it
 * into DesktopOptions or a text with an exit code. The private constructor creates the options
 * through small helpers, and their shared Register step gives the parser, the help text and the
 * README table the same wording. Parse then works in a fixed order: help, the first parse error,
 * version, forbidden combinations, and last Read, which relies on the earlier steps having passed.
 * WindowToOpenEarly stays outside that path and hands the raw arguments to WindowOptions.Parse, so
 * its answer is only a guess that Parse may still overrule.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine.Raylib;
using Torvane.MXSDK;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// The program's whole command line in one place: every option with its value, range, default and the modes it works
/// in. <c>--help</c>, the README's table of options (<see cref="MarkdownTable"/>) and the checks that refuse a bad value
/// or a combination that cannot work all come from here, before the program touches anything.
/// </summary>
/// <remarks>
/// To add an option: declare it below with one of the helpers (<see cref="Switch"/>, <see cref="WholeNumber"/>,
/// <see cref="Number"/>, <see cref="Text"/>), add the rules of the modes where it cannot work to
/// <see cref="CheckCombinations"/>, read it in <see cref="Read(ParseResult)"/>, and paste the new table into the README
/// (the README test prints it).
/// </remarks>
public sealed class TidrelCommandLine
{
    /// <summary>The name the program goes by in its messages.</summary>
    public const string ProgramName = "tidrel";

    /// <summary>Exit code of a command line the program refuses.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// Shared by --autoplay and --skip-level, so both accept the same highest level; the tighter
    /// limit, a skip within the levels played, is checked in CheckCombinations.
    /// </summary>
    private const int MaxLevels = 100_000;
    /// <summary>
    /// Upper bound of the test ad network's timing options; --remote-config-delay has its own bound
    /// of 3600 seconds.
    /// </summary>
    private const float MaxAdSeconds = 600f;

    /// <summary>
    /// Needs at least two parts joined by dots, each starting with a letter: "com.tidrel.game"
    /// matches, while "game" (no dot), "com.1game" (digit first) and "com.my-game" (hyphen) do not.
    /// </summary>
    private static readonly Regex PackageName = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);

    private readonly RootCommand root;
    /// <summary>
    /// Filled by Register in the order the constructor declares the options, which is therefore the
    /// order of the README table.
    /// </summary>
    private readonly List<Row> rows = new();
    /// <summary>
    /// The accepted-values text of each option, kept so that FirstError can say what is missing
    /// when an option comes without its value; switches hold an empty text.
    /// </summary>
    private readonly Dictionary<Option, string> accepted = new();

    // Mode and run.
    private readonly Option<bool> headless;
    private readonly Option<int> autoplay;
    private readonly Option<int> skipLevel;
    private readonly Option<int> maxFrames;
    private readonly Option<string> dataDir;
    private readonly Option<bool> reset;
    private readonly Option<bool> verbose;
    private readonly Option<bool> version;

    // Services and packaging.
    private readonly Option<string> adServer;
    private readonly Option<string> remoteConfig;
    private readonly Option<float> remoteConfigDelay;
    private readonly Option<string> appId;
    private readonly Option<string> resources;

    // The desktop test ad network.
    private readonly Option<double> adsFillRate;
    private readonly Option<float> adsLatency;
    private readonly Option<float> adsInitDelay;
    private readonly Option<float> adsVideoSeconds;
    private readonly Option<bool> adsFailLoads;
    private readonly Option<bool> adsFailDisplays;
    private readonly Option<float> adsRewardDelay;
    private readonly Option<bool> adsDuplicateCallbacks;
    private readonly Option<int> adsSeed;

    // The desktop privacy stand-ins.
    private readonly Option<bool> limitAdTracking;
    private readonly Option<bool> noAdvertisingId;
    private readonly Option<string> locale;

    // The window.
    private readonly Option<int> width;
    private readonly Option<int> height;
    private readonly Option<bool> fullscreen;
    private readonly Option<bool> noVsync;
    private readonly Option<bool> mute;
    private readonly Option<string> screenshot;
    private readonly Option<int> frames;
    private readonly Option<int> probeFrames;
    private readonly Option<bool> demo;
    private readonly Option<string> gallery;

    /// <summary>
    /// Stays null until Definition is first read. WindowToOpenEarly does not touch it, so the early
    /// window does not wait for the options to be built.
    /// </summary>
    private static TidrelCommandLine? instance;

    /// <summary>The definition (built once; parsing does not change it).</summary>
    public static TidrelCommandLine Definition => instance ??= new TidrelCommandLine();

    /// <summary>
    /// The order of the assignments matters: each helper registers its option as it creates it, so
    /// moving a line moves the option in Rows. The defaults of the ad and window options come from
    /// freshly built settings objects, so a default changed there also changes here.
    /// </summary>
    private TidrelCommandLine()
    {
        // RootCommand brings a help and a version option of its own. Help stays and is recognised
        // later by its HelpAction; the version option is removed through a copied list, because
        // removing from a collection while enumerating it throws.
        root = new RootCommand("Tidrel: tidy the rooms. A casual 3D tidy-up puzzle game; everything it keeps lives in its data folder.");
        // --version is ours: it names the game's and the SDK's versions.
        foreach (var o in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(o);

        headless = Switch("--headless", "no window: frames run on a virtual clock as fast as the machine allows, until --autoplay is done, --max-frames, or Ctrl+C");
        // Has no default, so leaving it out is told apart from a value by Given; Read then stores
        // 0, a number the range does not let anyone type.
        autoplay = WholeNumber("--autoplay", "N", 1, MaxLevels, null,
            "a scripted player plays N levels like a person (consent popup, box, drags, drawers, ads, one level skipped by a rewarded video), prints a summary line and exits; exit code 1 names the step that failed and why");
        // The range only bounds the number itself. That it must not exceed the --autoplay count,
        // and needs --autoplay at all, depends on a second option and is checked in
        // CheckCombinations.
        skipLevel = WholeNumber("--skip-level", "N", 0, MaxLevels, DesktopOptions.DefaultSkipLevel,
            "which level of the --autoplay run is skipped by a rewarded video (0: none)");
        // With int.MaxValue as the upper bound, WholeNumber words the range as "a whole number of
        // at least 1" instead of printing a meaningless limit.
        maxFrames = WholeNumber("--max-frames", "N", 1, int.MaxValue, null,
            "stop after N frames, in a window or headless (an --autoplay run that has not finished by then fails; without this it stops after " +
            DesktopOptions.AutoplayFrameLimit.ToString("N0", CultureInfo.InvariantCulture) + ")");
        dataDir = Text("--data-dir", "DIR", "a folder, created when missing", CheckDataDir,
            "the data folder, where everything the program keeps lives (default ~/.local/share/Tidrel)");
        reset = Switch("--reset", "start from a first install: the program's own files in the data folder are deleted first (refused in a folder that is not the program's)");
        verbose = Switch("--verbose", "developer lines on the console too (the log file in the data folder always has them)");
        // A plain switch without an action of its own: ParseArgs looks at its value and prints
        // VersionText.
        version = Switch("--version", "print the game's version and the SDK's version and exit");

        adServer = Text("--ad-server", "URL", "an http or https address", CheckHttpAddress,
            "use another ad server instead of the one started in-process on loopback: the queue, the display events, the banner host page (URL/media/banner.html) and the media its answers name all come from it, and nothing else is asked of the publisher's servers");
        remoteConfig = Text("--remote-config", "FILE", "an existing JSON file", CheckExistingFile,
            "remote configuration values served by the desktop remote-configuration bridge (see \"Remote configuration\")");
        // The default is shown to the user, but Read passes on null when the option is not typed,
        // so the run can tell "not given" from a typed value equal to the default.
        remoteConfigDelay = Seconds("--remote-config-delay", 0f, 3600f, DesktopSdkSettings.DefaultRemoteConfigFetchDelay,
            "seconds the desktop remote configuration takes to answer a fetch (ads wait for the first one)");
        appId = Text("--app-id", "ID", "a package name such as com.tidrel.game", CheckPackageName,
            "the application identifier (default " + DesktopOptions.DefaultAppId + "); one ending in .huawei is a Huawei AppGallery build (Huawei ads service)");
        resources = Text("--resources", "DIR", "an existing folder", CheckExistingFolder,
            "packaged resources to use instead of those next to the program (for example a local SDK configuration with FORCE_HMS TRUE)");

        // Only a source of defaults; Read builds the settings of the run separately.
        var ads = new DesktopAdsSettings();
        adsFillRate = Number("--ads-fill-rate", "R", 0, 1, ads.FillRate, "share of ad loads the desktop test ad network fills");
        adsLatency = Seconds("--ads-latency", 0f, MaxAdSeconds, ads.LoadLatency, "seconds an ad load of the test network takes");
        adsInitDelay = Seconds("--ads-init-delay", 0f, MaxAdSeconds, ads.InitializationDelay, "seconds the test network takes to initialise");
        adsVideoSeconds = Seconds("--ads-video-seconds", 0f, MaxAdSeconds, ads.RewardedVideoSeconds, "length of a test rewarded video in seconds");
        adsFailLoads = Switch("--ads-fail-loads", "every ad load of the test network fails (no fill)");
        adsFailDisplays = Switch("--ads-fail-displays", "every ad display of the test network fails");
        adsRewardDelay = Seconds("--ads-reward-delay", 0f, MaxAdSeconds, ads.RewardDelay, "the reward of a watched test video arrives this many seconds after its end");
        adsDuplicateCallbacks = Switch("--ads-duplicate-callbacks", "the test network answers every close and every failure twice");
        // The full int range is allowed, so negative seeds work: "-5" has a single dash and does
        // not count as an option name in IsOptionName.
        adsSeed = WholeNumber("--ads-seed", "N", int.MinValue, int.MaxValue, null, "seed of the test network's fill and revenue draws (default: a new sequence each run)");

        limitAdTracking = Switch("--limit-ad-tracking", "the user has turned ad tracking off");
        noAdvertisingId = Switch("--no-advertising-id", "the platform has no advertising identifier");
        locale = Text("--locale", "NAME", "a culture name such as de-DE", CheckCulture,
            "the device's language and region instead of the system's: the consent popup's privacy-policy and terms links open in that language where one is configured (de, fr)");

        // Read once for its default width, height and frame count; nothing is opened here.
        var window = new WindowOptions();
        width = WholeNumber("--width", "N", 64, 16384, window.Width, "window width in pixels (headless: the virtual screen's)");
        height = WholeNumber("--height", "N", 64, 16384, window.Height, "window height in pixels (headless: the virtual screen's)");
        fullscreen = Switch("--fullscreen", "full screen at the monitor's size (window only)");
        noVsync = Switch("--no-vsync", "do not wait for the vertical blank: the frame rate is uncapped (window only)");
        mute = Switch("--mute", "no sound (headless runs are always silent)");
        screenshot = Text("--screenshot", "PATH", "a .png file in an existing folder", CheckScreenshotPath,
            "run --frames frames, save a PNG of the window to PATH and exit (window only; an --autoplay run ends there unfinished)");
        // Always has a value because of its default, so the combination rules test whether it was
        // typed, not what it holds.
        frames = WholeNumber("--frames", "N", 1, 1_000_000, window.Frames, "frames before the --screenshot, or the warm-up before --probe-frames");
        probeFrames = WholeNumber("--probe-frames", "N", 1, 1_000_000, null,
            "measure N frames (CPU time p50, p95, p99 and max, frame interval, allocations) paced as in play, print them and exit; with --no-vsync, uncapped (window only)");
        demo = Switch("--demo", "show the window backend's demonstration room instead of the game (window only)");
        gallery = Text("--gallery", "DIR", "a folder (not a file), created when missing", CheckGalleryFolder,
            "photograph every room (at its start, with an object carried, with the last one carried and the others in their places, at level complete) into DIR as PNG files, from a first install of its own, then exit (window only; with --autoplay N, the first N rooms)");

    }

    /// <summary>One option as the README lists it.</summary>
    public sealed record Row(string Usage, string Description, string Accepts);

    /// <summary>Every option in the order of <c>--help</c>.</summary>
    public IReadOnlyList<Row> Rows => rows;

    /// <summary>The README's table of options.</summary>
    public string MarkdownTable()
    {
        // Lines end in "\n" on every platform, so the table compares equal wherever it is
        // generated.
        var text = new StringBuilder();
        text.Append("| option | what it does | value |\n| --- | --- | --- |\n");
        // The usage is written as it is inside a code span; the description and the accepted
        // values go through Escape, since a bare "|" in them would split the cell.
        foreach (var r in rows)
            text.Append(CultureInfo.InvariantCulture, $"| `{r.Usage}` | {Escape(r.Description)} | {Escape(r.Accepts)} |\n");
        return text.ToString();
    }

    /// <summary>The text of <c>--version</c>.</summary>
    public static string VersionText => $"Tidrel {GameLauncher.GameVersion}\nMXSDK Version {MXSDKVersion.Version}";

    /// <summary>The text of <c>--help</c>.</summary>
    public string HelpText()
    {
        // Parses a line of its own with the same root, so the help shows the options as
        // registered, whatever arguments the user gave.
        var parse = root.Parse(new[] { "--help" });
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        // A fixed width keeps the line breaks the same for a wide console, a narrow one and
        // redirected output.
        if (parse.Action is HelpAction help) help.MaxWidth = 120;
        // Both streams go to the writer, so nothing reaches the console here; the caller decides
        // where the text is printed.
        parse.Invoke(new InvocationConfiguration { Output = writer, Error = writer });
        return writer.ToString();
    }

    /// <summary>
    /// Reads <paramref name="args"/>: the options of a run, or what to print instead (help, version, or the one line
    /// that says why the command line is refused) and the exit code.
    /// </summary>
    public static CommandLineOutcome Parse(IReadOnlyList<string> args) => Definition.ParseArgs(args);

    /// <summary>
    /// The window a command line most likely runs in, read without checking the rest of it (the program starts opening
    /// that window while it reads the command line): null for a run without a window (headless, help, version, the
    /// gallery's runs of their own) or when the window's own options do not read.
    /// </summary>
    public static WindowOptions? WindowToOpenEarly(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Compares whole arguments wherever they stand, without knowing whether one is the value
        // of another option. A needless match only costs the head start: null means that no window
        // is opened early.
        foreach (var a in args)
            if (a is "--headless" or "--version" or "--gallery" or "--help" or "-h" or "-?" or "/h" or "/?") return null;
        try
        {
            return WindowOptions.Parse(args, out _);
        }
        catch (ArgumentException)
        {
            // The refusal is swallowed on purpose: Program calls Parse next, and the user gets the
            // message from there, once.
            return null;
        }
    }

    /// <summary>The options of a run (tests and tools).</summary>
    /// <exception cref="ArgumentException">The command line is refused; the message is the line the program prints.</exception>
    public static DesktopOptions Read(params string[] args)
    {
        // Help and version outcomes carry no options either, so Read("--version") throws too, with
        // the version text as its message.
        var outcome = Parse(args);
        return outcome.Options ?? throw new ArgumentException(outcome.Text);
    }

    /// <summary>
    /// The order of the steps decides what a mixed command line does. Each step returns at once,
    /// and a run's options are built only when none of the earlier ones has answered.
    /// </summary>
    private CommandLineOutcome ParseArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var parse = root.Parse(args);
        // Tested first, so once the parser has chosen the help action the errors elsewhere in the
        // line are not looked at.
        if (parse.Action is HelpAction) return new CommandLineOutcome(null, 0, HelpText());
        // Comes before the version switch: "--version --bogus" is refused with exit code 2 and
        // prints no version.
        if (FirstError(parse) is { } error)
            return new CommandLineOutcome(null, UsageExitCode, $"{ProgramName}: {error} (see --help)");
        // Comes before the combination rules: "--version --frames 5" prints the version, although
        // --frames 5 alone would be refused.
        if (parse.GetValue(version)) return new CommandLineOutcome(null, 0, VersionText);
        if (CheckCombinations(parse) is { } conflict)
            return new CommandLineOutcome(null, UsageExitCode, $"{ProgramName}: {conflict} (see --help)");
        return new CommandLineOutcome(Read(parse), 0, null);
    }

    /// <summary>
    /// Turns the parser's findings into one line for the user, or null when the line parsed.
    /// ParseArgs adds the program name in front and the pointer to --help behind, so the texts here
    /// carry neither.
    /// </summary>
    private string? FirstError(ParseResult parse)
    {
        // Unmatched tokens are reported before other errors, since a mistyped option name often
        // causes the rest: its value is left over as well.
        if (parse.UnmatchedTokens.Count > 0)
        {
            string token = parse.UnmatchedTokens[0];
            // The leading dash picks the wording: "--hedless" is called an unknown option, while a
            // stray word such as "play" is told that options start with --.
            return token.StartsWith('-') ? $"unknown option \"{token}\"" : $"\"{token}\" is not an option (options start with --)";
        }
        // Each path through the body returns, so only the first error is reported, even when there
        // are several.
        foreach (var e in parse.Errors)
        {
            // A value the option's own parser refused: the message names the option and what it accepts.
            if (e.SymbolResult is ArgumentResult { Parent: OptionResult }) return e.Message;
            // More than one token on an option that takes one value means a repeat: "--width 800
            // --width 900" leaves two tokens on --width.
            if (e.SymbolResult is OptionResult { Tokens.Count: > 1 } repeated)
                return $"{repeated.Option.Name} is given more than once";
            // No token at all means that the value is missing: a line ending in "--width" gives
            // "--width needs a value: a whole number from 64 to 16384".
            if (e.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
                return $"{missing.Option.Name} needs a value: {accepted.GetValueOrDefault(missing.Option, "a value")}";
            return e.Message;
        }
        return null;
    }

    /// <summary>
    /// Call it only after FirstError and CheckCombinations have found nothing; it checks nothing
    /// again. Relative paths become absolute here, against the current folder at this moment, so a
    /// later change of folder does not move them.
    /// </summary>
    private DesktopOptions Read(ParseResult p)
    {
        // An option that was not typed can still have a result, filled in from its default and
        // marked Implicit. Only a result that is not implicit counts as given by the user.
        bool Given(Option o) => p.GetResult(o) is { Implicit: false };
        var window = new WindowOptions
        {
            Width = p.GetValue(width),
            Height = p.GetValue(height),
            Fullscreen = p.GetValue(fullscreen),
            VSync = !p.GetValue(noVsync),
            Mute = p.GetValue(mute),
            ScreenshotPath = p.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            Frames = p.GetValue(frames),
            ProbeFrames = Given(probeFrames) ? p.GetValue(probeFrames) : 0,
            Demo = p.GetValue(demo),
        };
        // Starts from the defaults and replaces the values that have an option, so a setting
        // without one keeps its default. The seed stays null unless typed, because 0 is a valid
        // seed.
        var adsDefaults = new DesktopAdsSettings();
        var ads = adsDefaults with
        {
            FillRate = p.GetValue(adsFillRate),
            LoadLatency = p.GetValue(adsLatency),
            InitializationDelay = p.GetValue(adsInitDelay),
            RewardedVideoSeconds = p.GetValue(adsVideoSeconds),
            FailLoads = p.GetValue(adsFailLoads),
            FailDisplays = p.GetValue(adsFailDisplays),
            RewardDelay = p.GetValue(adsRewardDelay),
            DuplicateCallbacks = p.GetValue(adsDuplicateCallbacks),
            Seed = Given(adsSeed) ? p.GetValue(adsSeed) : null,
        };
        // The first two options are worded as negatives and the settings as positives, hence the
        // "!": without the switches, tracking is enabled and the identifier is available.
        var privacy = new DesktopPrivacySettings
        {
            AdvertisingTrackingEnabled = !p.GetValue(limitAdTracking),
            AdvertisingIdentifierAvailable = !p.GetValue(noAdvertisingId),
            Locale = p.GetValue(locale),
        };
        // Options left out become the value the run reads as "not asked for": 0 levels for
        // Autoplay, null for MaxFrames, the files and the delay. ScreenSizeGiven is true as soon
        // as --width or --height is typed, even with the default number.
        return new DesktopOptions
        {
            Headless = p.GetValue(headless),
            Autoplay = Given(autoplay) ? p.GetValue(autoplay) : 0,
            SkipLevel = p.GetValue(skipLevel),
            MaxFrames = Given(maxFrames) ? p.GetValue(maxFrames) : null,
            DataDir = p.GetValue(dataDir) is { } dir ? Path.GetFullPath(dir) : DesktopOptions.DefaultDataDir(),
            Reset = p.GetValue(reset),
            Verbose = p.GetValue(verbose),
            AdServer = p.GetValue(adServer) is { } url ? new Uri(url) : null,
            RemoteConfigFile = p.GetValue(remoteConfig) is { } config ? Path.GetFullPath(config) : null,
            RemoteConfigDelay = Given(remoteConfigDelay) ? p.GetValue(remoteConfigDelay) : null,
            AppId = p.GetValue(appId) ?? DesktopOptions.DefaultAppId,
            ResourcesDir = p.GetValue(resources) is { } res ? Path.GetFullPath(res) : null,
            Gallery = p.GetValue(gallery) is { } pictures ? Path.GetFullPath(pictures) : null,
            Window = window,
            ScreenSizeGiven = Given(width) || Given(height),
            Ads = ads,
            Privacy = privacy,
        };
    }

    /// <summary>The first combination that cannot work, with the options named; null when there is none.</summary>
    private string? CheckCombinations(ParseResult p)
    {
        // The rules ask what was typed, not what the values are; otherwise the defaults of
        // --frames or --skip-level would trigger conflicts the user never wrote.
        bool Given(Option o) => p.GetResult(o) is { Implicit: false };

        // --width, --height and --mute are missing from the list on purpose: a headless run has a
        // virtual screen with a size, and is silent anyway.
        if (Given(headless))
        {
            // The array order decides which option is named when several clash: "--headless
            // --frames 10 --screenshot a.png" complains about --screenshot.
            foreach (var windowOnly in new Option[] { screenshot, probeFrames, frames, fullscreen, noVsync, demo, gallery })
            {
                if (Given(windowOnly)) return $"{windowOnly.Name} needs a window; it cannot be combined with --headless";
            }
        }
        // Without one of the two runs that use it, the number would have no effect, so the user is
        // told instead of being ignored.
        if (Given(frames) && !Given(screenshot) && !Given(probeFrames))
            return "--frames counts the frames before a --screenshot or a --probe-frames run; give one of them (or --max-frames to stop after N frames)";
        if (Given(screenshot) && Given(probeFrames))
            return "--screenshot and --probe-frames each end the run; give one of them";
        // --autoplay is not in this list, because with --gallery it limits how many rooms are
        // photographed.
        if (Given(gallery))
        {
            // The gallery plays its own first install from the first room; these would change what it photographs.
            foreach (var other in new Option[] { screenshot, probeFrames, demo, reset, skipLevel, dataDir })
            {
                if (Given(other)) return $"--gallery plays every room from a first install of its own; it cannot be combined with {other.Name}";
            }
        }
        if (Given(fullscreen) && (Given(width) || Given(height)))
            return "--fullscreen takes the monitor's size; it cannot be combined with --width or --height";
        if (Given(autoplay))
        {
            // A --screenshot or --probe-frames run may end an autoplay early (a picture of a level being played); the
            // demonstration room has no game to play.
            if (Given(demo)) return "--demo shows no game; it cannot be combined with --autoplay";
            // Compared only when --skip-level was typed: "--autoplay 5 --skip-level 7" is refused
            // since 7 > 5, while "--autoplay 1" alone passes whatever the default skip level is. A
            // typed 0 passes for any count.
            int levels = p.GetValue(autoplay), skip = p.GetValue(skipLevel);
            if (Given(skipLevel) && skip > levels)
                return $"--skip-level {skip} is past the last level of --autoplay {levels}; give a level from 1 to {levels}, or 0 for none";
        }
        else if (Given(skipLevel))
        {
            return "--skip-level only steers an --autoplay run; give --autoplay N too";
        }
        return null;
    }

    /// <summary>
    /// An arity of zero stops the parser from taking the next word as a value, so in "--mute false"
    /// the word "false" is left over and FirstError refuses it.
    /// </summary>
    private Option<bool> Switch(string name, string description)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        // The empty accepted text keeps a "; ..." tail off the help description; "no value"
        // appears in the README only.
        Register(option, name, description, "", "no value");
        return option;
    }

    /// <summary>
    /// Creates an int option whose own parser checks the range, so a bad number is refused with the
    /// option's name and limits during parsing. Both bounds are inclusive.
    /// </summary>
    private Option<int> WholeNumber(string name, string valueName, int min, int max, int? defaultValue, string description)
    {
        // Three wordings, by which bounds are real: both open gives "a whole number" (--ads-seed),
        // only the upper one open gives "at least 1" (--max-frames), and otherwise both are named
        // (--width: from 64 to 16384).
        string range = max == int.MaxValue && min == int.MinValue ? "a whole number"
            : max == int.MaxValue ? $"a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}"
            : $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        var option = new Option<int>(name)
        {
            HelpName = valueName,
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (IsOptionName(text))
                {
                    // The recorded error refuses the whole command line, so the 0 returned after
                    // it never reaches a run.
                    result.AddError($"{name} needs a value: {range}");
                    return 0;
                }
                // Only a sign and digits are allowed: "1,000", "1e3" and "5.0" fail. A number too
                // large for int, such as 3000000000, makes TryParse return false and gets the same
                // message as one out of range.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
                result.AddError($"{name} takes {range}, not \"{text}\"");
                return 0;
            },
        };
        // Without a factory an option left out reads as 0, which may be outside its range; Read
        // therefore checks Given first for the options that have no default.
        if (defaultValue is int d) option.DefaultValueFactory = _ => d;
        // Two texts are passed: the bare range for the help description and the errors, and the
        // one with the default for the README.
        Register(option, $"{name} {valueName}", description, range, WithDefault(range, defaultValue?.ToString(CultureInfo.InvariantCulture)));
        return option;
    }

    /// <summary>
    /// The double counterpart of WholeNumber, here with a default that is always present.
    /// </summary>
    private Option<double> Number(string name, string valueName, double min, double max, double defaultValue, string description)
    {
        string range = $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        var option = new Option<double>(name)
        {
            HelpName = valueName,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (IsOptionName(text)) result.AddError($"{name} needs a value: {range}");
                else if (TryNumber(text, min, max, out double v)) return v;
                else result.AddError($"{name} takes {range}, not \"{text}\"");
                // Reached only after an error was added; the default merely satisfies the return
                // type.
                return defaultValue;
            },
        };
        Register(option, $"{name} {valueName}", description, range, WithDefault(range, defaultValue.ToString(CultureInfo.InvariantCulture)));
        return option;
    }

    /// <summary>
    /// Like Number, but for float settings and with the fixed value name S.
    /// </summary>
    private Option<float> Seconds(string name, float min, float max, float defaultValue, string description)
    {
        string range = $"seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        var option = new Option<float>(name)
        {
            HelpName = "S",
            DefaultValueFactory = _ => defaultValue,
            CustomParser = result =>
            {
                // Parsing and range check happen in double, and only an accepted value is
                // narrowed. Since the bounds are floats themselves, rounding to float cannot push
                // the result past them.
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (IsOptionName(text)) result.AddError($"{name} needs a value: {range}");
                else if (TryNumber(text, min, max, out double v)) return (float)v;
                else result.AddError($"{name} takes {range}, not \"{text}\"");
                return defaultValue;
            },
        };
        Register(option, name + " S", description, range, WithDefault(range, defaultValue.ToString(CultureInfo.InvariantCulture)));
        return option;
    }

    /// <summary>
    /// The check gets the typed text and returns null to accept it, or a short reason that is put
    /// after the accepted form: "--app-id game" gives "--app-id takes a package name such as
    /// com.tidrel.game; "game" is not one". There is no default, so an option left out reads as
    /// null, which Read replaces or keeps.
    /// </summary>
    private Option<string> Text(string name, string valueName, string accepts, Func<string, string?> check, string description)
    {
        var option = new Option<string>(name)
        {
            HelpName = valueName,
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                // Text that looks like an option is caught before the check runs; a path check
                // would otherwise accept "--mute" as a folder name.
                if (IsOptionName(text)) result.AddError($"{name} needs a value: {accepts}");
                else if (check(text) is { } problem) result.AddError($"{name} takes {accepts}; {problem}");
                // Returns the text as typed, since the check only judges it; Read does the
                // conversion to a full path or an address.
                return text;
            },
        };
        Register(option, $"{name} {valueName}", description, accepts);
        return option;
    }

    /// <summary>
    /// Every helper ends here, so an option cannot be parsed without also being listed in the
    /// README table and known to FirstError. Without a readme text the table shows the accepted
    /// values.
    /// </summary>
    private void Register(Option option, string usage, string description, string accepts, string? readme = null)
    {
        // Replaces any description set earlier, adding the accepted values so that the help names
        // them too.
        option.Description = accepts.Length == 0 ? description : $"{description}; {accepts}";
        accepted[option] = accepts;
        rows.Add(new Row(usage, description, readme ?? accepts));
        root.Options.Add(option);
    }

    // "--autoplay --headless": the next option is no value.
    private static bool IsOptionName(string text) => text.StartsWith("--", StringComparison.Ordinal);

    private static string WithDefault(string range, string? defaultValue) => defaultValue is null ? range : $"{range}, default {defaultValue}";

    /// <summary>
    /// Takes a decimal point and an exponent in any locale ("0.5", "1e2" for 100) but no grouping,
    /// so "0,5" is refused. Because double parsing also reads "NaN" and "Infinity", the finite test
    /// comes before the inclusive bounds.
    /// </summary>
    private static bool TryNumber(string text, double min, double max, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max;

    private static string Escape(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);

    /// <summary>
    /// Gives the absolute form of a typed path, or null when the text cannot be one; it does not
    /// look at whether anything exists there. The path checks below build on it and word the
    /// refusal themselves.
    /// </summary>
    private static string? FullPath(string text)
    {
        // Blank text is turned away here because on Unix a name made of spaces is a legal path and
        // GetFullPath would return one.
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal)) return null;
        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// Accepts a folder that exists or could still be created, and creates nothing itself.
    /// </summary>
    private static string? CheckDataDir(string text)
    {
        // Later messages quote the full path, so the user sees which place a relative path led to.
        if (FullPath(text) is not { } full) return $"\"{text}\" is not a path";
        if (File.Exists(full)) return $"\"{full}\" is a file";
        // The nearest folder that exists must be a folder (not a file in the way of the path).
        for (var parent = Path.GetDirectoryName(full); parent is not null; parent = Path.GetDirectoryName(parent))
        {
            // An existing folder ends the walk, as everything above it must be a folder too. For
            // /tmp/a/b/c with a file at /tmp/a, the walk passes the missing /tmp/a/b and refuses
            // at /tmp/a.
            if (Directory.Exists(parent)) break;
            if (File.Exists(parent)) return $"\"{parent}\" is a file, not a folder";
        }
        // Also reached when the walk runs out of parents without finding anything in the way.
        return null;
    }

    private static string? CheckExistingFile(string text)
    {
        if (FullPath(text) is not { } full) return $"\"{text}\" is not a path";
        // File.Exists is false for a folder, so without this test a folder would be reported as a
        // missing file.
        if (Directory.Exists(full)) return $"\"{full}\" is a folder";
        return File.Exists(full) ? null : $"there is no file \"{full}\"";
    }

    private static string? CheckExistingFolder(string text)
    {
        if (FullPath(text) is not { } full) return $"\"{text}\" is not a path";
        return Directory.Exists(full) ? null : $"there is no folder \"{full}\"";
    }

    /// <summary>
    /// A missing folder passes, as it is created later; only a file at the path itself is refused.
    /// </summary>
    private static string? CheckGalleryFolder(string text)
    {
        if (FullPath(text) is not { } full) return $"\"{text}\" is not a path";
        return File.Exists(full) ? $"\"{full}\" is a file" : null;
    }

    private static string? CheckScreenshotPath(string text)
    {
        if (FullPath(text) is not { } full) return $"\"{text}\" is not a path";
        if (Directory.Exists(full)) return $"\"{full}\" is a folder";
        // The ending is compared without regard to case, so "Shot.PNG" is accepted.
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"\"{text}\" does not end in .png";
        // Taken from the full path, so a bare "shot.png" is checked against the current folder.
        // The folder must exist already, unlike those of --data-dir and --gallery.
        string? folder = Path.GetDirectoryName(full);
        return folder is null || Directory.Exists(folder) ? null : $"there is no folder \"{folder}\"";
    }

    /// <summary>
    /// The scheme test is needed besides the absolute one: "localhost:8080" parses as an absolute
    /// address whose scheme is "localhost", and is refused only because of it.
    /// </summary>
    private static string? CheckHttpAddress(string text)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : $"\"{text}\" is not one";

    private static string? CheckPackageName(string text) => PackageName.IsMatch(text) ? null : $"\"{text}\" is not one";

    private static string? CheckCulture(string text)
    {
        try
        {
            // With predefinedOnly, a name the system has no data for throws; without it, a
            // well-formed but invented name could be accepted.
            var culture = CultureInfo.GetCultureInfo(text, predefinedOnly: true);
            // The invariant culture is a valid culture object but stands for no language or
            // region, so it cannot serve as a device locale.
            return culture.Equals(CultureInfo.InvariantCulture) ? $"\"{text}\" names no language" : null;
        }
        catch (CultureNotFoundException)
        {
            return $"\"{text}\" is not a culture this system knows";
        }
    }
}

/// <summary>What the command line asks for: a run (<see cref="Options"/>), or a text to print and the exit code.</summary>
/// <param name="Options">The run's options; null when the program only prints <paramref name="Text"/>.</param>
/// <param name="ExitCode">0 for help and version, 2 for a refused command line.</param>
/// <param name="Text">Help, version, or the one line that says why the command line is refused.</param>
public sealed record CommandLineOutcome(DesktopOptions? Options, int ExitCode, string? Text)
{
    /// <summary>The command line was refused (the text goes to standard error).</summary>
    public bool IsError => ExitCode != 0;
}
