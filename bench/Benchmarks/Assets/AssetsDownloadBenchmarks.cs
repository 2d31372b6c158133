using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Halvern;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.Data.Config;
using Halvern.Utility;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Tidrel.Benchmarks.Assets;

/// <summary>
/// 30 files of 200 KB from a loopback server, all started at once: through the assets service (temporary
/// resources: worker-thread transfer to a temporary file, metadata, move into place, main-thread notifications
/// drained by frames) against a bare HttpClient loop streaming the same files to disk with the same concurrency.
/// Target: the service within 1.3x of the bare loop.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AssetsDownloadBenchmarks
{
    private const int FileCount = 30;
    private const int FileSize = 200 * 1024;

    private readonly HttpListener listener = new();
    private readonly byte[] body = new byte[FileSize];
    private readonly HttpClient bareClient = new(new SocketsHttpHandler { UseCookies = false });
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
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(baseUrl + "/");
        listener.Start();
        _ = Task.Run(ServeAsync);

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
        listener.Stop();
        bareClient.Dispose();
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

    [Benchmark]
    public void Service()
    {
        ThreadUtility.SetMainThreadId();
        int done = 0, failed = 0;
        for (int i = 0; i < FileCount; i++)
        {
            service!.DownloadTemporaryResource($"{baseUrl}/f/{i}.bin", 1, null, _ => done++, _ => failed++);
        }
        while (done + failed < FileCount) host!.Step();
        if (failed > 0) throw new InvalidOperationException($"{failed} downloads failed.");
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    context.Response.ContentType = "application/octet-stream";
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                }
            });
        }
    }
}
