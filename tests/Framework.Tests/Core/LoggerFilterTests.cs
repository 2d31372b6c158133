/*
 * Tests how the logger decides which outputs get a line: by severity, by priority and by category
 * rules matched against the namespace, class and method of the caller. Most tests build their own
 * logger, add a configuration whose output records lines, write through helper classes with known
 * names and then read the recorded lines. Two tests touch process-wide state, the engine's log
 * handler and the static log, and restore it in a finally block. The rest covers adding and
 * removing configurations, shared outputs and message building.
 */
using Fixtures.Assets;
using Halvern.FilteredLogger;
using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;
using Halvern.Tests.Support;
using Tidrel.Engine;

namespace Halvern.Tests;

public sealed class LoggerFilterTests
{
    /// <summary>
    /// Without loaders the logger starts with just its built-in configuration.
    /// </summary>
    private static Logger NewLogger() => new([]);

    /// <summary>
    /// Looks the configuration up by reference, so it must have been added exactly once. The cast
    /// fails for a configuration that uses another output type.
    /// </summary>
    private static CaptureOutput OutputOf(Logger logger, ILoggerOutputConfig config) =>
        (CaptureOutput)logger.OutputConfigurations.Single(c => ReferenceEquals(c.config, config)).output!;

    [Fact]
    public void Built_in_configuration_writes_every_severity_to_the_engine_console()
    {
        var handler = new RecordingLogHandler();
        var previous = Debug.logHandler;
        // The handler is static and shared by the process, so the previous one is kept and put
        // back even when an assertion fails.
        Debug.logHandler = handler;
        try
        {
            var logger = NewLogger();
            Assert.True(logger.AutogenerateCategories); // no loaders
            logger.Log("i", 0, Severity.Info);
            logger.Log("w", 7, Severity.Warning);
            logger.Log(() => "e", 0, Severity.Error);
            Assert.Equal([(LogType.Log, "i"), (LogType.Warning, "w"), (LogType.Error, "e")], handler.Lines);
        }
        finally
        {
            Debug.logHandler = previous;
        }
    }

    [Fact]
    public void Type_filter_without_rules_passes_only_matching_severities()
    {
        var logger = NewLogger();
        var config = new TestOutputConfig { TypeFilter = Severity.Error, DisableBuiltInOutput = true };
        logger.AddConfig(config);
        foreach (var severity in new[] { Severity.Info, Severity.Warning, Severity.Error }) logger.Log(severity.ToString(), 0, severity);
        Assert.Equal(["Error"], OutputOf(logger, config).Lines.Select(l => l.Text));
    }

    /// <summary>
    /// The namespace rule is listed first and the class rule last, so list order cannot explain the
    /// results. An Info line from Unload would pass the class rule, yet the method rule, which
    /// takes only Warning, drops it.
    /// </summary>
    [Theory]
    [InlineData("Load", Severity.Info, true)] // class rule (All) beats the namespace rule (Error only)
    [InlineData("Unload", Severity.Info, false)] // method rule (Warning only) beats the class rule
    [InlineData("Unload", Severity.Warning, true)]
    [InlineData("Cache", Severity.Info, false)] // only the namespace rule applies
    [InlineData("Cache", Severity.Error, true)]
    public void Deepest_matching_rule_decides(string writer, Severity severity, bool expected)
    {
        var logger = NewLogger();
        var config = new TestOutputConfig
        {
            DisableBuiltInOutput = true,
            Rules =
            [
                new CategoryConfig("Fixtures.Assets", Severity.Error),
                new CategoryConfig("Fixtures.Assets.AssetsService.Unload", Severity.Warning),
                new CategoryConfig("Fixtures.Assets.AssetsService", Severity.All),
            ],
        };
        logger.AddConfig(config);
        switch (writer)
        {
            // The writers are separate methods that are not inlined, so the calling frame has the
            // class and method name the rules refer to.
            case "Load": AssetsService.Load(logger, severity); break;
            case "Unload": AssetsService.Unload(logger, severity); break;
            default: AssetsCache.Load(logger, severity); break;
        }
        Assert.Equal(expected, OutputOf(logger, config).Lines.Count == 1);
    }

