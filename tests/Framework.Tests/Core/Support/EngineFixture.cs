using Halvern.Data.Config;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Halvern.Tests.Support;

/// <summary>A running headless engine with a fresh data directory; the framework's cached paths point at it.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Host = new HeadlessHost();
        HalvernApplication.CacheRuntimeValues();
        ConfigTools.ResetConfigCache();
    }

    public HeadlessHost Host { get; }

    public string DataPath => Host.Options.DataPath;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
