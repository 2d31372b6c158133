using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Halvern;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.Net;
using Halvern.Utility;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Tidrel.Benchmarks.Assets;

/// <summary>
/// 30 files of 200 KB from a loopback server, all started at once: through the assets service (temporary
/// resources: worker-thread transfer to a temporary file, metadata, move into place, main-thread notifications
/// drained by frames) against a bare HttpClient loop streaming the same files to disk with the same concurrency.
/// Target: the service within 1.3x of the bare loop, compared by medians.
/// </summary>
/// <remarks>
/// One run takes a few milliseconds, so single runs are noisy: the job measures many of them one at a time and the
/// figures to compare are the medians (with the quartiles beside them). Run it without a --job option, which would
/// add a second, short job. The server is Kestrel answering from one preallocated body, without logging, so that it
/// adds as little as possible and the same to both sides. The engine console is discarded (the service's log calls
/// still run), so that the terminal's speed does not enter the figure.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[Q1Column]
[Q3Column]
[Config(typeof(RunConfig))]
public class AssetsDownloadBenchmarks
{
    /// <summary>Whole runs measured one at a time, in the benchmark process (the server runs in it too).</summary>
    private sealed class RunConfig : ManualConfig
    {
        public RunConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(WarmupCount)
                .WithIterationCount(201).WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new PairedRatioColumn());
        }
    }

    private const int WarmupCount = 15;

    /// <summary>Bare and service times of each iteration of <see cref="ServiceAndBareAlternately"/>, by content type.</summary>
    private static readonly ConcurrentDictionary<string, List<(double Bare, double Service)>> Pairs = new();

    /// <summary>Untyped files keep their name; typed ones (promo media) receive the extension of their Content-Type.</summary>
    [Params("application/octet-stream", "image/png")]
    public string ContentType { get; set; } = "application/octet-stream";

    private const int FileCount = 30;
    private const int FileSize = 200 * 1024;

    private readonly byte[] body = new byte[FileSize];
    private readonly HttpClient bareClient = new(new SocketsHttpHandler { UseCookies = false });
    private WebApplication? server;
    private ILogHandler? previousLogHandler;
    private string baseUrl = string.Empty;
    private string dataPath = string.Empty;
    private HeadlessHost? host;
    private FrameHostService? frameHost;
    private AssetsService? service;
    private const string BareFolder = "bare";

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(body);
        server = StartServer(body, ContentType);
        baseUrl = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        previousLogHandler = Debug.logHandler;
        Debug.logHandler = new DiscardingLogHandler();

        dataPath = HeadlessHost.TempDataPath();
        host = new HeadlessHost(new HostOptions { DataPath = dataPath });
        HalvernApplication.CacheRuntimeValues();
        ThreadUtility.SetMainThreadId();
        frameHost = new FrameHostService();
        ((ICoreServiceBase)frameHost).Initialize();
        service = new AssetsService(new AssetsConfigNode { timeout = 60_000 }, frameHost);
        ((ICoreServiceBase)service).Initialize();
        // Warm the connection pools of both clients.
        Service();
        BareHttpClient().GetAwaiter().GetResult();
        EmptyFolders();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (service is not null) ((ICoreServiceBase)service).Deinitialize();
        if (frameHost is not null) ((ICoreServiceBase)frameHost).Deinitialize();
        host?.Dispose();
        server?.StopAsync().GetAwaiter().GetResult();
        bareClient.Dispose();
        if (previousLogHandler is not null) Debug.logHandler = previousLogHandler;
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Both sides write fresh files: the cache and the bare loop's folder are emptied before each iteration.</summary>
    [IterationSetup]
    public void EmptyFolders()
    {
        foreach (var folder in new[] { AssetsUtility.TemporaryFilesRelativePath, BareFolder })
        {
            var path = Path.Combine(dataPath, folder);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public async Task BareHttpClient()
    {
        var folder = Path.Combine(dataPath, BareFolder);
        Directory.CreateDirectory(folder);
        var tasks = new Task[FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            var url = $"{baseUrl}/f/{i}.bin";
            var path = Path.Combine(folder, i + ".bin");
            tasks[i] = Task.Run(async () =>
            {
                using var response = await bareClient.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var stream = await response.Content.ReadAsStreamAsync();
                await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                await stream.CopyToAsync(file);
            });
        }
        await Task.WhenAll(tasks);
    }

    /// <summary>
    /// The main loop runs a frame, and while downloads are pending sleeps until the web client hands the main thread
    /// a notification (at most 5 ms): like the bare loop, it waits for work instead of holding a core.
    /// </summary>
    [Benchmark]
    public void Service() => RunService(waitBetweenFrames: true);

    /// <summary>The same with a main loop that runs frames back to back: one core busy for the whole run.</summary>
    [Benchmark]
    public void ServiceSpinningFrames() => RunService(waitBetweenFrames: false);

    /// <summary>
    /// Both sides within each iteration, one after the other (the order swapping every iteration), so that they run
    /// under the same load of the machine: the column "Service/Bare paired" gives the median of their ratios, the
    /// figure to compare with the target. The time of this benchmark itself is the sum of both sides.
    /// </summary>
    [Benchmark]
    public void ServiceAndBareAlternately()
    {
        var pairs = Pairs.GetOrAdd(ContentType, _ => []);
        var bareFirst = pairs.Count % 2 == 0;
        double bare, service;
        if (bareFirst)
        {
            bare = Measure(() => BareHttpClient().GetAwaiter().GetResult());
            EmptyFolders();
            service = Measure(() => RunService(waitBetweenFrames: true));
        }
        else
        {
            service = Measure(() => RunService(waitBetweenFrames: true));
            EmptyFolders();
            bare = Measure(() => BareHttpClient().GetAwaiter().GetResult());
        }
        pairs.Add((bare, service));
    }

    /// <summary>The sorted service/bare ratios measured after the warm-up of <see cref="ServiceAndBareAlternately"/>.</summary>
    public static double[] MeasuredPairRatios(string contentType) =>
        Pairs.TryGetValue(contentType, out var pairs)
            ? pairs.Skip(WarmupCount).Select(p => p.Service / p.Bare).Order().ToArray()
            : [];

    private static double Measure(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalMilliseconds;
    }

    private void RunService(bool waitBetweenFrames)
    {
        ThreadUtility.SetMainThreadId();
        int done = 0, failed = 0;
        for (int i = 0; i < FileCount; i++)
        {
            service!.DownloadTemporaryResource($"{baseUrl}/f/{i}.bin", 1, null, _ => done++, _ => failed++);
        }
        while (true)
        {
            host!.Step();
            if (done + failed == FileCount) break;
            if (waitBetweenFrames) MainThreadDispatch.WaitForNotification(5);
        }
        if (failed > 0) throw new InvalidOperationException($"{failed} downloads failed.");
    }

    /// <summary>Kestrel on a free loopback port, answering every request with the same body.</summary>
    private static WebApplication StartServer(byte[] content, string contentType)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(context =>
        {
            context.Response.ContentType = contentType;
            context.Response.ContentLength = content.Length;
            return context.Response.Body.WriteAsync(content).AsTask();
        });
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    private sealed class DiscardingLogHandler : ILogHandler
    {
        public void Log(LogType type, string message, EngineObject? context)
        {
        }
    }
}
