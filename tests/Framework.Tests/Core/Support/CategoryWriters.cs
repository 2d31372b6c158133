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

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Repeat(Logger logger, Severity severity, int times)
        {
            for (var i = 0; i < times; i++) logger.Log("repeated", 0, severity);
        }
    }

    public sealed class AssetsCache
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Load(Logger logger, Severity severity) => logger.Log("from AssetsCache.Load", 0, severity);

        /// <summary>The same text as <see cref="AssetsService.Repeat"/>, from another call site.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Repeat(Logger logger, Severity severity, int times)
        {
            for (var i = 0; i < times; i++) logger.Log("repeated", 0, severity);
        }

        /// <summary>A call site inside a lambda: its frame is the lambda's, not this method's.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void RepeatInLambda(Logger logger, Severity severity, int times)
        {
            Action write = () => logger.Log("repeated", 0, severity);
            for (var i = 0; i < times; i++) write();
        }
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