    [Fact]
    public void Categories_stay_those_of_the_writer_when_the_jit_inlines_it_into_its_caller()
    {
        var config = new TestOutputConfig { Rules = [new CategoryConfig("Fixtures.Inlined.PromoWriter", Severity.Error)] };
        // Uses the static log rather than a private logger, so the configuration must be removed
        // again at the end.
        Log.AddConfig(config);
        try
        {
            var output = (CaptureOutput)Log.Logger.OutputConfigurations.Single(c => ReferenceEquals(c.config, config)).output!;
            // The output object may already hold lines from before this test; clearing it keeps
            // the counts below exact. The lock matches the one taken when lines are recorded.
            lock (output.Lines) output.Lines.Clear();

            // Many rounds: the tiered caller is recompiled with its writers inlined once it is called often enough.
            var rounds = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Runs at least 200 rounds, then goes on until 400 ms have passed or 20,000 rounds are
            // reached. If 200 rounds take 50 ms, the loop continues until the time is up.
            while (rounds < 200 || (rounds < 20_000 && clock.ElapsedMilliseconds < 400))
            {
                Fixtures.Inlined.PromoCaller.Optimised(rounds);
                Fixtures.Inlined.PromoCaller.Tiered(rounds);
                rounds++;
                // The pause gives the runtime's background compilation time to replace the code
                // while the loop is still calling it.
                if (rounds % 100 == 0) Thread.Sleep(5);
            }

            var texts = output.Texts(Severity.Info).Concat(output.Texts(Severity.Error)).ToList();
            Assert.DoesNotContain(texts, t => t.StartsWith("promo info", StringComparison.Ordinal) || t.StartsWith("promo built", StringComparison.Ordinal)
                || t == "promo plain info");
            // Each round calls two callers and each is expected to write the line once, hence
            // twice the rounds. An exact count also catches lines that were wrongly dropped.
            Assert.Equal(2 * rounds, texts.Count(t => t == "promo error"));
            Assert.Equal(2 * rounds, texts.Count(t => t == "caller info"));
        }
        finally
        {
            Log.RemoveConfig(config);
        }
    }

    [Fact]
    public void Each_call_site_keeps_its_own_categories_on_repeated_lines()
    {
        var logger = NewLogger();
        var config = new TestOutputConfig
        {
            DisableBuiltInOutput = true,
            Rules =
            [
                new CategoryConfig("Fixtures.Assets.AssetsService", Severity.All),
                new CategoryConfig("Fixtures.Assets.AssetsCache.Repeat", Severity.Error),
            ],
        };
        logger.AddConfig(config);
        var output = OutputOf(logger, config);

        // Same text, same file, other lines and methods: the first site's categories must not leak into the others.
        AssetsService.Repeat(logger, Severity.Info, 3);
        // These three Info lines meet the Error rule for this method and are dropped, so the count
        // stays at 3. Categories remembered from the previous writer would have let them pass.
        AssetsCache.Repeat(logger, Severity.Info, 3);
        Assert.Equal(3, output.Lines.Count);
        // Two Error lines satisfy the rule: 3 + 2 = 5.
        AssetsCache.Repeat(logger, Severity.Error, 2);
        Assert.Equal(5, output.Lines.Count);
        // The lambda is its own frame: "...AssetsCache.Repeat" does not name it, so no rule applies and the line passes.
        AssetsCache.RepeatInLambda(logger, Severity.Info, 2);
        Assert.Equal(7, output.Lines.Count);
    }

    [Fact]
    public void A_null_context_is_still_passed_as_a_context()
    {
        var logger = NewLogger();
        var config = new TestOutputConfig { DisableBuiltInOutput = true };
        logger.AddConfig(config);
        logger.Log("plain", 0, Severity.Info);
        // The explicit null selects the overload with a context. The capture notes which overload
        // was called, not whether the context has a value.
        logger.Log("with context", 0, Severity.Info, null);
        logger.Log(() => "built with context", 0, Severity.Info, null);
        Assert.Equal([("plain", false), ("with context", true), ("built with context", true)],
            OutputOf(logger, config).Lines.Select(l => (l.Text, l.WithContext)));
    }

    [Fact]
    public void Rules_are_ignored_when_categories_are_not_generated()
    {
        var logger = NewLogger();
        logger.AutogenerateCategories = false;
        // A rule of None on the root namespace would drop the line if it were applied, so one
        // recorded line shows that it was not.
        var config = new TestOutputConfig { DisableBuiltInOutput = true, Rules = [new CategoryConfig("Fixtures", Severity.None)] };
        logger.AddConfig(config);
        AssetsCache.Load(logger, Severity.Info);
        Assert.Single(OutputOf(logger, config).Lines);
    }

