using Stopwatch = System.Diagnostics.Stopwatch;
using Halvern;
using Tidrel.AdServer;
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Autoplay;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;
using Torvane.MXSDK;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Starts the whole system the way the phone would: the platform stand-ins, the publisher's ad server on loopback (or
/// the one named on the command line), the framework when the program has loaded, then the start-up scene. Runs in a
/// window, or headless on a virtual clock.
/// </summary>
public sealed class GameLauncher
{
    private readonly DesktopOptions options;
    private readonly WindowOptions window;
    private readonly IReadOnlyList<string> args;

    public GameLauncher(DesktopOptions options, WindowOptions window, IReadOnlyList<string> args)
    {
        this.options = options;
        this.window = window;
        this.args = args;
    }

    /// <summary>Builds the scene list (scene 0 the start-up scene, scene 1 the game); the game's own by default.</summary>
    public Func<IReadOnlyList<SceneDefinition>> Scenes { get; init; } = static () => GameScenes.BuildList();

    /// <summary>Called once the host has started, with the host (the autoplay attaches itself here).</summary>
    public Action<EngineHost>? Started { get; init; }

    public async Task<int> RunAsync(Func<HeadlessHost, int>? headlessLoop = null)
    {
        if (options.Gallery is not null)
        {
            if (options.Headless)
            {
                Console.Error.WriteLine("tidrel: --gallery photographs the window; it cannot run with --headless.");
                return 2;
            }
            // A first install of its own, every room played in order, none skipped.
            string galleryData = Path.Combine(Path.GetTempPath(), "tidrel-gallery-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var galleryRun = new GameLauncher(options with { DataDir = galleryData, Reset = true, SkipLevel = 0, Gallery = options.Gallery }, window, args) { Started = Started };
            try
            {
                return await galleryRun.RunWithoutGalleryCheckAsync().ConfigureAwait(true);
            }
            finally
            {
                try
                {
                    Directory.Delete(galleryData, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
        return await RunWithoutGalleryCheckAsync(headlessLoop).ConfigureAwait(true);
    }

    private async Task<int> RunWithoutGalleryCheckAsync(Func<HeadlessHost, int>? headlessLoop = null)
    {
        var watch = Stopwatch.StartNew();
        if (options.Headless && !options.Verbose) Debug.logHandler = new ConsoleLogHandler { MinimumLevel = LogType.Warning };
        if (options.Reset) ResetData(options.DataDir);
        Directory.CreateDirectory(options.DataDir);

        AdServerHost? server = null;
        if (options.AdServer is null) server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0 }).ConfigureAwait(true);

        try
        {
            using var platform = DesktopPlatform.Install(new DesktopPlatformOptions
            {
                DataDirectory = options.DataDir,
                AdServer = server?.BaseAddress ?? options.AdServer,
                BannerHostPage = server?.BannerHostPageAddress,
                Privacy = DesktopPrivacySettings.FromCommandLine(args),
                Sdk = new DesktopSdkSettings
                {
                    DataDirectory = options.DataDir,
                    RemoteConfigFile = options.RemoteConfigFile,
                    RemoteConfigFetchDelay = options.RemoteConfigDelay ?? DesktopSdkSettings.DefaultRemoteConfigFetchDelay,
                    ConnectivityProbeAddress = server?.BaseAddress ?? options.AdServer,
                },
                Ads = DesktopAdsSettings.FromCommandLine(args),
                WebViewAds = new DesktopWebViewAdsSettings(),
            });

            var hostOptions = new HostOptions
            {
                DataPath = options.DataDir,
                Identifier = options.AppId,
                ResourcesPath = options.ResourcesDir ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
                StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
                Scenes = Scenes(),
                BeforeFirstScene = new Action[] { StartFramework },
                // Headless runs only record the addresses they would open.
                UrlOpener = options.Headless ? new LoggingUrlOpener() : new SystemUrlOpener(),
            };

            if (options.Headless)
            {
                using var host = new HeadlessHost(hostOptions, start: false);
                host.Start();
                var director = options.Autoplay > 0 ? AutoplayDirector.Begin(options.Autoplay, options.SkipLevel) : null;
                Started?.Invoke(host);
                Debug.Log($"Tidrel started headless in {watch.Elapsed.TotalMilliseconds:0} ms; data in {options.DataDir}");
                int code = headlessLoop?.Invoke(host) ?? RunHeadless(host, director, watch);
                Core.ShutDown();
                return code;
            }
            else
            {
                using var host = new WindowHost(hostOptions, window);
                bool gallery = options.Gallery is not null;
                var director = options.Autoplay > 0 || gallery ? AutoplayDirector.Begin(options.Autoplay, options.SkipLevel) : null;
                if (director is not null) director.QuitWhenFinished = true;
                if (gallery) Tidrel.Desktop.Gallery.GalleryDirector.Begin(host, options.Gallery!);
                Started?.Invoke(host);
                int code = host.Run();
                if (director is not null) code = Report(director, host.Runtime.FrameCount, watch);
                Core.ShutDown();
                return code;
            }
        }
        finally
        {
            // A later run in this process (tests, benchmarks) starts the SDK afresh.
            MXSDKServices.ResetAfterRun();
            if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
        }
    }

    private int RunHeadless(HeadlessHost host, AutoplayDirector? director, Stopwatch watch)
    {
        int frames = 0;
        for (; frames < options.MaxFrames && !host.QuitRequested; frames++)
        {
            host.Step();
            if (director is { Finished: true }) break;
        }
        if (director is null) return 0;
        if (!director.Finished)
            Console.Error.WriteLine($"autoplay: did not finish within {options.MaxFrames} frames");
        return Report(director, host.Runtime.FrameCount, watch);
    }

    private int Report(AutoplayDirector director, int frames, Stopwatch watch)
    {
        Console.WriteLine(director.Summary(frames, watch.Elapsed.TotalSeconds));
        bool ok = director.Finished && director.Failure is null && director.LevelsCompleted + director.Skips >= Math.Max(1, options.Autoplay);
        return ok ? 0 : 1;
    }

    private static void StartFramework()
    {
        CoreBootstrap.OnProgramLoaded();
        // A second run inside the same process (tests) finds the registry already shut down, and its configuration nodes
        // still holding the values of the last run (its ad server's address).
        if (!Core.IsInitialized && !Core.IsInitializing)
        {
            Core.ResetConfig();
            Core.Initialize();
        }
    }

    private static void ResetData(string dir)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
    }
}
