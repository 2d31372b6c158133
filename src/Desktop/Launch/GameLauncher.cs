using System.Runtime.InteropServices;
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
    /// <summary>The game's own version (the application version the engine reports).</summary>
    public const string GameVersion = "1.0.0";

    private readonly DesktopOptions options;

    public GameLauncher(DesktopOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>Builds the scene list (scene 0 the start-up scene, scene 1 the game); the game's own by default.</summary>
    public Func<IReadOnlyList<SceneDefinition>> Scenes { get; init; } = static () => GameScenes.BuildList();

    /// <summary>Called once the host has started, with the host (the autoplay attaches itself here).</summary>
    public Action<EngineHost>? Started { get; init; }

    /// <summary>Ends the run after the current frame, as Ctrl+C does (tests).</summary>
    public void Interrupt() => limit?.Interrupt();

    private RunLimit? limit;

    public async Task<int> RunAsync(Func<HeadlessHost, int>? headlessLoop = null)
    {
        var watch = Stopwatch.StartNew();
        DataFolder dataFolder;
        try
        {
            dataFolder = DataFolder.Open(options.DataDir, options.Reset);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"{TidrelCommandLine.ProgramName}: {e.Message}");
            return TidrelCommandLine.UsageExitCode;
        }
        using var heldFolder = dataFolder;
        using var log = ProgramLog.Start(options.DataDir);
        FirstFrameMarker.WriteToConsole = options.Verbose;
        limit = new RunLimit(options.EffectiveFrameLimit);

        // Ctrl+C and a termination signal end the run after its current frame, and the services shut down as usual.
        void OnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true;
            Debug.Log($"{signal.Signal} received: stopping after this frame");
            limit.Interrupt();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        AdServerHost? server = null;
        if (options.AdServer is null) server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0 }).ConfigureAwait(true);

        try
        {
            using var platform = DesktopPlatform.Install(new DesktopPlatformOptions
            {
                DataDirectory = options.DataDir,
                AdServer = server?.BaseAddress ?? options.AdServer,
                BannerHostPage = server?.BannerHostPageAddress,
                Privacy = options.Privacy,
                Sdk = new DesktopSdkSettings
                {
                    DataDirectory = options.DataDir,
                    RemoteConfigFile = options.RemoteConfigFile,
                    RemoteConfigFetchDelay = options.RemoteConfigDelay ?? DesktopSdkSettings.DefaultRemoteConfigFetchDelay,
                    ConnectivityProbeAddress = server?.BaseAddress ?? options.AdServer,
                },
                Ads = options.Ads,
                WebViewAds = new DesktopWebViewAdsSettings(),
            });

            var hostOptions = new HostOptions
            {
                DataPath = options.DataDir,
                Identifier = options.AppId,
                Version = GameVersion,
                ResourcesPath = options.ResourcesDir ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
                StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
                Scenes = Scenes(),
                BeforeFirstScene = new Action[] { StartFramework },
                // Headless runs only record the addresses they would open.
                UrlOpener = options.Headless ? new LoggingUrlOpener() : new SystemUrlOpener(),
            };

            if (options.Headless)
            {
                if (options.ScreenSizeGiven)
                {
                    var screen = Tidrel.Engine.Raylib.Rendering.GameViewport.Fit(options.Window.Width, options.Window.Height);
                    hostOptions = hostOptions with { ScreenWidth = screen.Width, ScreenHeight = screen.Height };
                }
                using var host = new HeadlessHost(hostOptions, start: false);
                host.Runtime.AddSystem(limit, FramePhase.EndOfFrame);
                host.Start();
                var director = options.Autoplay > 0 ? AutoplayDirector.Begin(options.Autoplay, options.SkipLevel, options.Ads) : null;
                Started?.Invoke(host);
                Debug.Log($"Tidrel {GameVersion} started headless in {watch.Elapsed.TotalMilliseconds:0} ms; data in {options.DataDir}");
                int code = headlessLoop?.Invoke(host) ?? RunHeadless(host, director, watch);
                ShutDown(code);
                return code;
            }
            else
            {
                using var host = new WindowHost(hostOptions, options.Window);
                host.Runtime.AddSystem(limit, FramePhase.EndOfFrame);
                var director = options.Autoplay > 0 ? AutoplayDirector.Begin(options.Autoplay, options.SkipLevel, options.Ads) : null;
                if (director is not null) director.QuitWhenFinished = true;
                Started?.Invoke(host);
                Debug.Log($"Tidrel {GameVersion} opened its window in {watch.Elapsed.TotalMilliseconds:0} ms; data in {options.DataDir}");
                int code = host.Run();
                if (director is not null) code = Report(director, host.Runtime.FrameCount, watch);
                ShutDown(code);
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
        while (!host.QuitRequested)
        {
            host.Step();
            if (director is { Finished: true }) break;
        }
        if (director is null) return 0;
        return Report(director, host.Runtime.FrameCount, watch);
    }

    private int Report(AutoplayDirector director, int frames, Stopwatch watch)
    {
        if (!director.Finished)
            director.Stop(limit!.Interrupted ? "interrupted"
                : limit.FramesUsedUp ? $"did not finish within {frames} frames"
                : options.Window.ScreenshotPath is not null ? $"the run ended with its --screenshot after {frames} frames"
                : options.Window.ProbeFrames > 0 ? "the run ended with its --probe-frames"
                : "the window was closed");
        Console.WriteLine(director.Summary(frames, watch.Elapsed.TotalSeconds));
        bool ok = director.Failure is null && director.LevelsCompleted + director.Skips >= options.Autoplay;
        return ok ? 0 : 1;
    }

    private void ShutDown(int code)
    {
        Core.ShutDown();
        Debug.Log($"services shut down{(limit!.Interrupted ? " after an interruption" : "")}; exit code {code}");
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
}
