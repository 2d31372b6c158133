using BenchmarkDotNet.Attributes;
using Halvern;
using Halvern.FilteredLogger;
using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;
using Microsoft.Extensions.Logging;
using Tidrel.Engine;
using MelLogger = Microsoft.Extensions.Logging.ILogger;

namespace Tidrel.Benchmarks.Framework;

/// <summary>The cost of a log call that no output accepts, beside the disabled call of Microsoft.Extensions.Logging.</summary>
[MemoryDiagnoser]
public class FilteredOutLogBenchmarks
{
    private static readonly Action<MelLogger, object, object, Exception?> Define =
        LoggerMessage.Define<object, object>(LogLevel.Information, new EventId(1), "Loaded {First} and {Second}");

    private readonly object first = "first";
    private readonly object second = 42;
    private ILoggerFactory factory = null!;
    private MelLogger melLogger = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The shipped logger node passes only warnings and errors: information lines are filtered out.
        Log.AddConfig(new OutputConfig(Severity.Warning | Severity.Error, [], disableBuiltIn: true));
        if (Log.CanDisplayLog(Severity.Info)) throw new InvalidOperationException("Information lines must be filtered out for this benchmark.");
        factory = LoggerFactory.Create(builder => builder.SetMinimumLevel(LogLevel.Warning));
        melLogger = factory.CreateLogger("Benchmarks");
    }

    [GlobalCleanup]
    public void Cleanup() => factory.Dispose();

    [Benchmark(Baseline = true)]
    public void MicrosoftLoggerMessageDefineDisabled() => Define(melLogger, first, second, null);

    [Benchmark]
    public void HalvernInfoFormatFilteredOut() => Log.InfoFormat("Loaded {0} and {1}", first, second);

    [Benchmark]
    public void HalvernInfoFilteredOut() => Log.Info(first);
}

/// <summary>
/// An accepted line through a configuration with 50 category rules, categories taken from the call stack, beside an
/// enabled Microsoft.Extensions.Logging call through 50 filter rules into an output that also only counts.
/// </summary>
[MemoryDiagnoser]
public class AcceptedLogBenchmarks
{
    private static readonly Action<MelLogger, object, Exception?> Define =
        LoggerMessage.Define<object>(LogLevel.Information, new EventId(1), "Accepted {Line}");

    private readonly object line = "line";
    private Logger logger = null!;
    private ILoggerFactory factory = null!;
    private MelLogger melLogger = null!;

    [GlobalSetup]
    public void Setup()
    {
        logger = new Logger([]);
        var rules = new List<CategoryConfig>();
        for (var i = 0; i < 49; i++) rules.Add(new CategoryConfig($"Halvern.Module{i}.Service{i}.Method{i}", Severity.Error, (uint)i));
        rules.Add(new CategoryConfig("Tidrel.Benchmarks.Framework", Severity.All));
        logger.AddConfig(new OutputConfig(Severity.All, rules, disableBuiltIn: true) { OutputType = typeof(NullOutput) });
        logger.AutogenerateCategories = true;

        factory = LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Information);
            for (var i = 0; i < 49; i++) builder.AddFilter($"Halvern.Module{i}.Service{i}", LogLevel.Error);
            builder.AddFilter("Tidrel.Benchmarks.Framework", LogLevel.Information);
            builder.AddProvider(new NullMelProvider());
        });
        melLogger = factory.CreateLogger<AcceptedLogBenchmarks>();
    }

    [GlobalCleanup]
    public void Cleanup() => factory.Dispose();

    [Benchmark(Baseline = true)]
    public void MicrosoftLoggerMessageDefineEnabled() => Define(melLogger, line, null);

    /// <summary>A message line: the call site's categories are taken from the call stack once, then reused.</summary>
    [Benchmark]
    public void AcceptedLineWithCallStackCategories() => logger.Log("Accepted line", 1, Severity.Info);

    /// <summary>A composite-format line: no call site, so the call stack is examined on every line.</summary>
    [Benchmark]
    public void AcceptedFormatLineWithCallStackCategories()
    {
        var messageArgs = new MessageArgs("Accepted {0}", line);
        logger.LogFormat(ref messageArgs, 1, Severity.Info);
    }
}

public sealed class OutputConfig(Severity filter, List<CategoryConfig> rules, bool disableBuiltIn) : ILoggerOutputConfig
{
    public Type OutputType { get; init; } = typeof(EngineLogOutput);

    public IReadOnlyList<CategoryConfig>? Categories => rules.Count == 0 ? null : rules;

    public Severity TypeFilter => filter;

    public Type? OutputProviderType => OutputType;

    public bool DisableBuiltInOutput => disableBuiltIn;
}

/// <summary>An output that only counts, so that the figure is the logger's own cost.</summary>
public sealed class NullOutput : ILoggerOutput
{
    public static long Count;

    public void Log(object? message, uint priority, Severity severity, EngineObject? context) => Count++;

    public void Log(object? message, uint priority, Severity severity) => Count++;
}

/// <summary>A Microsoft.Extensions.Logging provider whose loggers only count, the counterpart of <see cref="NullOutput"/>.</summary>
public sealed class NullMelProvider : ILoggerProvider
{
    public MelLogger CreateLogger(string categoryName) => new CountingLogger();

    public void Dispose()
    {
    }

    private sealed class CountingLogger : MelLogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            NullOutput.Count++;
    }
}
