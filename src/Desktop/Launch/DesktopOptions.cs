using System.Globalization;

namespace Tidrel.Desktop.Launch;

/// <summary>The program's own command-line options (window options are read by the window backend).</summary>
public sealed record DesktopOptions
{
    /// <summary>Run without a window, on a virtual clock, as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Levels the scripted player plays before the program exits (0: no autoplay).</summary>
    public int Autoplay { get; init; }

    /// <summary>Folder of all persistent state: preferences, caches, the analytics log, patches.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>Start from a first install: the data folder is emptied first.</summary>
    public bool Reset { get; init; }

    /// <summary>The publisher's ad server; when null the program starts its own on loopback.</summary>
    public Uri? AdServer { get; init; }

    /// <summary>A remote-configuration file served by the desktop remote-configuration bridge.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>Seconds the desktop remote-configuration service takes to answer a fetch; null: its default.</summary>
    public float? RemoteConfigDelay { get; init; }

    /// <summary>The application identifier (package name); one ending in ".huawei" is a Huawei AppGallery build.</summary>
    public string AppId { get; init; } = DefaultAppId;

    /// <summary>The packaged resources (local SDK configuration, framework configuration, sounds); null: those next to the program.</summary>
    public string? ResourcesDir { get; init; }

    /// <summary>The level of an autoplay run (1-based) that is skipped with a rewarded video; 0: none.</summary>
    public int SkipLevel { get; init; } = 2;

    /// <summary>Write information lines of the console log too (headless runs write warnings and errors only).</summary>
    public bool Verbose { get; init; }

    /// <summary>Folder for the gallery: every room photographed at its start, with an object carried and at its end.</summary>
    public string? Gallery { get; init; }

    /// <summary>Safety limit of frames for a headless run.</summary>
    public int MaxFrames { get; init; } = 600_000;

    public const string DefaultAppId = "com.tidrel.game";

    public const string Usage =
        "  --headless           run without a window (virtual clock)\n" +
        "  --autoplay N         a scripted player plays N levels, then the program exits\n" +
        "  --data-dir DIR       keep all persistent state in DIR\n" +
        "  --reset              start from a first install (deletes Tidrel's own files in the data folder)\n" +
        "  --ad-server URL      take the queue, events, media and banner host page from this ad server\n" +
        "                       instead of one started on loopback\n" +
        "  --remote-config FILE remote configuration values served by the desktop bridge\n" +
        "  --remote-config-delay S seconds the desktop remote configuration takes to answer a fetch (default 0.5)\n" +
        "  --app-id ID          application identifier; one ending in .huawei is a Huawei AppGallery build\n" +
        "  --resources DIR      packaged resources (local SDK configuration...) instead of those next to the program\n" +
        "  --skip-level N       the autoplay skips its Nth level with a rewarded video (default 2, 0: none)\n" +
        "  --max-frames N       stop a headless run after N frames\n" +
        "  --gallery DIR        photograph every room (start, an object carried, level complete) into DIR\n" +
        "                       from a first install in DIR/data, then exit (--autoplay N: the first N rooms)\n" +
        "  --verbose            headless runs log information lines too";

    /// <exception cref="ArgumentException">An option is unknown or its value is missing or invalid.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--reset": o = o with { Reset = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--autoplay": o = o with { Autoplay = ReadInt(args, ref i, 1, 100_000) }; break;
                case "--skip-level": o = o with { SkipLevel = ReadInt(args, ref i, 0, 100_000) }; break;
                case "--max-frames": o = o with { MaxFrames = ReadInt(args, ref i, 1, int.MaxValue) }; break;
                case "--data-dir": o = o with { DataDir = Path.GetFullPath(ReadText(args, ref i)) }; break;
                case "--gallery": o = o with { Gallery = Path.GetFullPath(ReadText(args, ref i)) }; break;
                case "--remote-config": o = o with { RemoteConfigFile = Path.GetFullPath(ReadText(args, ref i)) }; break;
                case "--remote-config-delay": o = o with { RemoteConfigDelay = ReadSeconds(args, ref i) }; break;
                case "--resources":
                    {
                        string dir = Path.GetFullPath(ReadText(args, ref i));
                        if (!Directory.Exists(dir)) throw new ArgumentException($"--resources needs an existing folder, not \"{dir}\".");
                        o = o with { ResourcesDir = dir };
                        break;
                    }
                case "--app-id":
                    {
                        string id = ReadText(args, ref i);
                        if (!System.Text.RegularExpressions.Regex.IsMatch(id, @"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$"))
                            throw new ArgumentException($"--app-id needs a package name such as com.tidrel.game, not \"{id}\".");
                        o = o with { AppId = id };
                        break;
                    }
                case "--ad-server":
                    {
                        string text = ReadText(args, ref i);
                        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            throw new ArgumentException($"--ad-server needs an http or https address, not \"{text}\".");
                        o = o with { AdServer = uri };
                        break;
                    }
                // Read by the privacy stand-ins.
                case "--limit-ad-tracking":
                case "--no-advertising-id":
                    break;
                case "--locale": ReadText(args, ref i); break;
                // Read by the desktop test ad network.
                case "--ads-fail-loads":
                case "--ads-fail-displays":
                case "--ads-duplicate-callbacks":
                    break;
                case "--ads-fill-rate":
                case "--ads-latency":
                case "--ads-init-delay":
                case "--ads-video-seconds":
                case "--ads-reward-delay":
                case "--ads-seed":
                    ReadText(args, ref i);
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{a}\".");
            }
        }
        // The options read by the stand-ins are checked here too, so a bad one stops the program before it touches anything.
        Ads.DesktopAdsSettings.FromCommandLine(args);
        Privacy.DesktopPrivacySettings.FromCommandLine(args);
        if (File.Exists(o.DataDir)) throw new ArgumentException($"--data-dir names a file, not a folder: {o.DataDir}.");
        if (o.RemoteConfigFile is not null && Directory.Exists(o.RemoteConfigFile))
            throw new ArgumentException($"--remote-config names a folder, not a file: {o.RemoteConfigFile}.");
        return o;
    }

    private static string ReadText(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{name} needs a value.");
        return args[++i];
    }

    private static float ReadSeconds(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string text = ReadText(args, ref i);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f || v > 3600f)
            throw new ArgumentException($"{name} needs a number of seconds between 0 and 3600, not \"{text}\".");
        return v;
    }

    private static int ReadInt(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string name = args[i];
        string text = ReadText(args, ref i);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ArgumentException($"{name} needs a whole number between {min} and {max}, not \"{text}\".");
        return v;
    }

    private static string DefaultDataDir()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tidrel");
}
