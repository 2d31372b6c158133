using System.Globalization;
using System.Text.Json;
using Halvern.Assets;
using Halvern.Data.Config;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// The process that the crash tests kill: it writes one of the system's files over and over, each write a new
/// generation, until it is killed. Run as <c>dotnet exec Reliability.Tests.dll crash-writer KIND FOLDER</c>; it prints
/// "ready" once the first generation is on disk.
/// </summary>
public static class CrashWriter
{
    public const string Command = "crash-writer";

    /// <summary>Filler that makes every write take long enough to be cut.</summary>
    public static readonly string Padding = new('p', 64 * 1024);

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != Command) return 2;
        var folder = args[2];
        switch (args[1])
        {
            case "preferences": return Preferences(folder);
            case "patch": return Patch(folder);
            case "metadata": return Metadata(folder);
            case "analytics": return Analytics(folder);
            default: return 2;
        }
    }

    /// <summary>The patch of generation <paramref name="i"/>: it sets "gen" and one of two alternating keys, so a patch and the counter-patch of another generation have different keys.</summary>
    public static string PatchText(int i) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["node"] = new Dictionary<string, object> { ["gen"] = i, ["pad"] = Padding },
        ["other" + (i % 2).ToString(CultureInfo.InvariantCulture)] = i,
    });

    public const string BaseConfig = """{"node":{"gen":-1,"pad":""},"other0":-1,"other1":-1}""";

    public const string BuildHash = "crash-test-build";

    private static HeadlessHost Engine(string folder)
    {
        var host = new HeadlessHost(new HostOptions { DataPath = folder, ResourcesPath = Path.Combine(folder, "none") });
        HalvernApplication.CacheRuntimeValues();
        return host;
    }

    private static void Ready()
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }

    private static int Preferences(string folder)
    {
        using var host = Engine(folder);
        for (int i = 0; ; i++)
        {
            // Two keys that are always saved together: a mix of two saves would show different generations.
            PlayerPrefs.SetInt("generation", i);
            PlayerPrefs.SetString("text", i.ToString(CultureInfo.InvariantCulture) + Padding);
            PlayerPrefs.Save();
            if (i == 0) Ready();
        }
    }

    private static int Patch(string folder)
    {
        using var host = Engine(folder);
        ConfigTools.BuildHash = BuildHash;
        var live = ConfigTools.LoadConfig(BaseConfig);
        for (int i = 0; ; i++)
        {
            ConfigTools.ApplyPatch(live, PatchText(i), permanent: true);
            if (i == 0) Ready();
        }
    }

    private static int Metadata(string folder)
    {
        using var host = Engine(folder);
        for (uint i = 0; ; i++)
        {
            Cache.SaveFileMeta(new AssetMetadata(i, "video/mp4", ".mp4" + Padding[..(int)(i % 512)]), "Temp/promo_1.meta");
            if (i == 0) Ready();
        }
    }

    private static int Analytics(string folder)
    {
        var log = new AnalyticsLog(Path.Combine(folder, "analytics.jsonl"));
        for (int i = 0; ; i++)
        {
            log.Append(AnalyticsLog.EventKind, "e" + i.ToString(CultureInfo.InvariantCulture),
                [new("n", i), new("pad", Padding)]);
            if (i == 0) Ready();
        }
    }
}
