/*
 * Tests how a logger takes its output configuration from a loader, using a JSON document with a
 * "logger" node. The document is parsed into a config, a test loader hands that to the program's
 * own loader, and the logger builds its outputs from the node it gets back. The cases are a loader
 * without a configuration, a full node, a later update of the same config and a config that has no
 * such node.
 */
using Halvern.Data.Config;
using Halvern.FilteredLogger;
using Halvern.FilteredLogger.Config;
using Halvern.FilteredLogger.Output;
using Halvern.FilteredLoggerConfigurator;
using Halvern.Tests.Support;

namespace Halvern.Tests;

public sealed class LoggerOutputLoaderTests
{
    /// <summary>
    /// The numbers are severity flags: 4 is read as Error, 6 in the later update as Warning and
    /// Error, and 7 as All.
    /// </summary>
    private const string LoggerNode = """
        {
          "logger": {
            "releaseBuildFilterSettings": { "outputType": "FilteredLogger.Output.EngineLogOutput", "typeFilter": 4, "autogenerateCategories": true },
            "customCategories": [ { "category": "Fixtures.Assets", "logTypeFilter": 7, "minimumPriority": 2 } ]
          }
        }
        """;

    [Fact]
    public void Loader_returning_null_adds_nothing_and_does_not_ask_for_categories()
    {
        var logger = new Logger([new NullLoader()]);
        Assert.Equal([logger.builtInOutputConfiguration], logger.OutputConfigurations);
        // The loader itself answers true, so false here shows that its answer is not used when it
        // loads nothing.
        Assert.False(logger.AutogenerateCategories);
    }

    [Fact]
    public void Logger_node_replaces_the_built_in_output_and_shares_its_engine_output()
    {
        var config = ConfigTools.LoadConfig(LoggerNode);
        var loader = new FixedConfigLoader(config);
        var logger = new Logger([loader]);

        var active = Assert.Single(logger.OutputConfigurations);
        var node = Assert.IsType<LoggerConfiguratorConfigNode>(active.config);
        Assert.Equal(typeof(EngineLogOutput).FullName, node.releaseBuildFilterSettings.outputType); // corrected former name
        // The node names the same output type as the built-in configuration, so the existing
        // object is reused.
        Assert.Same(logger.builtInOutputConfiguration.output, active.output);
        Assert.Equal(Severity.Error, node.TypeFilter);
        Assert.True(logger.AutogenerateCategories);
        Assert.Equal(["Fixtures.Assets"], active.sortedCategories.Select(c => c.category));
    }

    [Fact]
    public void External_update_of_the_node_reapplies_it_with_its_new_content()
    {
        var config = ConfigTools.LoadConfig(LoggerNode);
        var logger = new Logger([new FixedConfigLoader(config)]);
        var node = (LoggerConfiguratorConfigNode)logger.OutputConfigurations[0].config;

        // Changes the config object the logger was built from; the logger is not told directly and
        // must pick the change up by itself.
        config.Update(JsonParser.ParseJsonToPropertyTree("""
            { "logger": { "releaseBuildFilterSettings": { "typeFilter": 6, "autogenerateCategories": false },
                          "customCategories": [ { "category": "More.Deep" } ] } }
            """));

        var active = Assert.Single(logger.OutputConfigurations);
        Assert.Same(node, active.config);
        Assert.Equal(Severity.Warning | Severity.Error, node.TypeFilter);
        // The rule is updated in place: its other fields keep their values.
        var rule = Assert.Single(active.sortedCategories);
        // The update names only the category, so the filter of 7 (All) and the minimum priority of
        // 2 come from the first document.
        Assert.Equal(("More.Deep", Severity.All, 2u), (rule.category, rule.logTypeFilter, rule.minimumPriority));
        Assert.False(logger.AutogenerateCategories);
    }

    [Fact]
    public void Missing_node_gives_the_release_defaults()
    {
        // An empty config still yields a node, so the built-in output is replaced by one with
        // default settings.
        var logger = new Logger([new FixedConfigLoader(new Config())]);
        var node = (LoggerConfiguratorConfigNode)Assert.Single(logger.OutputConfigurations).config;
        Assert.Equal(Severity.Warning | Severity.Error, node.TypeFilter);
        Assert.Equal(typeof(EngineLogOutput), node.OutputProviderType);
        Assert.Empty(node.Categories!);
    }

    private sealed class NullLoader : ILoggerOutputConfigLoader
    {
        /// <summary>
        /// The empty accessors satisfy the interface and discard subscribers; this loader never
        /// reports a change.
        /// </summary>
        public event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom { add { } remove { } }

        public bool AutogenerateCategories => true;

        public ILoggerOutputConfig? Load() => null;
    }

    /// <summary>The program's loader, reading a given configuration instead of the shipped document.</summary>
    private sealed class FixedConfigLoader(Config config) : ILoggerOutputConfigLoader
    {
        private readonly LoggerConfiguratorOutputLoader inner = new();

        public event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom
        {
            // Subscriptions go to the inner loader, since that is the one able to raise the event.
            add => inner.LoggerOutputConfigChangedFrom += value;
            remove => inner.LoggerOutputConfigChangedFrom -= value;
        }

        public bool AutogenerateCategories => inner.AutogenerateCategories;

        public ILoggerOutputConfig? Load() => inner.LoadConfig(config);
    }
}
