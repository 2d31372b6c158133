using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Halvern;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.CrossPromo;
using Halvern.Utility;
using Tidrel.AdServer;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Tidrel.Benchmarks.CrossPromo;

/// <summary>
/// The prefetch of 40 queued promo ads whose files are 25 distinct media addresses of the local ad server, each
/// answered after 20 ms: through the cross-promotion download manager (de-duplication, at most 3 transfers at once)
/// and the assets service, with main-thread notifications drained by frames. The baseline fetches the 25 addresses
/// with a bare HttpClient loop limited to 3 at once.
/// Target: at most 1.2x the ideal time for 3 concurrent transfers, ceil(25 / 3) x 20 ms = 180 ms, and every address
/// fetched once (checked after each iteration).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(RunConfig))]
public class PromoPrefetchBenchmark
{
    /// <summary>Whole runs measured one at a time, in the benchmark process (the ad server runs in it too).</summary>
    private sealed class RunConfig : ManualConfig
    {
        public RunConfig() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3)
            .WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
    }

    public const int AdCount = 40;
    public const int AddressCount = 25;
    public const int Concurrency = 3;
    public static readonly TimeSpan Latency = TimeSpan.FromMilliseconds(20);

    private readonly HttpClient bareClient = new(new SocketsHttpHandler { UseCookies = false });
    private AdServerHost? server;
    private HeadlessHost? host;
    private FrameHostService? frameHost;
    private AssetsService? assets;
    private string dataPath = string.Empty;
    private string[] addresses = [];
    private AssetsDownloadManager? manager;
    private AdData[] ads = [];

    /// <summary>The time the files need with three transfers at once and nothing else: ceil(25 / 3) x 20 ms.</summary>
    public static TimeSpan IdealTime => Latency * Math.Ceiling(AddressCount / (double)Concurrency);

    [GlobalSetup]
    public void Setup()
    {
        server = AdServerHost.StartAsync(new AdServerOptions { Port = 0, EnableFaults = true }).GetAwaiter().GetResult();
        addresses = server.Catalogue.Apps
            .SelectMany(a => new[] { a.Banner?.Standard, a.Banner?.Ipad, a.HostPage, a.Video, a.SquareVideo })
            .Where(p => !string.IsNullOrEmpty(p))
            .Distinct()
            .Take(AddressCount)
            .Select(p => server.Addresses.Media(p!))
            .ToArray();
        if (addresses.Length != AddressCount) throw new InvalidOperationException($"The demo catalogue has only {addresses.Length} media files.");

        dataPath = HeadlessHost.TempDataPath();
        host = new HeadlessHost(new HostOptions { DataPath = dataPath });
        HalvernApplication.CacheRuntimeValues();
        ThreadUtility.SetMainThreadId();
        frameHost = new FrameHostService();
        ((ICoreServiceBase)frameHost).Initialize();
        assets = new AssetsService(new AssetsConfigNode { timeout = 60_000 }, frameHost);
        ((ICoreServiceBase)assets).Initialize();

        // Warm the connection pools, then answer every media request after the latency.
        PrepareRun();
        Prefetch();
        BareHttpClient().GetAwaiter().GetResult();
        server.Faults.SetDelay(AdServerRoute.Media, Latency);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (assets is not null) ((ICoreServiceBase)assets).Deinitialize();
        if (frameHost is not null) ((ICoreServiceBase)frameHost).Deinitialize();
        host?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        bareClient.Dispose();
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A new run: empty cache, a fresh manager (it remembers addresses for the whole run), fresh queue elements.</summary>
    [IterationSetup]
    public void PrepareRun()
    {
        var cache = Path.Combine(dataPath, AssetsUtility.TemporaryFilesRelativePath);
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        server!.Records.Clear();
        manager = new AssetsDownloadManager(() => assets) { MaximumActiveDownloads = Concurrency };
        ads = Enumerable.Range(0, AdCount).Select(i => new AdData { internalIdentifier = "promo" + i }).ToArray();
    }

    [IterationCleanup]
    public void CheckRun()
    {
        foreach (var address in addresses)
        {
            var path = new Uri(address).AbsolutePath;
            var count = server!.Records.MediaRequestCount(path);
            if (count != 1) throw new InvalidOperationException($"{path} was fetched {count} times instead of once.");
        }
        if (server!.Records.PeakConcurrentMediaTransfers > Concurrency)
        {
            throw new InvalidOperationException($"{server.Records.PeakConcurrentMediaTransfers} transfers ran at once.");
        }
    }

    [Benchmark(Baseline = true)]
    public async Task BareHttpClient()
    {
        using var gate = new SemaphoreSlim(Concurrency);
        await Task.WhenAll(addresses.Select(async address =>
        {
            await gate.WaitAsync();
            try
            {
                using var response = await bareClient.GetAsync(address);
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync();
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    [Benchmark]
    public void Prefetch()
    {
        for (var i = 0; i < AdCount; i++)
        {
            var address = addresses[i % AddressCount];
            manager!.QueueAssetDownload(address, !address.EndsWith(".html", StringComparison.Ordinal), ads[i], AdQueue.PrefetchPriority);
        }
        while (!ads.All(Filled))
        {
            host!.Step();
            if (manager!.ActiveDownloads == 0 && manager.PendingDownloads == 0 && !ads.All(Filled))
            {
                throw new InvalidOperationException("A promo file could not be downloaded.");
            }
        }
    }

    private static bool Filled(AdData ad) => ad.localContentAssetUrl.Length > 0 || ad.localHostAssetUrl.Length > 0;
}
