/*
 * Starts the program as a child process through TidrelProcess and judges it by its exit code, its
 * console output and the files in its data folder. The tests expect exit code 2 for a refused
 * command line, 1 for a failed autoplay and 0 for a clean end. Most tests wait for the run to
 * finish; the Ctrl+C test keeps the process, polls its log for the first frame and then signals
 * it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tidrel.Desktop.Launch;
using Tidrel.Desktop.Tests.Screens;
using Torvane.MXSDK;

namespace Tidrel.Desktop.Tests.Launch;

/// <summary>
/// The built program as a player starts it: refused command lines, the version, a quiet console with the full log in
/// the data folder, runs that end by frame count or by Ctrl+C, and an autoplay that says why it failed.
/// </summary>
public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the Guid gives each
    /// case its own folder and the repeated name "data" cannot collide.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-program", Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which must not turn
        // a finished test into a failure.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each row holds the arguments and the exact line expected. The rows differ in kind: NaN and
    /// 1e30 fall outside a range, --screenshot conflicts with --headless, level 5 lies past an
    /// autoplay of 3, and --colour is unknown.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--ads-fill-rate", "NaN"], "tidrel: --ads-fill-rate takes a number from 0 to 1, not \"NaN\" (see --help)" },
        { ["--ads-latency", "1e30"], "tidrel: --ads-latency takes seconds from 0 to 600, not \"1e30\" (see --help)" },
        { ["--headless", "--screenshot", "shot.png"], "tidrel: --screenshot needs a window; it cannot be combined with --headless (see --help)" },
        { ["--headless", "--autoplay", "3", "--skip-level", "5"], "tidrel: --skip-level 5 is past the last level of --autoplay 3; give a level from 1 to 3, or 0 for none (see --help)" },
        { ["--colour"], "tidrel: unknown option \"--colour\" (see --help)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_command_line_prints_one_line_exits_2_and_touches_nothing(string[] args, string line)
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Planted so that --reset has something to delete; if the file survives, the command line
        // was checked before the reset.
        string kept = Path.Combine(data, "prefs.json");
        File.WriteAllText(kept, "{}");

        // The valid --reset comes before the bad arguments, so a program that acted on options
        // while still reading them would be caught.
        var run = await TidrelProcess.ProgramAsync(["--data-dir", data, "--reset", .. args]);

        Assert.Equal((2, line), (run.ExitCode, run.Output.Trim()));
        Assert.True(File.Exists(kept), "the data folder was reset although the command line was refused");
        Assert.False(File.Exists(Path.Combine(data, ProgramLog.FileName)));
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_is_refused_before_anything_runs()
    {
        string file = Path.Combine(root, "not-a-folder");
        // The text is compared after the run, which shows that the file was neither deleted nor
        // overwritten.
        File.WriteAllText(file, "mine");

        var run = await TidrelProcess.HeadlessAsync("--data-dir", file, "--reset");

        Assert.Equal((2, $"tidrel: --data-dir takes a folder, created when missing; \"{file}\" is a file (see --help)"), (run.ExitCode, run.Output.Trim()));
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public async Task Version_names_the_game_and_the_sdk()
    {
        var run = await TidrelProcess.ProgramAsync("--version");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal([$"Tidrel {GameLauncher.GameVersion}", $"MXSDK Version {MXSDKVersion.Version}"], run.Output.Trim().Split('\n'));
    }

    [Fact]
    public async Task A_headless_run_ends_after_max_frames_with_a_quiet_console_and_the_full_log_in_the_data_folder()
    {
        string data = Path.Combine(root, "data");

        // A first install: the consent popup is still open when the run ends.
        var run = await TidrelProcess.HeadlessAsync("--data-dir", data, "--reset", "--max-frames", "600");

        // The output is passed as the failure message, since a bare exit code would not tell why
        // the child process failed.
        Assert.True(run.ExitCode == 0, run.Output);
        // Quiet: no developer line and no error; a warning may say that the ad server's usual port is taken (tests run side by side).
        Assert.DoesNotContain("[info]", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", run.Output, StringComparison.Ordinal);
        // The first frame marker belongs in the log, where the Ctrl+C test looks for it, and not
        // on a quiet console.
        Assert.DoesNotContain(FirstFrameMarker.LinePrefix, run.Output, StringComparison.Ordinal);
        string log = File.ReadAllText(Path.Combine(data, ProgramLog.FileName));
        Assert.Contains("[info] [social] SDK initialised", log, StringComparison.Ordinal);
        Assert.Contains("[info] services shut down; exit code 0", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);

        // Runs again in the same folder without --reset; --verbose now brings the info lines to
        // the console that the first run kept off it.
        var verbose = await TidrelProcess.HeadlessAsync("--data-dir", data, "--max-frames", "60", "--verbose");
        Assert.Equal(0, verbose.ExitCode);
        Assert.Contains("[info] [sdk] desktop stand-ins installed", verbose.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Ctrl_c_ends_a_headless_run_cleanly_through_the_services_shut_down()
    {
        string data = Path.Combine(root, "data");
        string logFile = Path.Combine(data, ProgramLog.FileName);
        // Ctrl+C is SIGINT; where this process was started with SIGINT ignored (a background job of a script), its
        // children ignore it too, so the termination signal, which takes the same way out, stands in.
        string signal = SigIntIgnored() ? "TERM" : "INT";
        using var program = TidrelProcess.StartHeadless("--data-dir", data, "--reset");
        try
        {
            var waited = Stopwatch.StartNew();
            // The marker shows that the program is up and drawing frames, so the signal tests the
            // shutdown of a running game and not of one half started. An early exit also ends the
            // wait, and the assertion below then reports the log.
            while (!LogHas(logFile, FirstFrameMarker.LinePrefix) && !program.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90))
                await Task.Delay(100);
            Assert.False(program.HasExited, "the program stopped on its own: " + Read(logFile));

            // Process.Kill would end the program at once with no chance to shut down, so the kill
            // command sends the chosen signal instead.
            using (var kill = Process.Start("kill", ["-" + signal, program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await program.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Reached with the program still alive when an assertion failed or the 60 second wait
            // was cancelled; without this the child would outlive the test.
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }

        Assert.Equal(0, program.ExitCode);
        string log = Read(logFile);
        Assert.Contains($"SIG{signal} received", log, StringComparison.Ordinal);
        Assert.Contains("services shut down after an interruption; exit code 0", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_autoplay_whose_skip_gets_no_video_says_why()
    {
        string config = Path.Combine(root, "remote.json");
        // No promo videos in place of the network's: the skip can only come from the test network, which fills nothing.
        File.WriteAllText(config, """{"ZodaInterstitialInterval": "-1", "ZodaRewardedInterval": "-1", "AD_Config": {"isAdActive": false}}""");

        var run = await TidrelProcess.HeadlessAsync("--data-dir", Path.Combine(root, "data"), "--reset", "--autoplay", "1", "--skip-level", "1",
            "--ads-fill-rate", "0", "--remote-config", config);

        Assert.True(run.ExitCode == 1, run.Output);
        // The seconds waited vary and are matched loosely, but the reason is fixed: fill rate 0
        // comes from the arguments, and 0.5 s is the load time in force when --ads-latency is not
        // given.
        Assert.True(Regex.IsMatch(run.Output, @"autoplay: 0 levels completed, 0 skipped, .*1 consent popup, .*; failed: no rewarded video became ready within \d+ s \(fill rate 0, loads take 0\.5 s\)"), run.Output);
    }

    [Fact]
    public async Task A_one_level_autoplay_counts_in_the_singular()
    {
        var run = await TidrelProcess.HeadlessAsync("--data-dir", Path.Combine(root, "data"), "--reset", "--autoplay", "1", "--skip-level", "0");

        Assert.True(run.ExitCode == 0, run.Output);
        // Counts that vary between runs accept both forms through "s?", while the single level and
        // popup must be singular. Multiline anchors the pattern to one line of the output, and
        // "\r?" is there because $ matches only before "\n".
        Assert.True(Regex.IsMatch(run.Output, @"^autoplay: 1 level completed, 0 skipped, \d+ interstitials?, 0 rewarded videos, \d+ promo ads?, 1 consent popup, \d+ frames, [\d.]+ s\r?$", RegexOptions.Multiline), run.Output);
    }

    /// <summary>
    /// Linux lists the ignored signals as a hexadecimal mask in which signal n is bit n-1, so
    /// SIGINT, number 2, is 0x2. A mask ending in 2 gives true; 1000, which is signal 13 alone,
    /// gives false. A missing line counts as not ignored.
    /// </summary>
    private static bool SigIntIgnored()
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }

    private static bool LogHas(string path, string text) => Read(path).Contains(text, StringComparison.Ordinal);

    /// <summary>
    /// Sharing is set to ReadWrite because the program may still have the log open for writing. A
    /// file or folder that does not exist yet reads as empty text, which lets the polling start
    /// before the log has been created.
    /// </summary>
    private static string Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
