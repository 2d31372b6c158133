using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security;
using System.Text;
using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;
using Tidrel.Engine;

namespace Halvern.FilteredLogger;

/// <summary>
/// The process-wide filtered logger. Holds an ordered list of output configurations; a line goes to every output
/// whose filter accepts it, and its text is built only for those outputs.
/// </summary>
/// <remarks>
/// Takes no locks: configurations change on the main thread and are published as a new array, so log calls from
/// any thread always read a consistent list.
/// </remarks>
public sealed class Logger
{
    /// <summary>The priority of lines that name none.</summary>
    public const uint DefaultPriority = 0;

    /// <summary>The facade's class name, skipped when the writer is looked up.</summary>
    public readonly string logClassName = typeof(Halvern.Log).FullName!;
    /// <summary>This class's name, skipped when the writer is looked up.</summary>
    public readonly string loggerClassName = typeof(Logger).FullName!;
    /// <summary>The console output every logger starts with.</summary>
    public readonly OutputConfiguration builtInOutputConfiguration;

    private const int MaxCachedCallSites = 8192;

    private static readonly ConcurrentDictionary<MethodBase, string[]> CategoriesByMethod = new();
    private static readonly ConcurrentDictionary<LogCallSite, string[]> CategoriesBySite = new();
    private static int categoriesBySiteCount;

    private OutputConfiguration[] outputConfigurations = [];
    private OutputConfiguration defaultOutputConfiguration;
    private int acceptedSeverities;
    private readonly LoggerOutputInitializer? outputInitializer;

    /// <summary>Creates the logger with the program's registered output configuration loaders.</summary>
    public Logger()
        : this(LoggerOutputInitializer.CreateRegisteredLoaders(), attachToFacade: true)
    {
    }

    /// <summary>Creates a logger with the given loaders (none: the built-in output only).</summary>
    public Logger(IEnumerable<ILoggerOutputConfigLoader> loaders)
        : this(loaders, attachToFacade: false)
    {
    }

    private Logger(IEnumerable<ILoggerOutputConfigLoader> loaders, bool attachToFacade)
    {
        builtInOutputConfiguration = ProcessConfig(new DefaultOutputConfig(), [])!;
        defaultOutputConfiguration = builtInOutputConfiguration;
        Publish([builtInOutputConfiguration]);
        if (attachToFacade) Halvern.Log.AttachConstructingLogger(this);
        outputInitializer = new LoggerOutputInitializer(this, loaders);
        outputInitializer.LoadOutputsConfigs();
    }

    /// <summary>Active configurations in order of addition.</summary>
    public IReadOnlyList<OutputConfiguration> OutputConfigurations => Volatile.Read(ref outputConfigurations);

    /// <summary>The first active configuration that disables the built-in output, else the built-in one.</summary>
    public OutputConfiguration DefaultOutputConfiguration => Volatile.Read(ref defaultOutputConfiguration);

    /// <summary>Derive categories from the call stack for configurations with category rules.</summary>
    public bool AutogenerateCategories { get; set; }

    /// <summary>The loaders of output configurations.</summary>
    public IReadOnlyList<ILoggerOutputConfigLoader> Loaders => outputInitializer?.loaders ?? [];

    /// <summary>True when some active output could accept a line of this severity: the cheap first test of every call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MayAccept(Severity severity) => (Volatile.Read(ref acceptedSeverities) & (int)severity) != 0;

    /// <summary>Adds an output configuration.</summary>
    public void AddConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var current = Volatile.Read(ref outputConfigurations);
        var built = ProcessConfig(config, current);
        if (built is null) return;

