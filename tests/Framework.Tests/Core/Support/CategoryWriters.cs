using System.Runtime.CompilerServices;
using Halvern;
using Halvern.FilteredLogger;

namespace Fixtures.Assets
{
    /// <summary>Writes lines from a known namespace, class and method, for category rules.</summary>
    public sealed class AssetsService
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Load(Logger logger, Severity severity, uint priority = 0) => logger.Log("from AssetsService.Load", priority, severity);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Unload(Logger logger, Severity severity) => logger.Log("from AssetsService.Unload", 0, severity);
    }

    public sealed class AssetsCache
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Load(Logger logger, Severity severity) => logger.Log("from AssetsCache.Load", 0, severity);
    }
}

/// <summary>A writer in the global namespace.</summary>
public static class GlobalWriter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string[]? Categories(Logger logger)
    {
        string[]? categories = null;
        logger.CanDisplayLog(logger.OutputConfigurations[^1], 0, Severity.Info, ref categories);
        return categories;
    }
}
