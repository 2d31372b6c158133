using Halvern.FilteredLogger.Config;
using Halvern.FilteredLoggerConfigurator;

namespace Halvern.FilteredLogger;

/// <summary>
/// Runs the program's output configuration loaders for a logger and re-applies their configurations when they
/// report a change. Loaders come from a registry of factories rather than from a scan of the loaded modules.
/// </summary>
public sealed class LoggerOutputInitializer
{
    private static readonly List<Func<ILoggerOutputConfigLoader>> LoaderFactories =
    [
        static () => new LoggerConfiguratorOutputLoader(),
    ];

    /// <summary>The logger the outputs are added to.</summary>
    public readonly Logger logger;
    /// <summary>The loaders of output configurations.</summary>
    public readonly IReadOnlyList<ILoggerOutputConfigLoader> loaders;

    /// <summary>An initialiser for the logger with the loaders.</summary>
    public LoggerOutputInitializer(Logger logger, IEnumerable<ILoggerOutputConfigLoader> loaders)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(loaders);
        this.logger = logger;
        this.loaders = loaders.Where(l => l is not null).ToList();
    }

    /// <summary>
    /// Registers a loader class of the program. Loaders registered after the process-wide logger was created are
    /// used by the next logger only.
    /// </summary>
    public static void RegisterLoader(Func<ILoggerOutputConfigLoader> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (LoaderFactories) LoaderFactories.Add(factory);
    }

    /// <summary>One instance of every registered loader class.</summary>
    public static IReadOnlyList<ILoggerOutputConfigLoader> CreateRegisteredLoaders()
    {
        Func<ILoggerOutputConfigLoader>[] factories;
        lock (LoaderFactories) factories = [.. LoaderFactories];
        var result = new List<ILoggerOutputConfigLoader>(factories.Length);
        foreach (var factory in factories)
        {
            if (factory() is { } loader) result.Add(loader);
        }
        return result;
    }

    /// <summary>Loads every output configuration and adds it to the logger.</summary>
    public void LoadOutputsConfigs()
    {
        var autogenerate = false;
        foreach (var loader in loaders)
        {
            loader.LoggerOutputConfigChangedFrom += OutputLoaderOnLoggerOutputConfigChangedFrom;
            var config = loader.Load();
            if (config is null) continue;
            logger.AddConfig(config);
            autogenerate |= loader.AutogenerateCategories;
        }
        logger.AutogenerateCategories = loaders.Count == 0 || autogenerate;
    }

    private void OutputLoaderOnLoggerOutputConfigChangedFrom(ILoggerOutputConfig? newOutput, ILoggerOutputConfig? oldOutput)
    {
        if (oldOutput is not null) logger.RemoveConfig(oldOutput);
        if (newOutput is not null) logger.AddConfig(newOutput);
        var autogenerate = false;
        foreach (var loader in loaders) autogenerate |= loader.AutogenerateCategories;
        logger.AutogenerateCategories = autogenerate;
    }
}