        var next = new List<OutputConfiguration>(current.Length + 1);
        foreach (var entry in current)
        {
            if (config.DisableBuiltInOutput && ReferenceEquals(entry, builtInOutputConfiguration)) continue;
            next.Add(entry);
        }
        next.Add(built);
        Publish([.. next]);
    }

    /// <summary>Removes an output configuration.</summary>
    public void RemoveConfig(ILoggerOutputConfig config)
    {
        if (config is null) return;
        var current = Volatile.Read(ref outputConfigurations);
        var index = Array.FindIndex(current, c => ReferenceEquals(c.config, config));
        if (index < 0) return;

        var next = new List<OutputConfiguration>(current);
        next.RemoveAt(index);
        if (config.DisableBuiltInOutput
            && !next.Exists(c => c.config.DisableBuiltInOutput)
            && !next.Contains(builtInOutputConfiguration))
        {
            next.Add(builtInOutputConfiguration);
        }
        Publish([.. next]);
    }

    /// <summary>Would the default configuration accept this line from the caller?</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool CanDisplayLog(uint priority, Severity severity, ref string[]? categories) =>
        CanDisplayLog(DefaultOutputConfiguration, priority, severity, ref categories);

    /// <summary>The same for the active configuration built from <paramref name="outputConfig"/>; true when it is not active.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity, ref string[]? categories)
    {
        foreach (var entry in Volatile.Read(ref outputConfigurations))
        {
            if (ReferenceEquals(entry.config, outputConfig))
            {
                return CanDisplayLog(entry, priority, severity, ref categories);
            }
        }
        return true;
    }

    /// <summary>
    /// The filter of one configuration. <paramref name="categories"/> is null until the caller's categories are
    /// determined; they are derived from the call stack at most once per log call and kept in it.
    /// </summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool CanDisplayLog(OutputConfiguration? configuration, uint priority, Severity severity, ref string[]? categories) =>
        CanDisplayLog(configuration, priority, severity, ref categories, LogCallSite.Unknown);

    /// <summary>The filter, for a call made at <paramref name="site"/> (whose categories may be known already).</summary>
    internal bool CanDisplayLog(OutputConfiguration? configuration, uint priority, Severity severity, ref string[]? categories, in LogCallSite site)
    {
        if (configuration is null) return true;
        if ((severity & configuration.config.TypeFilter) == 0) return false;
        if (configuration.ruleCount == 0) return true;

        if (categories is null)
        {
            if (!AutogenerateCategories) return true;
            categories = GetCategories(site);
        }
        if (categories.Length == 0) return true;

        var rule = configuration.FindRule(categories);
        if (rule is null) return true;
        return (severity & rule.logTypeFilter) != 0 && priority >= rule.minimumPriority;
    }

    /// <summary>Writes the message at the priority and severity under the caller's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(object? message, uint priority, Severity severity) =>
        Write(message, priority, severity, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes the message about the context object.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(object? message, uint priority, Severity severity, EngineObject? context) =>
        Write(message, priority, severity, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes the built message when the line passes the filters.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(Func<string>? messageBuilder, uint priority, Severity severity) =>
        Write(messageBuilder, priority, severity, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes the built message about the context object when the line passes the filters.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(Func<string>? messageBuilder, uint priority, Severity severity, EngineObject? context) =>
        Write(messageBuilder, priority, severity, context, withContext: true, LogCallSite.Unknown);

    // The forms below are the ones calls bind to: the compiler adds the call site, so that the call stack is examined
    // once per call site instead of once per line. Their priorities keep every call on the meaning it has with the
    // forms above (a null context stays a context); the forms above remain for method groups and compiled callers.

    /// <summary>Logs a line; the trailing parameters are filled in by the compiler.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(object? message, uint priority, Severity severity,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Write(message, priority, severity, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Logs a line with a context; the trailing parameters are filled in by the compiler.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(object? message, uint priority, Severity severity, EngineObject? context,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Write(message, priority, severity, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Logs a built line; the trailing parameters are filled in by the compiler.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(Func<string>? messageBuilder, uint priority, Severity severity,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Write(messageBuilder, priority, severity, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Logs a built line with a context; the trailing parameters are filled in by the compiler.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(Func<string>? messageBuilder, uint priority, Severity severity, EngineObject? context,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Write(messageBuilder, priority, severity, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes the formatted message when the line passes the filters.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogFormat(ref MessageArgs messageArgs, uint priority, Severity severity)
    {
        if (!MayAccept(severity)) return;
        string[]? categories = null;
        var list = Volatile.Read(ref outputConfigurations);
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry.output is null || !CanDisplayLog(entry, priority, severity, ref categories, LogCallSite.Unknown)) continue;
            entry.output.Log(BuildMessage(ref messageArgs), priority, severity);
        }
    }

    /// <summary>Writes the formatted message about the context object when the line passes the filters.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogFormat(ref MessageArgs messageArgs, uint priority, Severity severity, EngineObject? context)
    {
        if (!MayAccept(severity)) return;
        string[]? categories = null;
        var list = Volatile.Read(ref outputConfigurations);
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry.output is null || !CanDisplayLog(entry, priority, severity, ref categories, LogCallSite.Unknown)) continue;
            entry.output.Log(BuildMessage(ref messageArgs), priority, severity, context);
        }
    }

    internal void Write(object? message, uint priority, Severity severity, EngineObject? context, bool withContext, in LogCallSite site)
    {
        if (!MayAccept(severity)) return;
        string[]? categories = null;
        var list = Volatile.Read(ref outputConfigurations);
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry.output is null || !CanDisplayLog(entry, priority, severity, ref categories, site)) continue;
            if (withContext) entry.output.Log(message, priority, severity, context);
            else entry.output.Log(message, priority, severity);
        }
    }

    internal void Write(Func<string>? messageBuilder, uint priority, Severity severity, EngineObject? context, bool withContext, in LogCallSite site)
    {
        if (!MayAccept(severity)) return;
        string[]? categories = null;
        var list = Volatile.Read(ref outputConfigurations);
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry.output is null || !CanDisplayLog(entry, priority, severity, ref categories, site)) continue;
            var message = messageBuilder?.Invoke();
            if (withContext) entry.output.Log(message, priority, severity, context);
            else entry.output.Log(message, priority, severity);
        }
    }

    private static string BuildMessage(ref MessageArgs messageArgs)
    {
        try
        {
            return messageArgs.GetMessage();
        }
        catch (FormatException e)
        {
            // A broken format must not lose the line nor throw out of a log call.
            return $"{messageArgs.format} [invalid log format: {e.Message}]";
        }
    }

    private void Publish(OutputConfiguration[] list)
    {
        var mask = Severity.None;
        foreach (var entry in list)
        {
            if (entry.output is not null) mask |= entry.config.TypeFilter;
        }
        var defaultConfiguration = Array.Find(list, c => c.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
        Volatile.Write(ref defaultOutputConfiguration, defaultConfiguration);
        Volatile.Write(ref outputConfigurations, list);
        Volatile.Write(ref acceptedSeverities, (int)mask);
    }

    private OutputConfiguration? ProcessConfig(ILoggerOutputConfig config, OutputConfiguration[] list)
    {
        foreach (var entry in list)
        {
            if (ReferenceEquals(entry.config, config))
            {
                Write("You are trying to load already loaded config.", DefaultPriority, Severity.Warning, null, withContext: false, LogCallSite.Unknown);
                return null;
            }
        }

        ILoggerOutput? output = null;
        var providerType = config.OutputProviderType;
        var sameType = Array.Find(list, c => c.config.OutputProviderType == providerType);
        if (sameType?.output is not null)
        {
            output = sameType.output;
        }
        else if (providerType is not null)
        {
            output = CreateOutput(providerType);
        }

        var configuration = new OutputConfiguration(config, output);
        var categories = config.Categories;
        if (categories is null) return configuration;

        // Stable: rules of equal depth keep their configured order.
        var sorted = categories.Where(c => c is not null)
            .Select((rule, index) => (rule, index))
            .OrderByDescending(pair => Depth(pair.rule.category))
            .ThenBy(pair => pair.index)
            .Select(pair => pair.rule)
            .ToList();

        var duplicates = sorted.GroupBy(c => c.category, StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .Select(g => g.Key)
            .ToList();
        if (duplicates.Count > 0)
        {
            var text = new StringBuilder();
            text.Append("Output config '").Append(config.GetType().FullName).Append("' contains duplicate categories:").Append('\n');
            foreach (var duplicate in duplicates) text.Append(duplicate).Append('\n');
            text.Append("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
            Write(text.ToString(), DefaultPriority, Severity.Warning, null, withContext: false, LogCallSite.Unknown);

            var seen = new HashSet<string>(StringComparer.Ordinal);
            sorted = sorted.Where(c => seen.Add(c.category)).ToList();
        }

        configuration.SetRules(sorted);
        return configuration;
    }

    private static ILoggerOutput? CreateOutput(Type providerType)
    {
        try
        {
            return Activator.CreateInstance(providerType) as ILoggerOutput;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException
                                      or ArgumentException or NotSupportedException or TypeLoadException)
        {
            Tidrel.Engine.Debug.LogError($"Could not create log output of type '{providerType.FullName}': {e.Message}");
            return null;
        }
    }

    private static int Depth(string? category) =>
        string.IsNullOrEmpty(category) ? 0 : category.AsSpan().Count('.') + 1;

    /// <summary>
    /// The caller's categories: those found for its call site before, else from the call stack. A call site is always
    /// written in the same method, so the first walk answers for all of its later lines. The writer's frame is always
    /// on the stack: the logging entry points carry <see cref="DynamicSecurityMethodAttribute"/>, so no method that
    /// logs is ever inlined into its caller, before or after tier-up.
    /// </summary>
    private string[] GetCategories(in LogCallSite site)
    {
        if (!site.IsKnown) return GetCategoriesFromCallStack();
        if (CategoriesBySite.TryGetValue(site, out var known)) return known;

        var categories = GetCategoriesFromCallStack();
        // Bounded, in case callers pass their own call-site values built at run time.
        if (Volatile.Read(ref categoriesBySiteCount) < MaxCachedCallSites && CategoriesBySite.TryAdd(site, categories))
        {
            Interlocked.Increment(ref categoriesBySiteCount);
        }
        return categories;
    }

    // Called only from this class's own members: every frame above it up to the caller belongs to Log or Logger.
    private string[] GetCategoriesFromCallStack()
    {
        var trace = new StackTrace(1, false);
        for (var i = 0; i < trace.FrameCount; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type?.FullName is not { } fullName) continue;
            if (fullName == logClassName || fullName == loggerClassName) continue;
            return CategoriesByMethod.GetOrAdd(method, BuildCategories);
        }
        return [];
    }

    /// <summary>All dot-separated prefixes of "Namespace.Class.Method", shortest first.</summary>
    internal static string[] BuildCategories(MethodBase method)
    {
        var type = method.DeclaringType!;
        var typeName = type.Name;
        if (type.IsGenericType)
        {
            var marker = typeName.LastIndexOf('`');
            if (marker > 0) typeName = typeName[..marker];
        }
        var full = string.IsNullOrEmpty(type.Namespace)
            ? typeName + "." + method.Name
            : type.Namespace + "." + typeName + "." + method.Name;

        var result = new List<string>();
        for (var i = full.IndexOf('.'); i >= 0; i = full.IndexOf('.', i + 1))
        {
            if (i > 0) result.Add(full[..i]);
        }
        result.Add(full);
        return [.. result];
    }

    /// <summary>An active configuration: its config, its (shared) output and its rules, deepest first.</summary>
    public sealed class OutputConfiguration
    {
        /// <summary>The configuration of the output.</summary>
        public readonly ILoggerOutputConfig config;
        /// <summary>The output the lines go to.</summary>
        public readonly ILoggerOutput? output;
        /// <summary>The configuration's categories, most specific first.</summary>
        public List<CategoryConfig> sortedCategories = [];

        internal int ruleCount;
        private Dictionary<string, CategoryConfig> rulesByCategory = new(StringComparer.Ordinal);

        /// <summary>An output with its configuration.</summary>
        public OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput? output)
        {
            this.config = config;
            this.output = output;
        }

        internal void SetRules(List<CategoryConfig> rules)
        {
            sortedCategories = rules;
            var map = new Dictionary<string, CategoryConfig>(StringComparer.Ordinal);
            foreach (var rule in rules) map.TryAdd(rule.category, rule);
            rulesByCategory = map;
            ruleCount = rules.Count;
        }

        /// <summary>
        /// The deepest rule naming one of the caller's categories. Categories are prefixes ordered shortest first,
        /// so walking them from the end finds the same rule as scanning the depth-sorted rules.
        /// </summary>
        internal CategoryConfig? FindRule(string[] categories)
        {
            for (var i = categories.Length - 1; i >= 0; i--)
            {
                if (rulesByCategory.TryGetValue(categories[i], out var rule)) return rule;
            }
            return null;
        }
    }
}
