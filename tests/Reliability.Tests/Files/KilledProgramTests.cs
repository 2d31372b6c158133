using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvern.Assets;
using Tidrel.AdServer;
using Tidrel.Desktop.Sdk;
using Tidrel.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// The built program, headless and playing by itself, is killed with SIGKILL at 100 moments spread over its first
/// seconds (start-up, the consent popup and its answer, level ends and skips, promo downloads) and restarted after each
/// kill. Whatever the moment: every restart starts; a level whose completion (or skip) reached the analytics log is
/// never played again; a consent answer that reached the log is stored; the preferences are never half-written; every
/// cache record names a file of the size it records. Kills run in a few processes side by side, each on its own folder.
/// </summary>
public sealed class KilledProgramTests(ITestOutputHelper output) : IDisposable
{
    private const int Folders = 20;
    private const int KillsPerFolder = 5;

    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-reliability-killed", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One kill, <paramref name="DelayMs"/> after the process start or after its first interactive frame.</summary>
    private sealed record Kill(int Folder, int Index, bool FromStart, int DelayMs, string Moment, bool DownloadInFlight, bool Started, List<string> Failures);

    [Fact]
    public async Task Progress_and_consent_that_were_logged_survive_a_kill_at_any_moment()
    {
        var kills = new ConcurrentBag<Kill>();
        int parallel = Math.Clamp(Environment.ProcessorCount / 2, 2, 6);
        using var slots = new SemaphoreSlim(parallel);
        var chains = Enumerable.Range(0, Folders).Select(async folder =>
        {
            await slots.WaitAsync();
            try
            {
                await RunChainAsync(folder, kills);
            }
            finally
            {
                slots.Release();
            }
        });
        await Task.WhenAll(chains);

        var all = kills.OrderBy(k => k.Folder).ThenBy(k => k.Index).ToList();
        var table = Table(all);
        output.WriteLine(table);
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "tidrel-killed-program-table.md"), table);
        Assert.Equal(Folders * KillsPerFolder, all.Count);
        var failures = all.SelectMany(k => k.Failures.Select(f => $"folder {k.Folder} kill {k.Index} at {k.DelayMs} ms after {(k.FromStart ? "start" : "the first frame")} ({k.Moment}): {f}")).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The spread reached the moments it is meant for.
        Assert.Contains(all, k => k.Moment == Moments.Consent);
        Assert.Contains(all, k => k.Moment.StartsWith("after ", StringComparison.Ordinal));
    }

    /// <summary>
    /// When kill <paramref name="index"/> of <paramref name="folder"/> falls: counted from the process start for a
    /// quarter of the kills (start-up), else from its first interactive frame. The first kill of most folders falls in
    /// the first 400 ms of play, while the consent popup is shown and answered (a folder is asked only until it answers);
    /// the others anywhere in the first two and a half seconds of play (level ends, skips, promo downloads).
    /// </summary>
    private static (bool FromStart, int DelayMs) Delay(int folder, int index)
    {
        if (index == 0) return folder < 15 ? (false, folder * 27) : (true, 150 + (folder - 15) * 180);
        int k = folder * (KillsPerFolder - 1) + index - 1;
        return k % 8 == 0 ? (true, 100 + (k * 37 % 80) * 18) : (false, (k * 37 % 80) * 31);
    }

    /// <summary>Media answers of the ad server that the odd folders use: slow enough that kills land during downloads.</summary>
    private static readonly TimeSpan SlowMedia = TimeSpan.FromMilliseconds(300);

    private async Task RunChainAsync(int folder, ConcurrentBag<Kill> kills)
    {
        var data = Path.Combine(root, folder.ToString(CultureInfo.InvariantCulture));
        // Even folders run as a player does (the program starts its own ad server); odd ones use a server of this test
        // whose media answers are slow, and which tells whether a download is under way at the kill.
        await using var server = folder % 2 == 1 ? await AdServerHost.StartAsync(new AdServerOptions { Port = 0, EnableFaults = true }) : null;
        server?.Faults.SetDelay(AdServerRoute.Media, SlowMedia);
        string[] serverOption = server is null ? [] : ["--ad-server", server.BaseAddress.ToString()];
        for (int index = 0; index < KillsPerFolder; index++)
        {
            var (fromStart, delay) = Delay(folder, index);
            int before = Entries(data).Count;
            bool consentBefore = Entries(data).Any(IsConsentLine);
            bool download = await RunAndKillAsync(data, fromStart, delay, serverOption, server);
            var failures = new List<string>();
            var afterKill = Entries(data);
            var killed = afterKill.Skip(before).ToList();
            CheckStoredState(data, afterKill, failures);

            // The restart: it must start, and go on from the stored level.
            var (code, text) = await BuiltProgram.RunAsync(["--headless", "--max-frames", "60", "--data-dir", data, .. serverOption]);
            bool started = code == 0;
            if (!started) failures.Add($"the restart exited with {code}: {text}");
            foreach (var line in BuiltProgram.Problems(text).Where(IsProblem)) failures.Add("the restart logged " + line);
            var restart = Entries(data).Skip(afterKill.Count).ToList();
            CheckLevelGoesOn(afterKill, restart, failures);

            kills.Add(new Kill(folder, index, fromStart, delay, Moment(killed, consentBefore), download, started, failures));
        }
    }

    /// <summary>
    /// An error or exception line, except those a restart ends with when it stops after its few frames (the consent
    /// popup still open, a promo download still running).
    /// </summary>
    private static bool IsProblem(string line) =>
        !line.StartsWith("[warn]", StringComparison.Ordinal)
        && !line.Contains("popup was removed before it was acknowledged", StringComparison.Ordinal)
        // A promo download still running when the restart's few frames are over is cut off by its exit; against a server
        // other than its own, the banner host page comes from the publisher's content host (unreachable here).
        && !line.StartsWith("[error] [CP] Could not download asset ", StringComparison.Ordinal);

    private static class Moments
    {
        public const string BeforeLevel = "start-up, before the first level started";
        public const string Consent = "consent popup open or being answered";
        public const string Playing = "playing, before a level end";
    }

    private static string Moment(List<AnalyticsLogEntry> killed, bool consentBefore)
    {
        if (!killed.Any(e => e.Name.StartsWith("Level_Start_", StringComparison.Ordinal))) return Moments.BeforeLevel;
        if (!consentBefore && !killed.Any(IsConsentLine)) return Moments.Consent;
        int ends = killed.Count(e => e.Kind == AnalyticsLog.EventKind && IsLevelEnd(e.Name));
        return ends == 0 ? Moments.Playing : ends == 1 ? "after 1 level end" : "after 2+ level ends";
    }

    private static bool IsConsentLine(AnalyticsLogEntry e) => e.Kind == AnalyticsLog.ConsentKind;

    private static bool IsLevelEnd(string name) =>
        name.StartsWith("Level_Completed_", StringComparison.Ordinal) || name.StartsWith("Skip_Level_", StringComparison.Ordinal);

    /// <summary>The files as the kill left them.</summary>
    private static void CheckStoredState(string data, List<AnalyticsLogEntry> log, List<string> failures)
    {
        var prefsPath = Path.Combine(data, "prefs.json");
        Dictionary<string, JsonElement> prefs = new(StringComparer.Ordinal);
        if (File.Exists(prefsPath))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
                foreach (var p in doc.RootElement.EnumerateObject()) prefs[p.Name] = p.Value.Clone();
            }
            catch (JsonException e)
            {
                failures.Add("prefs.json is half-written: " + e.Message);
            }
        }
        int Stored(string key) => prefs.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

        foreach (var consent in log.Where(IsConsentLine))
        {
            int expected = consent.Parameters.GetValueOrDefault("granted") == "true" ? 1 : 2;
            if (Stored("consent_status_Analytics") != expected)
                failures.Add($"the log says analytics consent {consent.Parameters.GetValueOrDefault("granted")}, the stored status is {Stored("consent_status_Analytics")}");
            if (Stored("consent_status_PrivacyPolicy") == 0) failures.Add("the consent was logged, the privacy-policy status is not stored");
        }

        var temp = Path.Combine(data, AssetsUtility.TemporaryFilesRelativePath);
        if (!Directory.Exists(temp)) return;
        foreach (var record in Directory.GetFiles(temp, "*" + Cache.MetaExtension))
        {
            AssetMetadata metadata;
            try
            {
                metadata = AssetMetadata.FromJson(File.ReadAllText(record));
            }
            catch (FormatException e)
            {
                failures.Add($"{Path.GetFileName(record)} is half-written: {e.Message}");
                continue;
            }
            var file = record[..^Cache.MetaExtension.Length] + metadata.fileExtension;
            if (!File.Exists(file)) failures.Add($"{Path.GetFileName(record)} names {Path.GetFileName(file)}, which is missing");
            else if (metadata.fileSize >= 0 && new FileInfo(file).Length != metadata.fileSize)
                failures.Add($"{Path.GetFileName(file)} has {new FileInfo(file).Length} bytes, its record says {metadata.fileSize}");
        }
    }

    /// <summary>The restart starts the level after the last one the log reports as completed or skipped (or, when the kill came between storing and logging, the one after that).</summary>
    private static void CheckLevelGoesOn(List<AnalyticsLogEntry> before, List<AnalyticsLogEntry> restart, List<string> failures)
    {
        var start = restart.FirstOrDefault(e => e.Name.StartsWith("Level_Start_", StringComparison.Ordinal));
        if (start is null)
        {
            failures.Add("the restart started no level");
            return;
        }
        int shown = Number(start.Name);
        int last = before.Where(e => e.Kind == AnalyticsLog.EventKind && IsLevelEnd(e.Name)).Select(e => Number(e.Name)).DefaultIfEmpty(0).Max();
        if (shown < last + 1) failures.Add($"the log says level {last} was completed, the restart plays level {shown} again");
        if (shown > last + 2) failures.Add($"the restart plays level {shown}, the last level the log reports is {last}");
    }

    private static int Number(string eventName) => int.Parse(eventName[(eventName.LastIndexOf('_') + 1)..], CultureInfo.InvariantCulture);

    private static List<AnalyticsLogEntry> Entries(string data) => AnalyticsLog.ReadAll(Path.Combine(data, DesktopSdkSettings.AnalyticsLogFileName));

    /// <summary>
    /// Starts an autoplay run on <paramref name="data"/> and kills it <paramref name="delayMs"/> after its start or after
    /// its first interactive frame; true when a download was in flight at the kill.
    /// </summary>
    private static async Task<bool> RunAndKillAsync(string data, bool fromStart, int delayMs, string[] serverOption, AdServerHost? server)
    {
        using var process = Process.Start(BuiltProgram.StartInfo(["--headless", "--autoplay", "50", "--data-dir", data, .. serverOption]))!;
        process.StandardInput.Close();
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stdout = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("first interactive frame", StringComparison.Ordinal)) firstFrame.TrySetResult();
            firstFrame.TrySetResult();
        });
        var stderr = process.StandardError.ReadToEndAsync();
        // A safety net only: the first frame comes within a second or two even on a loaded machine.
        if (!fromStart) await firstFrame.Task.WaitAsync(TimeSpan.FromMinutes(1));
        await Task.Delay(delayMs);
        var temp = Path.Combine(data, AssetsUtility.TemporaryFilesRelativePath);
        bool download = server?.Records.ActiveMediaTransfers > 0
            || (Directory.Exists(temp) && Directory.EnumerateFiles(temp, "*" + Halvern.Net.FileDownloader.PartialFileExtension).Any());
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already exited (it must not have: 50 levels take far longer than the delays).
        }
        await process.WaitForExitAsync();
        await Task.WhenAll(stdout, stderr);
        return download;
    }

    private static string Row(string label, List<Kill> kills)
    {
        static string Span(IEnumerable<int> delays) => delays.Any() ? $"{delays.Min()}–{delays.Max()}" : "–";
        var fromStart = kills.Where(k => k.FromStart).Select(k => k.DelayMs).ToList();
        var afterFrame = kills.Where(k => !k.FromStart).Select(k => k.DelayMs).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {kills.Count} | {Span(fromStart)} ({fromStart.Count}) | {Span(afterFrame)} ({afterFrame.Count}) | {kills.Count(k => k.DownloadInFlight)} | {kills.Count(k => k.Started)} | {kills.Count(k => k.Failures.Count == 0)} |");
    }

    private static string Table(List<Kill> kills)
    {
        var text = new StringBuilder();
        text.AppendLine("| moment of the kill (from the analytics log) | kills | ms after start | ms after first frame | downloads in flight | restarts that started | kills with every invariant held |");
        text.AppendLine("| --- | --- | --- | --- | --- | --- | --- |");
        foreach (var group in kills.GroupBy(k => k.Moment).OrderBy(g => g.Average(k => k.FromStart ? k.DelayMs - 1000 : k.DelayMs)))
            text.AppendLine(Row(group.Key, group.ToList()));
        text.AppendLine(Row("all", kills));
        return text.ToString();
    }
}