    /// <summary>
    /// The limit is inclusive: with a minimum of 3, priority 2 is dropped and 3 passes.
    /// </summary>
    [Theory]
    [InlineData(0u, false)]
    [InlineData(2u, false)]
    [InlineData(3u, true)]
    [InlineData(9u, true)]
    public void Minimum_priority_of_a_rule_drops_lower_priorities(uint priority, bool expected)
    {
        var logger = NewLogger();
        var config = new TestOutputConfig { DisableBuiltInOutput = true, Rules = [new CategoryConfig("Fixtures.Assets", minimumPriority: 3)] };
        logger.AddConfig(config);
        AssetsService.Load(logger, Severity.Info, priority);
        Assert.Equal(expected, OutputOf(logger, config).Lines.Count == 1);
    }

    [Fact]
    public void Disabling_config_replaces_the_built_in_output_until_it_is_removed()
    {
        var logger = NewLogger();
        var first = new TestOutputConfig { DisableBuiltInOutput = true };
        // A different output type gives this configuration an output object of its own.
        var second = new TestOutputConfig { DisableBuiltInOutput = true, OutputProviderType = typeof(SecondCaptureOutput) };
        logger.AddConfig(first);
        logger.AddConfig(second);
        Assert.DoesNotContain(logger.builtInOutputConfiguration, logger.OutputConfigurations);
        Assert.Same(first, logger.DefaultOutputConfiguration.config);

        // The built-in output stays away as long as one disabling configuration remains; it
        // returns only after the second removal.
        logger.RemoveConfig(first);
        Assert.DoesNotContain(logger.builtInOutputConfiguration, logger.OutputConfigurations);
        Assert.Same(second, logger.DefaultOutputConfiguration.config);

        logger.RemoveConfig(second);
        Assert.Equal([logger.builtInOutputConfiguration], logger.OutputConfigurations);
        Assert.Same(logger.builtInOutputConfiguration, logger.DefaultOutputConfiguration);
    }

    [Fact]
    public void Adding_the_same_config_twice_warns_and_changes_nothing()
    {
        var logger = NewLogger();
        var config = new TestOutputConfig();
        logger.AddConfig(config);
        // Copied to a list, so that the later comparison is against the state before the second
        // add.
        var before = logger.OutputConfigurations.ToList();

        logger.AddConfig(config);

        Assert.Equal(before, logger.OutputConfigurations);
        // The warning goes through the logger itself, so the configuration that is already loaded
        // records it.
        Assert.Equal(["You are trying to load already loaded config."], OutputOf(logger, config).Texts(Severity.Warning));
    }

    [Fact]
    public void Duplicate_categories_warn_once_and_keep_the_first_rule()
    {
        var logger = NewLogger();
        // Has to be added first, because the warning is raised while the next configuration is
        // being added. That one uses another output type, so the watcher's capture is not shared
        // with it.
        var watcher = new TestOutputConfig();
        logger.AddConfig(watcher);
        var config = new TestOutputConfig
        {
            OutputProviderType = typeof(SecondCaptureOutput),
            Rules = [new CategoryConfig("A.B", Severity.Error), new CategoryConfig("A"), new CategoryConfig("A.B", Severity.All)],
        };

        logger.AddConfig(config);

        var warning = Assert.Single(OutputOf(logger, watcher).Texts(Severity.Warning));
        Assert.Equal(
            $"Output config '{typeof(TestOutputConfig).FullName}' contains duplicate categories:\nA.B\nFirst found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.",
            warning);
        var built = logger.OutputConfigurations[^1];
        // The deeper category comes first. Of the two "A.B" rules the earlier one survives, as its
        // Error filter shows.
        Assert.Equal(["A.B", "A"], built.sortedCategories.Select(c => c.category));
        Assert.Equal(Severity.Error, built.sortedCategories[0].logTypeFilter);
    }

