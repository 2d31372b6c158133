using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvern.Assets;
using Halvern.Data.Config;
using Tidrel.Desktop.Sdk;
using Tidrel.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// Every kind of file in a returning player's data folder, damaged in each way a crash, a full disk, a bad copy or a
/// confused user leaves it, under the built program: it plays on (exit 0), says so in at most one line that names the
/// file, falls back soundly, and loses nothing else (the level, the consent, the persisted patch, the other files).
/// </summary>
public sealed class DamagedDataFolderTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-reliability-damaged", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)) Writable(dir);
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public enum Damage
    {
        Empty,
        Truncated,
        RandomBytes,
        WrongShape,
        Oversized,
        FolderInPlace,
        Unwritable,
    }

    private const string PatchText = """{"tidrelDamageTest":{"kept":"1"}}""";

    /// <summary>The file kinds: a name in the folder (a pattern for the cache) and what else must survive its damage.</summary>
    private static readonly string[] Kinds =
    [
        "prefs.json",
        ConfigTools.LastPatchFilename,
        ConfigTools.LastCounterPatchFilename,
        DesktopSdkSettings.DefaultRemoteConfigFileName,
        DesktopSdkSettings.AnalyticsLogFileName,
        "advertising_id.txt",
        "Temp/promo_*.meta",
        "Temp/promo_*.gif",
    ];

    private string adServer = "";

    private sealed record Outcome(string Kind, Damage Damage, string Line, List<string> Failures);

    [Fact]
    public async Task Each_damaged_file_gives_at_most_one_line_and_loses_nothing_else()
    {
        // One ad server for every run, so the promo media addresses (and their cache files) stay the same from run to run.
        await using var server = await Tidrel.AdServer.AdServerHost.StartAsync(new Tidrel.AdServer.AdServerOptions { Port = 0 });
        adServer = server.BaseAddress.ToString();
        var seed = await SeedAsync();
        var seedPrefs = ReadPrefs(seed);
        // The level the player is at: the last one started (and not completed).
        int seedLevel = Number(Entries(seed).Last(e => e.Name.StartsWith("Level_Start_", StringComparison.Ordinal)).Name);

        var outcomes = new ConcurrentBag<Outcome>();
        using var slots = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 2, 6));
        var cases = from kind in Kinds from damage in Enum.GetValues<Damage>() select (kind, damage);
        await Task.WhenAll(cases.Select(async c =>
        {
            await slots.WaitAsync();
            try
            {
                outcomes.Add(await RunCaseAsync(seed, seedPrefs, seedLevel, c.kind, c.damage));
            }
            finally
            {
                slots.Release();
            }
        }));

        var table = Table(outcomes.ToList());
        output.WriteLine(table);
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "tidrel-damaged-files-table.md"), table);
        var failures = outcomes.SelectMany(o => o.Failures.Select(f => $"{o.Kind} {o.Damage}: {f}")).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private async Task<Outcome> RunCaseAsync(string seed, Dictionary<string, string> seedPrefs, int seedLevel, string kind, Damage damage)
    {
        var data = Path.Combine(root, kind.Replace('/', '_').Replace('*', 'x') + "-" + damage);
        Copy(seed, data);
        // Every cache file of the kind is damaged: which promos a run shows depends on the server's queue.
        var targets = Resolve(data, kind);
        var untouched = targets.SelectMany(t => Snapshot(data, except: t, damage)).Where(u => !targets.Contains(u.Path)).ToList();
        foreach (var target in targets) Apply(target, damage);
        int logBefore = Entries(data).Count;

        var (code, text) = await BuiltProgram.RunAsync("--headless", "--autoplay", "1", "--skip-level", "0", "--data-dir", data, "--ad-server", adServer);
        Writable(data);
        var failures = new List<string>();
        if (code != 0) failures.Add($"exit {code}: {text}");
        var problems = Problems(text);
        // A promo whose cache file cannot be written fails its download, and the promo service reports every failed
        // download in its own line (with the address): beside the line that names the folder, that one is expected.
        if (damage == Damage.FolderInPlace && kind.StartsWith("Temp/", StringComparison.Ordinal))
            problems.RemoveAll(l => l.StartsWith("[error] [CP] Could not download asset ", StringComparison.Ordinal));
        if (problems.Count > targets.Count) failures.Add("more than one line a file: " + string.Join(" | ", problems));
        foreach (var problem in problems.Where(p => !targets.Any(t => p.Contains(Path.GetFileName(t), StringComparison.Ordinal))))
            failures.Add("the line does not name the file: " + problem);

        // Nothing else lost.
        foreach (var (path, bytes) in untouched)
        {
            if (!File.Exists(path)) failures.Add($"{Path.GetRelativePath(data, path)} was removed");
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) failures.Add($"{Path.GetRelativePath(data, path)} was changed");
        }
        if (damage == Damage.FolderInPlace && targets.Any(t => !File.Exists(Path.Combine(t, "inside.txt")))) failures.Add("the folder in its place was not left alone");
        if (kind != "prefs.json")
        {
            var prefs = ReadPrefs(data);
            // A damaged patch is dropped with its keys; every other damage keeps them.
            bool patch = kind.StartsWith("last", StringComparison.Ordinal);
            foreach (var key in seedPrefs.Keys.Where(k => k.StartsWith("consent_status_", StringComparison.Ordinal) || (!patch && k.StartsWith("Core_", StringComparison.Ordinal))))
                if (prefs.GetValueOrDefault(key) != seedPrefs[key]) failures.Add($"{key} is {prefs.GetValueOrDefault(key)}, was {seedPrefs[key]}");
            var start = Entries(data).Skip(kind == DesktopSdkSettings.AnalyticsLogFileName ? 0 : logBefore).FirstOrDefault(e => e.Name.StartsWith("Level_Start_", StringComparison.Ordinal) && e.Kind == AnalyticsLog.DesignEventKind);
            if (kind != DesktopSdkSettings.AnalyticsLogFileName && (start is null || Number(start.Name) != seedLevel))
                failures.Add($"the run started {start?.Name ?? "no level"}, not level {seedLevel}");
        }
        else if (damage is not (Damage.FolderInPlace or Damage.Unwritable))
        {
            if (Directory.GetFiles(data, "prefs.json.*.corrupt").Length != 1) failures.Add("no dated copy of the damaged preferences");
        }
        var shown = problems.Count == 0 ? "no line" : (problems.Count > 1 ? $"{problems.Count} lines ({targets.Count} files), first: " : "") + problems[0].Replace(data + "/", "", StringComparison.Ordinal);
        return new Outcome(kind, damage, shown, failures);
    }

    /// <summary>A returning player's folder: two levels played by the built program, and a persisted remote patch that belongs to the build.</summary>
    private async Task<string> SeedAsync()
    {
        var seed = Path.Combine(root, "seed");
        var (code, text) = await BuiltProgram.RunAsync("--headless", "--autoplay", "2", "--skip-level", "0", "--data-dir", seed, "--ad-server", adServer);
        Assert.True(code == 0, text);
        File.WriteAllText(Path.Combine(seed, ConfigTools.LastPatchFilename), PatchText);
        File.WriteAllText(Path.Combine(seed, ConfigTools.LastCounterPatchFilename), """{"tidrelDamageTest":null}""");
        var prefsPath = Path.Combine(seed, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(prefsPath))!.AsObject();
        prefs[ConfigTools.PatchedConfigHashKey] = Halvern.Data.Config.ConfigHash.HashValue;
        prefs[ConfigTools.LastPatchIdKey] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(PatchText)));
        File.WriteAllText(prefsPath, prefs.ToJsonString());
        // A clean restart of the seed says nothing.
        var check = Path.Combine(root, "seed-check");
        Copy(seed, check);
        (code, text) = await BuiltProgram.RunAsync("--headless", "--autoplay", "1", "--skip-level", "0", "--data-dir", check, "--ad-server", adServer);
        Assert.True(code == 0 && Problems(text).Count == 0, text);
        return seed;
    }

    /// <summary>
    /// The run's problem lines, without the one a run against an ad server other than its own always has (the banner
    /// host page then comes from the publisher's content host, which tests cannot reach).
    /// </summary>
    private static List<string> Problems(string text) =>
        BuiltProgram.Problems(text).Where(l => !l.Contains("Could not download asset https://content.halvern.net/", StringComparison.Ordinal)).ToList();

    private static List<string> Resolve(string data, string kind)
    {
        if (!kind.Contains('*', StringComparison.Ordinal)) return [Path.Combine(data, kind)];
        var dir = Path.Combine(data, Path.GetDirectoryName(kind)!);
        var found = Directory.GetFiles(dir, Path.GetFileName(kind)).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(found);
        return found;
    }

    /// <summary>The files that must come out of the run as they went in: the patch pair (unless one of it is damaged) and, for a cache file, the other of its pair.</summary>
    private static List<(string Path, byte[] Bytes)> Snapshot(string data, string except, Damage damage)
    {
        var paths = new List<string>
        {
            Path.Combine(data, ConfigTools.LastPatchFilename),
            Path.Combine(data, ConfigTools.LastCounterPatchFilename),
        };
        if (except.EndsWith(Cache.MetaExtension, StringComparison.Ordinal) && damage == Damage.FolderInPlace)
            paths.AddRange(Directory.GetFiles(Path.GetDirectoryName(except)!, Path.GetFileNameWithoutExtension(except) + ".*").Where(p => p != except));
        if (except.EndsWith(".gif", StringComparison.Ordinal) && damage == Damage.FolderInPlace)
            paths.Add(Path.ChangeExtension(except, Cache.MetaExtension));
        // The patch pair is damaged on purpose: the program may drop it.
        return paths.Where(p => p != except && !(Path.GetFileName(except).StartsWith("last", StringComparison.Ordinal) && Path.GetFileName(p).StartsWith("last", StringComparison.Ordinal)))
            .Select(p => (p, File.ReadAllBytes(p))).ToList();
    }

    private static void Apply(string path, Damage damage)
    {
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        switch (damage)
        {
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Truncated:
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.RandomBytes:
                var noise = new byte[Math.Max(64, bytes.Length)];
                new Random(19).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case Damage.WrongShape:
                File.WriteAllText(path, """[1, "two", {"three": 3}]""");
                break;
            case Damage.Oversized:
                using (var stream = File.OpenWrite(path))
                {
                    stream.Seek(0, SeekOrigin.End);
                    stream.Write(Encoding.ASCII.GetBytes(new string(' ', 8 << 20)));
                }
                break;
            case Damage.FolderInPlace:
                File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "not the program's");
                break;
            case Damage.Unwritable:
                if (Environment.UserName == "root" || OperatingSystem.IsWindows())
                {
                    // Permissions do not stop root: a file that takes no byte stands in (every write fails with "no space").
                    File.Delete(path);
                    File.CreateSymbolicLink(path, "/dev/full");
                }
                else
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead);
                    File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                }
                break;
        }
    }

    private static void Writable(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    private static Dictionary<string, string> ReadPrefs(string data)
    {
        var prefs = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(data, "prefs.json");
        if (!File.Exists(path)) return prefs;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        foreach (var p in doc.RootElement.EnumerateObject()) prefs[p.Name] = p.Value.ToString();
        return prefs;
    }

    private static List<AnalyticsLogEntry> Entries(string data) => AnalyticsLog.ReadAll(Path.Combine(data, DesktopSdkSettings.AnalyticsLogFileName));

    private static int Number(string eventName) => int.Parse(eventName[(eventName.LastIndexOf('_') + 1)..], CultureInfo.InvariantCulture);

    private static string Table(List<Outcome> outcomes)
    {
        var damages = Enum.GetValues<Damage>();
        var text = new StringBuilder();
        text.AppendLine("| file | " + string.Join(" | ", damages) + " |");
        text.AppendLine("| --- |" + string.Concat(damages.Select(_ => " --- |")));
        foreach (var kind in Kinds)
        {
            text.Append("| ").Append(kind).Append(" |");
            foreach (var damage in damages)
            {
                var o = outcomes.Single(x => x.Kind == kind && x.Damage == damage);
                var line = o.Line.Length > 110 ? o.Line[..110] + "…" : o.Line;
                text.Append(' ').Append(o.Failures.Count == 0 ? "ok" : "FAILED").Append(": ").Append(line.Replace("|", "\\|", StringComparison.Ordinal)).Append(" |");
            }
            text.AppendLine();
        }
        return text.ToString();
    }
}
