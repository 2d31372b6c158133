using System.Runtime.CompilerServices;
using Halvern;
using Halvern.Data.Config;
using Halvern.Utility;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>
/// A running headless engine on a fresh folder (data, packaged resources and streaming assets below it), with the
/// framework's cached paths pointing at it. <see cref="Restart"/> ends the run and starts the next one on the same
/// folders, as a player quitting and starting the game again.
/// </summary>
public sealed class EngineScope : IDisposable
{
    static EngineScope()
    {
        // The registry's automatic start-up runs once per process: let it run now, before any engine reads resources.
        RuntimeHelpers.RunClassConstructor(typeof(Core).TypeHandle);
    }

    public EngineScope(string? resourcesPath = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tidrel-reliability", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        ResourcesPath = resourcesPath ?? Path.Combine(Root, "resources");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(ResourcesPath);
        Host = Start();
    }

    public string Root { get; }

    public string DataPath { get; }

    public string ResourcesPath { get; }

    public HeadlessHost Host { get; private set; }

    public LoggingUrlOpener Opener { get; } = new();

    public string Data(string relative) => Path.Combine(DataPath, relative);

    /// <summary>Ends the run (preferences are saved as on quit) and starts the next one.</summary>
    public HeadlessHost Restart()
    {
        Host.Dispose();
        Host = Start();
        return Host;
    }

    public void Dispose()
    {
        Host.Dispose();
        ConfigTools.ResetConfigCache();
        ThreadUtility.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataPath = DataPath,
            ResourcesPath = ResourcesPath,
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            UrlOpener = Opener,
        });
        HalvernApplication.CacheRuntimeValues();
        ConfigTools.ResetConfigCache();
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        return host;
    }
}
