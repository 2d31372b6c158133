using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Halvern;
using Halvern.Assets;
using Halvern.Data.Config;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// A writer process is killed (SIGKILL) at a random moment while it writes one of the system's files over and over;
/// the next run must find the old or the new generation, never a mix, and must start without a crash. The same folder
/// is reused from kill to kill, so every writer also starts from the state the previous kill left.
/// </summary>
public sealed class KilledWriterTests : IDisposable
{
    private const int Kills = 6;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidrel-reliability-kill", Guid.NewGuid().ToString("N"));
    private readonly Random random = new(15);

    public KilledWriterTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<string> Files => new() { "preferences", "patch", "metadata", "analytics" };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_writer_killed_mid_write_leaves_the_old_or_the_new_content(string kind)
    {
        int previousGeneration = -1;
        for (int kill = 0; kill < Kills; kill++)
        {
            RunAndKill(kind, TimeSpan.FromMilliseconds(random.Next(5, 120)));
            using var log = new Captured(silent: true);
            int generation = kind switch
            {
                "preferences" => CheckPreferences(log),
                "patch" => CheckPatch(log),
                "metadata" => CheckMetadata(),
                "analytics" => CheckAnalytics(previousGeneration),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
            Assert.True(generation >= 0, $"kill {kill}: nothing readable was left");
            previousGeneration = generation;
        }
    }

    private void RunAndKill(string kind, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", typeof(CrashWriter).Assembly.Location, CrashWriter.Command, kind, folder }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var ready = process.StandardOutput.ReadLineAsync();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result == "ready", $"the {kind} writer did not start (exit {(process.HasExited ? process.ExitCode : -1)})");
        Thread.Sleep(after);
        Assert.False(process.HasExited, $"the {kind} writer stopped on its own");
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private HeadlessHost Engine() =>
        new(new HostOptions { DataPath = folder, ResourcesPath = Path.Combine(folder, "none") });

    /// <summary>The generation both keys hold; they are saved together, so they must agree.</summary>
    private int CheckPreferences(Captured log)
    {
        using var host = Engine();
        Assert.Empty(log.ConsoleLines(LogType.Error));
        int generation = PlayerPrefs.GetInt("generation", -1);
        var text = PlayerPrefs.GetString("text", "");
        Assert.Equal(generation.ToString(CultureInfo.InvariantCulture) + CrashWriter.Padding, text);
        return generation;
    }

    /// <summary>
    /// The next start applies the persisted patch only with its own counter-patch: both name the same keys (the
    /// alternating key differs between generations), and the live value is that of the patch file.
    /// </summary>
    private int CheckPatch(Captured log)
    {
        using var host = Engine();
        Halvern.Engine.Application.CacheRuntimeValues();
        ConfigTools.BuildHash = CrashWriter.BuildHash;
        try
        {
            var live = ConfigTools.LoadConfig(CrashWriter.BaseConfig);
            Assert.Empty(log.Framework.Lines(Severity.Error));
            var gen = int.Parse(live.GetPropertyTree("node")!.Properties["gen"].Value, CultureInfo.InvariantCulture);
            var patchPath = Path.Combine(folder, ConfigTools.LastPatchFilename);
            if (!File.Exists(patchPath))
            {
                Assert.Equal(-1, gen);
                return 0;
            }
            var patch = JsonDocument.Parse(File.ReadAllText(patchPath)).RootElement;
            var counter = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, ConfigTools.LastCounterPatchFilename))).RootElement;
            Assert.Equal(patch.EnumerateObject().Select(p => p.Name).Order(), counter.EnumerateObject().Select(p => p.Name).Order());
            var patched = patch.GetProperty("node").GetProperty("gen").GetInt32();
            // A patch written without its preference keys (killed before they were saved) is dropped at start: the shipped values apply.
            Assert.True(gen == patched || gen == -1, $"live generation {gen}, patch file generation {patched}");
            return Math.Max(gen, 0);
        }
        finally
        {
            ConfigTools.BuildHash = string.Empty;
            ConfigTools.ResetConfigCache();
        }
    }

    private int CheckMetadata()
    {
        using var host = Engine();
        Halvern.Engine.Application.CacheRuntimeValues();
        var metadata = Cache.TryLoadFileMeta("Temp/promo_1.meta");
        Assert.NotNull(metadata);
        Assert.Equal(".mp4" + CrashWriter.Padding[..(int)(metadata.fileVersion % 512)], metadata.fileExtension);
        return (int)metadata.fileVersion;
    }

    /// <summary>Complete lines numbered without a gap; at most the last line of each run cut short; the next run appends after it.</summary>
    private int CheckAnalytics(int previousCount)
    {
        var path = Path.Combine(folder, "analytics.jsonl");
        new AnalyticsLog(path).Append(AnalyticsLog.EventKind, "restart");
        var entries = AnalyticsLog.ReadAll(path);
        var lines = File.ReadAllLines(path);
        Assert.Equal("restart", entries[^1].Name);
        Assert.True(lines.Length - entries.Count <= Kills, "more damaged lines than kills");
        // Each run numbers its events from 0: the numbers of one run follow each other.
        var numbers = entries.Where(e => e.Name != "restart").Select(e => int.Parse(e.Parameters["n"], CultureInfo.InvariantCulture)).ToList();
        for (int i = 1; i < numbers.Count; i++) Assert.True(numbers[i] == numbers[i - 1] + 1 || numbers[i] == 0, $"event {numbers[i]} follows {numbers[i - 1]}");
        Assert.True(entries.Count > previousCount, "events of earlier runs were lost");
        return entries.Count;
    }
}
