using Tidrel.Desktop.Ads;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine.Raylib;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Everything one run of the program is told: the mode, the data folder, the services it talks to, the desktop
/// stand-ins' settings and the window. <see cref="TidrelCommandLine"/> reads it from the command line.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Run without a window, on a virtual clock, as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Levels the scripted player plays before the program exits (0: no autoplay).</summary>
    public int Autoplay { get; init; }

    /// <summary>Folder of all persistent state: preferences, caches, the analytics log, patches, the program's log.</summary>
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
    public int SkipLevel { get; init; } = DefaultSkipLevel;

    /// <summary>Write the developer lines (information) to the console too; the log file always has them.</summary>
    public bool Verbose { get; init; }

    /// <summary>Folder for the gallery: every room photographed at its start, with an object carried and at its end.</summary>
    public string? Gallery { get; init; }

    /// <summary>Stop after this many frames; null: no limit (an autoplay run then stops at <see cref="AutoplayFrameLimit"/>).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>The window (size, full screen, screenshot and probe modes); headless runs take only its size.</summary>
    public WindowOptions Window { get; init; } = new();

    /// <summary>Whether <see cref="WindowOptions.Width"/> and <see cref="WindowOptions.Height"/> were given (headless runs use them as the virtual screen's size).</summary>
    public bool ScreenSizeGiven { get; init; }

    /// <summary>The desktop test ad network.</summary>
    public DesktopAdsSettings Ads { get; init; } = new();

    /// <summary>The desktop privacy stand-ins (tracking, advertising identifier, locale).</summary>
    public DesktopPrivacySettings Privacy { get; init; } = new();

    public const string DefaultAppId = "com.tidrel.game";

    public const int DefaultSkipLevel = 2;

    /// <summary>
    /// The frame limit of an autoplay run when none is given: a safety net far beyond any level (46 hours of game time;
    /// the scripted player waits in real time too, and headless frames may run at tens of thousands a second).
    /// </summary>
    public const int AutoplayFrameLimit = 10_000_000;

    /// <summary>The frame limit that applies: the one given, or <see cref="AutoplayFrameLimit"/> for an autoplay run.</summary>
    public int? EffectiveFrameLimit => MaxFrames ?? (Autoplay > 0 ? AutoplayFrameLimit : null);

    /// <summary>The default data folder: Tidrel under the user's local application data.</summary>
    public static string DefaultDataDir()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tidrel");
}
