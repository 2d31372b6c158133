using System.Net;
using System.Net.Sockets;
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
    private RunLimit? limit;

    public GameLauncher(DesktopOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>The loopback port of the in-process ad server unless it is taken.</summary>
    public const int LocalAdServerPort = 47380;

    /// <summary>The file of the data folder that keeps the port the in-process ad server used last.</summary>
    public const string LocalAdServerPortFileName = "adserver-port.txt";

    /// <summary>The path of the banner host page on an ad server.</summary>
    public const string BannerHostPagePath = "media/banner.html";

    /// <summary>
    /// The file of the data folder that lists the methods compiled while the program last started: the runtime compiles
    /// them again on spare cores from the start of the next run (while the window opens), ahead of the main thread's need.
    /// </summary>
    public const string StartupJitProfileFileName = "startup.jitprofile";

    /// <summary>
    /// Whether the run records and replays <see cref="StartupJitProfileFileName"/> (the program does; runs inside another
    /// process, such as tests, leave the runtime's settings alone).
    /// </summary>
    public bool UseStartupJitProfile { get; init; }

    /// <summary>
    /// The window already being opened for this run, with its settings (the program starts opening it before it reads
    /// the rest of its command line); null to open it from the data folder's opening on, as a run in another process
    /// does. The run closes it when it ends.
    /// </summary>
    public WindowOpener? Opener { get; init; }

    /// <summary>Builds the scene list (scene 0 the start-up scene, scene 1 the game); the game's own by default.</summary>
    public Func<IReadOnlyList<SceneDefinition>> Scenes { get; init; } = static () => GameScenes.BuildList();

    /// <summary>Called once the host has started, with the host (the autoplay attaches itself here).</summary>
    public Action<EngineHost>? Started { get; init; }

    /// <summary>Ends the run after the current frame, as Ctrl+C does (tests).</summary>
    public void Interrupt() => limit?.Interrupt();

    public async Task<int> RunAsync(Func<HeadlessHost, int>? headlessLoop = null)
    {
        if (options.Gallery is not null)
        {
            // A first install of its own, every room played in order, none skipped.
            string galleryData = Path.Combine(Path.GetTempPath(), "tidrel-gallery-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var galleryRun = new GameLauncher(options with { DataDir = galleryData, Reset = true, SkipLevel = 0, Gallery = options.Gallery }) { Started = Started, Scenes = Scenes };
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
        // The command line was read and checked before this (TidrelCommandLine): the data folder is the first thing touched.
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
        // The window opens on a thread of its own from here (or already does), while the program starts (the host
        // takes it over).
        using var opener = options.Headless ? null : Opener ?? WindowOpener.Start(options.Window);
        if (UseStartupJitProfile)
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(options.DataDir);
            System.Runtime.ProfileOptimization.StartProfile(StartupJitProfileFileName);
        }
        using var log = ProgramLog.Start(options.DataDir);
        FirstFrameMarker.WriteToConsole = options.Verbose;
        StartTrace.Enabled = options.Verbose;
        StartTrace.Mark("data folder open");
        var runLimit = limit = new RunLimit(options.EffectiveFrameLimit);

        // Ctrl+C and a termination signal end the run after its current frame, and the services shut down as usual.
        void OnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true;
            Debug.Log($"{signal.Signal} received: stopping after this frame");
            runLimit.Interrupt();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        // The in-process ad server's socket is bound on a worker at once; the platform stand-ins and the framework,
        // which talk to the server, need only its address (a request made before it answers waits in the socket's
        // backlog). A window run starts the server after the game scene's first frame, so that it does not take the
        // cores the window and that frame need; a headless run starts it now and waits for it before it starts.
        var listening = options.AdServer is null ? Task.Run(() => ListenForLocalAdServer(options.DataDir)) : null;
        Task<AdServerHost?>? serverStart = null;
        void StartServer() => serverStart ??= listening is null ? null : Task.Run(async () =>
            await listening.ConfigureAwait(false) is { } socket ? await StartLocalAdServerAsync(socket.Socket, socket.Address).ConfigureAwait(false) : null);
        if (options.Headless) StartServer();
        AdServerHost? server = null;
        Uri? local = null;

        DesktopPlatformOptions PlatformOptions()
        {
            local = listening?.GetAwaiter().GetResult()?.Address;
            return NewPlatformOptions();
        }

        DesktopPlatformOptions NewPlatformOptions() => new()
        {
            DataDirectory = options.DataDir,
            AdServer = local ?? options.AdServer,
            // Every address the program would take from the publisher's servers goes to the named server instead (the
            // in-process one serves the shipped catalogue, whose banner host page is there too).
            BannerHostPage = (local ?? options.AdServer) is { } named ? BannerHostPageOf(named).ToString() : null,
            Privacy = options.Privacy,
            Sdk = new DesktopSdkSettings
            {
                DataDirectory = options.DataDir,
                RemoteConfigFile = options.RemoteConfigFile,
                RemoteConfigFetchDelay = options.RemoteConfigDelay ?? DesktopSdkSettings.DefaultRemoteConfigFetchDelay,
                ConnectivityProbeAddress = local ?? options.AdServer,
            },
            Ads = options.Ads,
            WebViewAds = new DesktopWebViewAdsSettings(),
        };

        try
        {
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
                // On the virtual clock, web answers and platform replies land on the same frame however fast frames run.
                WaitForBackgroundWork = options.Headless,
            };

            // The scenes' content files are read and parsed on workers meanwhile (a failure shows at the scene's load).
            foreach (var scene in hostOptions.Scenes)
                if (scene.Prepare is { } prepare) _ = Task.Run(() => TryPrepare(prepare));

            if (options.Headless)
            {
                server = serverStart is null ? null : await serverStart.ConfigureAwait(true);
                using var platform = DesktopPlatform.Install(PlatformOptions());
                if (options.ScreenSizeGiven)
                {
                    var screen = Tidrel.Engine.Raylib.Rendering.GameViewport.Fit(options.Window.Width, options.Window.Height);
                    hostOptions = hostOptions with { ScreenWidth = screen.Width, ScreenHeight = screen.Height };
                }
                using var host = new HeadlessHost(hostOptions, start: false);
                host.Runtime.AddSystem(runLimit, FramePhase.EndOfFrame);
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
                // The window goes on opening while the stand-ins go in and the framework starts (the start-up
                // hooks): the main thread takes the window over before the first scene. The stand-ins come out after
                // the window has closed.
                var host = opener is null ? new WindowHost(hostOptions, options.Window) : new WindowHost(hostOptions, opener);
                host.Runtime.AddSystem(runLimit, FramePhase.EndOfFrame);
                host.Runtime.AddSystem(new AfterFirstGameFrame(StartServer), FramePhase.EndOfFrame);
                DesktopPlatform? platform = null;
                try
                {
                    platform = DesktopPlatform.Install(PlatformOptions());
                    bool gallery = options.Gallery is not null;
                    var director = options.Autoplay > 0 || gallery ? AutoplayDirector.Begin(options.Autoplay, options.SkipLevel, options.Ads) : null;
                    if (director is not null) director.QuitWhenFinished = true;
                    if (gallery) Tidrel.Desktop.Gallery.GalleryDirector.Begin(host, options.Gallery!);
                    Started?.Invoke(host);
                    Debug.Log($"Tidrel {GameVersion} opened its window in {watch.Elapsed.TotalMilliseconds:0} ms; data in {options.DataDir}");
                    int code = host.Run();
                    if (director is not null) code = Report(director, host.Runtime.FrameCount, watch);
                    ShutDown(code);
                    return code;
                }
                finally
                {
                    host.Dispose();
                    platform?.Dispose();
                }
            }
        }
        finally
        {
            // A later run in this process (tests, benchmarks) starts the SDK afresh.
            MXSDKServices.ResetAfterRun();
            if (server is null && serverStart is not null)
            {
                // A window run does not wait for the server to start; it stops here.
                try
                {
                    server = await serverStart.ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
                {
                    Debug.LogWarning("The in-process ad server did not start: " + e.Message);
                }
            }
            if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
            // A run that ended before its server was started still holds the server's socket.
            else if (serverStart is null && listening is not null && await listening.ConfigureAwait(false) is { } unused) unused.Socket.Dispose();
        }
    }

    /// <summary>
    /// Binds the in-process ad server's socket on the port of the last run (the promo cache is named after the
    /// addresses, so a returning player's cache is used only when they stay the same), else on
    /// <see cref="LocalAdServerPort"/>, else on a free port, and listens; the port used is remembered in the data folder
    /// for the next run. Null, with a log line, when no loopback port can be bound.
    /// </summary>
    private static (Socket Socket, Uri Address)? ListenForLocalAdServer(string dataDir)
    {
        var portFile = Path.Combine(dataDir, LocalAdServerPortFileName);
        int? remembered = null;
        try
        {
            if (File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile).Trim(), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            {
                remembered = port;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The port of the last run's ad server could not be read ({e.Message}).");
        }

        Socket? socket = null;
        foreach (var port in new[] { remembered ?? LocalAdServerPort, LocalAdServerPort, 0 }.Distinct())
        {
            socket = TryListen(port);
            if (socket is not null) break;
        }
        if (socket is null)
        {
            Debug.LogWarning("The in-process ad server could not listen on any loopback port; the game runs without it.");
            return null;
        }
        int bound = ((IPEndPoint)socket.LocalEndPoint!).Port;
        if (bound != (remembered ?? LocalAdServerPort) && bound != LocalAdServerPort)
            Debug.LogWarning($"The ad server's port {remembered ?? LocalAdServerPort} is taken; it listens on {bound} instead.");
        if (bound != remembered)
        {
            try
            {
                AtomicFile.WriteAllText(portFile, bound.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The ad server's port could not be remembered ({e.Message}).");
            }
        }
        return (socket, new UriBuilder(Uri.UriSchemeHttp, IPAddress.Loopback.ToString(), bound, "/").Uri);
    }

    private static Socket? TryListen(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException)
        {
            // Taken (another program, or a second run at the same time): the next choice.
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Starts the in-process ad server on <paramref name="socket"/>, which it takes over, at <paramref name="address"/>.</summary>
    private static async Task<AdServerHost?> StartLocalAdServerAsync(Socket socket, Uri address)
    {
        AdServerHost server;
        try
        {
            server = await AdServerHost.StartAsync(new AdServerOptions { ListenSocket = socket, EnableFaults = true }).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        StartTrace.Mark("in-process ad server listening");
        if (server.BaseAddress != address || server.BannerHostPageAddress != BannerHostPageOf(address).ToString())
            Debug.LogWarning($"The in-process ad server answers at {server.BaseAddress} (banner host page {server.BannerHostPageAddress ?? "none"}), not where the game was told it would.");
        _ = WarmUpAsync(server.BaseAddress);
        return server;
    }

    /// <summary>
    /// Asks the in-process ad server for its description once, on a worker, as soon as it listens: the first answer
    /// costs what the server's request pipeline and routes and this side's HTTP stack need on first use (about 0.15 s),
    /// which the game's first ad request would otherwise wait for. The description has no effect on the server.
    /// </summary>
    private static async Task WarmUpAsync(Uri server)
    {
        try
        {
            using var client = new HttpClient(Halvern.Net.NetConnections.CreateHandler(allowAutoRedirect: false)) { Timeout = TimeSpan.FromSeconds(10) };
            using var response = await client.GetAsync(server).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // Only the first ad request gets slower.
        }
    }

    /// <summary>The banner host page on an ad server: where the publisher's server keeps it, below its media.</summary>
    public static Uri BannerHostPageOf(Uri adServer) => new UriBuilder(adServer) { Path = BannerHostPagePath, Query = string.Empty, Fragment = string.Empty }.Uri;

    private static void TryPrepare(Action prepare)
    {
        try
        {
            prepare();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing is kept: loading the scene reads it again and reports the fault where it always has.
        }
    }

    private int RunHeadless(HeadlessHost host, AutoplayDirector? director, Stopwatch watch)
    {
        var loop = Stopwatch.StartNew();
        int first = host.Runtime.FrameCount;
        while (!host.QuitRequested)
        {
            host.Step();
            if (director is { Finished: true }) break;
        }
        loop.Stop();
        int frames = host.Runtime.FrameCount - first;
        Debug.Log($"headless frames: {frames} in {loop.Elapsed.TotalSeconds:0.000} s, {frames / Math.Max(loop.Elapsed.TotalSeconds, 1e-9):0} frames/s");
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
        bool ok = director.Finished && director.Failure is null && director.LevelsCompleted + director.Skips >= Math.Max(1, options.Autoplay);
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
        StartTrace.Mark("framework started");
    }
}
