/*
 * These tests drive CoreInitializer through starting and stopping a set of services. Create passes
 * it a catalog of service types and a config factory, and Run starts it and returns the reported
 * result. The small services below differ in dependencies and in how they finish or fail, and most
 * of them write to the shared static Journal, from which the tests read the order of events. The
 * last test covers the guarded throw in Exceptions, which also keeps static state and has to be
 * restored.
 */
using Halvern.Data.Config;
using Halvern.Tests.Support;

namespace Halvern.Tests;

public sealed class CoreInitializerTests : IDisposable
{
    /// <summary>
    /// Static because the initializer creates the services from their types, so a test has no
    /// chance to hand them a list.
    /// </summary>
    private static readonly List<string> Journal = [];
    private readonly LogCapture capture = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the shared journal before each
    /// one.
    /// </summary>
    public CoreInitializerTests() => Journal.Clear();

    public void Dispose() => capture.Dispose();

    /// <summary>
    /// A static class can't be a generic type argument, so it is passed to the initializer as
    /// typeof(TestCore).
    /// </summary>
    public static class TestCore
    {
        public static Config Config { get; set; } = new();
    }

    public interface IFirstService : ICoreService;

    public interface ISecondService : ICoreService;

    /// <summary>
    /// No service here implements this, so requiring it always fails and asking for it returns
    /// null.
    /// </summary>
    public interface IAbsentService : ICoreService;

    /// <summary>
    /// GetType().Name gives the concrete class, so First is recorded as "init First" although the
    /// code sits in the base class.
    /// </summary>
    public abstract class Recorded : CoreService
    {
        protected override void Initialize() => Journal.Add("init " + GetType().Name);

        protected override void Deinitialize() => Journal.Add("deinit " + GetType().Name);
    }

    /// <summary>
    /// The requirement names an interface, and whichever service implements it, here Second, has to
    /// start first.
    /// </summary>
    [RequiredServices(typeof(ISecondService))]
    public sealed class First : Recorded, IFirstService;

    /// <summary>
    /// Ordering by name, with "+" before a nested type as in reflection names. "NotInstalled"
    /// matches no service and must not hold up the start.
    /// </summary>
    [InitializeAfterServices("Halvern.Tests.CoreInitializerTests+Third", "NotInstalled")]
    public sealed class Second : Recorded, ISecondService;

    /// <summary>
    /// Has no dependencies, so its journal entry shows whether start-up got as far as the other
    /// services.
    /// </summary>
    public sealed class Third : Recorded;

    /// <summary>
    /// Reports failure through the callback, and the attribute turns that failure into one of the
    /// whole core.
    /// </summary>
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public sealed class FatalFailing : AsyncCoreService
    {
        protected override void Initialize(Action<bool> callback)
        {
            Journal.Add("init FatalFailing");
            callback(false);
        }
    }

    /// <summary>
    /// Fails by throwing and has no attribute, so start-up is expected to carry on without it.
    /// </summary>
    public sealed class OptionalFailing : CoreService
    {
        protected override void Initialize() => throw new InvalidOperationException("broken on purpose");
    }

    [RequiredServices(typeof(IAbsentService))]
    public sealed class NeedsAbsent : Recorded;

    /// <summary>
    /// Stores the callback instead of calling it, which holds start-up open until the test invokes
    /// Complete.
    /// </summary>
    public sealed class Pending : AsyncCoreService
    {
        public Action<bool>? Complete { get; private set; }

        protected override void Initialize(Action<bool> callback) => Complete = callback;
    }

    /// <summary>
    /// The JSON is parsed inside the lambda, so that happens only when the initializer asks for its
    /// config.
    /// </summary>
    private static CoreInitializer Create(string config, params Type[] services) =>
        new(typeof(TestCore), new CoreServiceCatalog(services), () => new Config(JsonParser.ParseJsonToPropertyTree(config)));

    /// <summary>
    /// Returns null if the callback has not run by the time Initialize returns; Assert.True and
    /// Assert.False both reject null, so an unfinished start can't pass.
    /// </summary>
    private static bool? Run(CoreInitializer initializer)
    {
        bool? result = null;
        initializer.Initialize(r => result = r);
        return result;
    }

    [Fact]
    public void Services_start_in_dependency_order_and_stop_in_reverse()
    {
        // The types are listed in the opposite order to the expected start: First waits for
        // Second, and Second waits for Third.
        var core = Create("{}", typeof(First), typeof(Second), typeof(Third));

        Assert.True(Run(core));
        Assert.Equal(["init Third", "init Second", "init First"], Journal);
        Assert.IsType<First>(core.GetService<IFirstService>());
        // A service can be looked up by its own class as well as by its interface.
        Assert.IsType<Second>(core.GetService<Second>());
        Assert.Null(core.GetService<IAbsentService>());
        Assert.NotNull(TestCore.Config);

        Journal.Clear();
        var done = false;
        core.Deinitialize(() => done = true);
        Assert.True(done);
        Assert.Equal(["deinit First", "deinit Second", "deinit Third"], Journal);
        Assert.Null(core.GetService<IFirstService>());
        Assert.False(core.IsInitialized);
    }

