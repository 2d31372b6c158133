/*
 * Builds the environment that asset and download tests run in: a headless host, temporary folders,
 * a frame host service, a log capture and a loopback server. The constructor brings these up in a
 * fixed order and Dispose takes them down, services first and the folders last. Tests describe
 * resources with Config and Resource, obtain a running service from Start, and advance frames
 * through PumpUntil. The main thread id and config cache are reset through static calls, so they
 * are not private to one fixture.
 */
using System.Diagnostics;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.Data.Config;
using Halvern.Tests.Support;
using Halvern.Utility;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Halvern.Tests.Assets.Support;

/// <summary>
/// A running headless engine with fresh persistent and streaming-assets folders, the frame host service, a log
/// capture and a loopback server; creates assets services over a given configuration.
/// </summary>
public sealed class AssetsFixture : IDisposable
{
    /// <summary>A valid 1×1 PNG image.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    private readonly FrameHostService frameHost = new();
    private readonly List<AssetsService> services = [];
    /// <summary>
    /// The fresh GUID gives each fixture its own folder tree, so files from another run cannot
    /// affect a test.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-assets-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The host is created before the steps that follow it, and the frame host service is
    /// initialised only once the main thread is set. The constructing thread becomes the main
    /// thread, so frames should be stepped from that same thread.
    /// </summary>
    public AssetsFixture()
    {
        DataPath = Path.Combine(root, "data");
        StreamingAssetsPath = Path.Combine(root, "streaming");
        Directory.CreateDirectory(StreamingAssetsPath);
        Host = new HeadlessHost(new HostOptions { DataPath = DataPath, StreamingAssetsPath = StreamingAssetsPath });
        HalvernApplication.CacheRuntimeValues();
        ConfigTools.ResetConfigCache();
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        Log = new LogCapture();
        ((ICoreServiceBase)frameHost).Initialize();
        Server = new LoopbackServer();
    }

    public HeadlessHost Host { get; }

    public string DataPath { get; }

    public string StreamingAssetsPath { get; }

    public LoopbackServer Server { get; }

    public LogCapture Log { get; }

    public IFrameHostService FrameHost => frameHost;

    /// <summary>A configuration with the loopback server as default server and <paramref name="resources"/>.</summary>
    public AssetsConfigNode Config(params AssetsResource[] resources) => new()
    {
        serverConfig = new AssetsServerConfig { url = Server.BaseUrl },
        resources = resources.ToList(),
        timeout = 10_000,
    };

    public static AssetsResource Resource(string identifier, string serverPath, uint requiredVersion = 1, string resourceName = "")
        => new()
        {
            identifier = identifier,
            defaultVariant = new AssetsResourceVariant { serverRelativePath = serverPath, requiredVersion = requiredVersion, resourceName = resourceName },
        };

    /// <summary>An initialised service over <paramref name="config"/>; deinitialised with the fixture.</summary>
    public AssetsService Start(AssetsConfigNode config)
    {
        // Every service made here shares the fixture's one frame host, which is why Dispose
        // deinitialises the services before it.
        var service = new AssetsService(config, frameHost);
        ((ICoreServiceBase)service).Initialize();
        services.Add(service);
        return service;
    }

    public string Persistent(string relativePath) => Path.Combine(DataPath, relativePath);

    public void WritePersistent(string relativePath, byte[] content)
    {
        var path = Persistent(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>Runs frames (in real time, transfers run on worker threads) until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Tested before stepping, so a condition that already holds costs no frame.
            if (condition()) return true;
            Host.Step();
            // The short sleep gives worker threads time to make progress and keeps the loop from
            // spinning.
            Thread.Sleep(1);
        }
        // One last check catches a condition that became true during the final step. With zero
        // seconds it is the only check, and no frame runs.
        return condition();
    }

    /// <summary>Every file below the persistent folder, relative, with "/" separators.</summary>
    public string[] PersistentFiles()
        => Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(DataPath, f).Replace('\\', '/'))
            .Where(f => f != PreferencesFile)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// Compared with the whole relative path, so only a file directly in the data folder is left
    /// out; "sub/prefs.json" would still be listed.
    /// </summary>
    private const string PreferencesFile = "prefs.json";

    public void Dispose()
    {
        try
        {
            foreach (var service in services)
            {
                // A test may have deinitialised its service already; the check avoids doing it
                // twice.
                if (service.IsInitialized) ((ICoreServiceBase)service).Deinitialize();
            }
            ((ICoreServiceBase)frameHost).Deinitialize();
        }
        finally
        {
            // Placed in the finally block so that the server, log capture and host are released
            // even when deinitialising a service throws.
            Server.Dispose();
            Log.Dispose();
            ThreadUtility.Reset();
            Host.Dispose();
            try
            {
                // Runs after the host and server are disposed, when they no longer need the
                // folders. An IOException, such as from a file still in use, is ignored so that
                // leftover temporary files do not fail a test.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