    [Fact]
    public void Message_builders_and_formats_run_once_per_accepting_output_and_never_when_none_accepts()
    {
        var logger = NewLogger();
        logger.AddConfig(new TestOutputConfig { DisableBuiltInOutput = true, TypeFilter = Severity.Error });
        logger.AddConfig(new TestOutputConfig { DisableBuiltInOutput = true, TypeFilter = Severity.Error, OutputProviderType = typeof(SecondCaptureOutput) });
        var calls = 0;
        // Raises the same counter as the message builders, so one number covers both ways of
        // building a message lazily.
        var counting = new CountingFormattable(() => calls++);

        logger.Log(() => { calls++; return "x"; }, 0, Severity.Info);
        var rejected = new MessageArgs("{0}", counting);
        logger.LogFormat(ref rejected, 0, Severity.Warning);
        Assert.Equal(0, calls);

        logger.Log(() => { calls++; return "x"; }, 0, Severity.Error);
        // Both configurations accept Error and each builds the message for itself: 2 calls, and 4
        // after the formatted line below.
        Assert.Equal(2, calls);
        var accepted = new MessageArgs("{0}", counting);
        logger.LogFormat(ref accepted, 0, Severity.Error);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void Outputs_of_one_type_are_shared()
    {
        var logger = NewLogger();
        var a = new TestOutputConfig();
        var b = new TestOutputConfig { TypeFilter = Severity.Error };
        logger.AddConfig(a);
        logger.AddConfig(b);
        // One output type gives one object per logger, even where the configurations filter
        // differently.
        Assert.Same(OutputOf(logger, a), OutputOf(logger, b));
        Assert.IsType<EngineLogOutput>(logger.builtInOutputConfiguration.output);
    }

    [Fact]
    public void Categories_come_from_namespace_class_and_method_and_a_global_class_has_no_namespace_part()
    {
        var logger = NewLogger();
        logger.AddConfig(new TestOutputConfig { Rules = [new CategoryConfig("Unrelated")] });
        // The writer asks about the last configuration in the list, which is the one just added.
        Assert.Equal(["GlobalWriter", "GlobalWriter.Categories"], GlobalWriter.Categories(logger)!);

        var method = typeof(AssetsService).GetMethod(nameof(AssetsService.Load))!;
        Assert.Equal(["Fixtures", "Fixtures.Assets", "Fixtures.Assets.AssetsService", "Fixtures.Assets.AssetsService.Load"],
            Logger.BuildCategories(method));
        // The category uses the bare name "List", without the arity suffix that reflection adds to
        // generic type names.
        Assert.Equal(["System", "System.Collections", "System.Collections.Generic", "System.Collections.Generic.List", "System.Collections.Generic.List.Add"],
            Logger.BuildCategories(typeof(List<int>).GetMethod("Add")!));
    }

    [Fact]
    public void A_broken_format_is_written_with_a_notice_instead_of_throwing()
    {
        var logger = NewLogger();
        var config = new TestOutputConfig { DisableBuiltInOutput = true };
        logger.AddConfig(config);
        // The format asks for argument 1, but the only argument has index 0, so formatting fails.
        // The line must still arrive and begin with the raw format.
        var args = new MessageArgs("{1} broken", "only one");
        logger.LogFormat(ref args, 0, Severity.Error);
        Assert.StartsWith("{1} broken [invalid log format:", Assert.Single(OutputOf(logger, config).Lines).Text);
    }

    [Theory]
    [InlineData(true, false, true, Severity.Info | Severity.Error)]
    [InlineData(false, false, false, Severity.None)]
    public void Severity_filter_is_evaluated_from_flags(bool info, bool warning, bool error, Severity expected)
    {
        Assert.Equal(expected, CategoryConfig.EvaluateSeverityFilter(info, warning, error));
        // The array form takes its flags in the order info, warning, error and must agree with the
        // three-argument form.
        Assert.Equal(expected, CategoryConfig.EvaluateSeverityFilter([info, warning, error]));
    }

    /// <summary>
    /// Reports each conversion to text, which shows when and how often a format is really filled
    /// in.
    /// </summary>
    private sealed class CountingFormattable(Action onFormat)
    {
        public override string ToString()
        {
            onFormat();
            return "counted";
        }
    }

    private sealed class RecordingLogHandler : ILogHandler
    {
        public List<(LogType, string)> Lines { get; } = [];

        /// <summary>
        /// The context is not recorded; only type and text are compared.
        /// </summary>
        public void Log(LogType type, string message, EngineObject? context) => Lines.Add((type, message));
    }
}