    /// <summary>
    /// An ordinary failure lets start-up go on, a fatal one stops it, and a fatal one listed in the
    /// configuration is treated as ordinary.
    /// </summary>
    [Theory]
    [InlineData(typeof(OptionalFailing), "[]", true)]
    [InlineData(typeof(FatalFailing), "[]", false)]
    [InlineData(typeof(FatalFailing), """["Halvern.Tests.CoreInitializerTests+FatalFailing"]""", true)]
    public void Failure_stops_start_up_only_for_fatal_services_not_ignored_by_configuration(Type failing, string ignored, bool expected)
    {
        // With the $$ prefix only double braces insert a value, so the single braces stay JSON and
        // the ignored list goes in as an array.
        var core = Create($$"""{ "servicesFacade": { "ignoredInitializationFailureTypes": {{ignored}} } }""", failing, typeof(Third));

        Assert.Equal(expected, Run(core));
        // The failing type is listed ahead of Third, so Third starts only if the failure was
        // tolerated.
        Assert.Equal(expected, Journal.Contains("init Third"));
        Assert.Equal(expected, core.IsInitialized);
        if (!expected)
        {
            Assert.Contains("Core initialization failed. Service that failed to initialize is 'FatalFailing'", capture.Errors);
        }
    }

    [Fact]
    public void Missing_required_service_fails_start_up_with_an_explanation()
    {
        var core = Create("{}", typeof(NeedsAbsent), typeof(Third));

        Assert.False(Run(core));
        // Requirements are checked before any service starts, so even Third, which lacks nothing,
        // leaves no entry.
        Assert.Empty(Journal);
        var error = Assert.Single(capture.Errors, e => e.StartsWith("Cannot Initialize Core.", StringComparison.Ordinal));
        Assert.Equal(
            "Cannot Initialize Core. Services required by 'NeedsAbsent' are not set up correctly.\nMissing required services: 'Halvern.Tests.CoreInitializerTests+IAbsentService'\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.",
            error);
    }

    [Fact]
    public void Second_initialize_while_running_warns_and_deinitialize_before_the_end_returns_at_once()
    {
        var core = Create("{}", typeof(Pending), typeof(Third));
        bool? result = null;
        core.Initialize(r => result = r);
        // If this second call were to run, its callback would add "second run" and break the
        // journal check at the end.
        core.Initialize(_ => Journal.Add("second run"));

        var called = false;
        core.Deinitialize(() => called = true);

        Assert.True(called);
        Assert.Contains("Cannot start deinitialization process until Core is initialized.", capture.Warnings);
        Assert.Contains("Core is in process of initialization. Cannot Initialize it again until current initialization process fails or until it's deinitialized.", capture.Warnings);

        // A service can be fetched while it is still initializing.
        var pending = core.GetService<Pending>()!;
        pending.Complete!(true);
        pending.Complete!(true); // a second report is ignored
        Assert.True(result);
        Assert.Equal(["init Third"], Journal);
        Assert.True(pending.IsInitialized);
    }

    [Fact]
    public void Keyed_interface_creates_the_configured_implementation_only()
    {
        var core = Create("""{ "servicesFacade": { "servicesConfig": { "stateServiceType": "Halvern.Tests.CoreInitializerTests+OtherState" } } }""",
            typeof(DefaultState), typeof(OtherState));
        Assert.True(Run(core));
        Assert.IsType<OtherState>(core.GetService<IStateService>());
        // A single initializer shows that DefaultState was not even created, although it
        // implements the same interface.
        Assert.Single(core.ServiceInitializers);
    }

    public sealed class DefaultState : CoreService, IStateService
    {
        public void OnCoreInitialized() { }

        public bool RequestBack() => false;
    }

    public sealed class OtherState : CoreService, IStateService
    {
        public void OnCoreInitialized() { }

        public bool RequestBack() => true;
    }

    [Fact]
    public void Guarded_throw_reports_or_throws_by_configuration()
    {
        Exception? reported = null;
        void OnWouldThrow(Exception e) => reported = e;
        Exceptions.WouldThrow += OnWouldThrow;
        try
        {
            var node = new DiagnosticsConfig();
            Exceptions.Initialize(node);
            Exceptions.Throw(new InvalidOperationException("quiet"));
            Assert.Equal("quiet", reported?.Message);

            // Changing the node is enough, without another Initialize call, because the setting is
            // read at each Throw.
            node.throwExceptions = true;
            Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(new InvalidOperationException("loud")));
        }
        finally
        {
            // The event and the config node are static, so both are put back even when an
            // assertion fails.
            Exceptions.WouldThrow -= OnWouldThrow;
            Exceptions.Initialize(null);
        }
    }
}
