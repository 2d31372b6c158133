/*
 * Connects the "consent" configuration, the consent views and the status storage. Initialize reads
 * the node, builds the status controller, resolves the views and starts the automatic ask, which
 * runs on after Initialize returns. An ask shows the matching views one after another, collects
 * their answers, and only when each view has succeeded stores and announces what differs from a
 * snapshot taken at its start. Statuses live in the controller, and without one they read as
 * Unknown. Deinitialize drops the views and detaches the controller.
 */
using System.Text;
using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Privacy.Configuration;
using Halvern.Privacy.Data;

namespace Halvern.Privacy;

/// <summary>
/// Records per consent type whether the user granted it, asks through the views the "consent" node configures
/// (automatically at start-up for unanswered types), and announces every change.
/// </summary>
[InitializeAfterServices(typeof(IApplicationMetadataService))]
public sealed class ConsentService : CoreService, IConsentService
{
    /// <summary>The error of an ask for a consent type no view handles.</summary>
    public const string UnsupportedConsentTypeError = "Unable to ask for consent. Unsupported consent type.";
    /// <summary>The error of a view configured for a consent type it does not handle.</summary>
    public const string InvalidViewConfigurationError = "Configuration error. Invalid consent type for view.";
    /// <summary>The error of an ask for the consent management view when none is configured.</summary>
    public const string ManagementViewNotConfiguredError = "Configuration consent view is not configured.";
    /// <summary>The error of a call before the service is initialised.</summary>
    public const string NotSetUpError = "Consent service is not set up.";

    /// <summary>The order in which views are shown: a view asking for an earlier type comes first.</summary>
    public static readonly IReadOnlyList<ConsentType> ConsentPriority =
    [
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld,
        ConsentType.AdvertisingIdentifier,
    ];

    private readonly Config? config;
    private readonly Func<string?, ConsentStatusController> controllerFactory;
    /// <summary>
    /// The single types in ascending order. Methods that take a bitmask loop over this list to
    /// split it, so bits outside it are ignored there.
    /// </summary>
    private readonly IReadOnlyList<ConsentType> consentTypeValues = ConsentStatusDataUtility.SingleTypes;
    /// <summary>
    /// Replaced as a whole and not changed in place, so a list already handed out through
    /// ConsentViewsInfo keeps its contents.
    /// </summary>
    private List<ConsentViewInfo> consentViewsInfo = [];
    /// <summary>
    /// Union of the types whose configured view class was found; an ask for a type outside it is
    /// refused.
    /// </summary>
    private ConsentType supportedConsentTypes;
    private ConsentViewInfo? consentConfigurationView;
    private ConsentConfigNode? configNode;
    /// <summary>
    /// Stays null when the "consent" node is missing: reads then give Unknown and writes are
    /// dropped.
    /// </summary>
    private ConsentStatusController? controller;

    /// <summary>Reads the registry's configuration and the platform's identifier source.</summary>
    public ConsentService()
        : this(null, null)
    {
    }

    /// <param name="config">The configuration to read; the registry's when null.</param>
    /// <param name="controllerFactory">Builds the status controller from the storage class name; the default controller when null.</param>
    public ConsentService(Config? config, Func<string?, ConsentStatusController>? controllerFactory = null)
    {
        this.config = config;
        this.controllerFactory = controllerFactory ?? (static name => new ConsentStatusController(name));
    }

    /// <inheritdoc />
    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The types that have a configured, resolvable view.</summary>
    public ConsentType SupportedConsentTypes => supportedConsentTypes;

    /// <summary>The configured views in the order they are shown.</summary>
    public IReadOnlyList<ConsentViewInfo> ConsentViewsInfo => consentViewsInfo;

    /// <summary>The consent management view, when configured.</summary>
    public ConsentViewInfo? ConsentConfigurationView => consentConfigurationView;

    /// <summary>Reads and stores the statuses; null before initialisation.</summary>
    public ConsentStatusController? Controller => controller;

    /// <summary>The automatic ask started by the initialisation (completed when there was none).</summary>
    public Task AutomaticAsk { get; private set; } = Task.CompletedTask;

    /// <inheritdoc />
    protected override void Initialize()
    {
        // Looked up here and not in the constructor, so a service can be constructed before the
        // registry has its configuration.
        var source = config ?? Core.Config;
        if (!source.ContainsPropertyTreeKey(ConsentConfigNode.ConfigKey))
        {
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", nameof(ConsentConfigNode), nameof(ConsentService));
            return;
        }
        configNode = source.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey);

        controller = controllerFactory(configNode.consentStatusDataTypeName);
        // Subscribed before the automatic ask starts, so a change the controller raises during
        // that ask reaches the listeners.
        controller.ConsentStatusChanged += OnControllerConsentStatusChanged;

        CreateViewsInfos(configNode);
        // Not awaited: Initialize returns while a view may still be open. The task is kept so that
        // others can wait for it. It needs the controller and the view records, so it comes last.
        AutomaticAsk = RunAutomaticAsk();
    }

    /// <inheritdoc />
    protected override void Deinitialize()
    {
        consentViewsInfo = [];
        consentConfigurationView = null;
        // With no supported types left, a later ask for any type is refused. An ask already
        // running goes on with its own copy of the view list.
        supportedConsentTypes = ConsentType.None;
        if (controller is not null)
        {
            // Unhooked before Detach, so nothing the controller raises while detaching is
            // announced.
            controller.ConsentStatusChanged -= OnControllerConsentStatusChanged;
            controller.Detach();
        }
    }

    /// <inheritdoc />
    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        // A mask such as PrivacyPolicy | Analytics may cover two different statuses, so there is
        // no single answer to give.
        if (!ConsentStatusDataUtility.IsSingleType(consentType))
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.",
                nameof(ConsentService), nameof(GetConsentStatus), "consentType");
            return ConsentStatus.Unknown;
        }
        return controller?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    /// <inheritdoc />
    public void SetConsentStatus(ConsentType consentTypes, ConsentStatus consentStatus)
    {
        foreach (var type in consentTypeValues)
        {
            // Each single type in the mask gets the same status. Nothing is announced here;
            // listeners hear of the change when the controller raises its own event.
            if ((consentTypes & type) != 0) controller?.SetConsentStatus(type, consentStatus);
        }
    }

    /// <inheritdoc />
    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentTypes)
    {
        // One type without a view refuses the whole ask before anything is shown. With only
        // PrivacyPolicy supported, an ask for PrivacyPolicy | Analytics leaves Analytics here and
        // ends in the error.
        var unsupported = consentTypes & ~supportedConsentTypes;
        if (unsupported != ConsentType.None)
        {
            Log.ErrorFormat(
                "{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                nameof(ConsentService), nameof(AskForConsentAsync), unsupported, supportedConsentTypes, nameof(ConsentConfigNode));
            return new ConsentViewResult(UnsupportedConsentTypeError);
        }
        var statusController = controller;
        if (statusController is null) return new ConsentViewResult(NotSetUpError);

        // The snapshot and the states given to the views must come from the loaded storage; read
        // earlier, they could miss answers the user has already given.
        await statusController.WaitForInitialization();

        var snapshot = GetConsentStatuses();
        var results = new List<ConsentState>();
        foreach (var info in consentViewsInfo.ToArray())
        {
            // One shared bit is enough, and the view is then shown with its full set of types. A
            // view configured for Analytics | Profiling gets both states even when only Analytics
            // was asked for.
            if ((info.consentType & consentTypes) == 0) continue;
            var viewName = info.consentViewType.Name;
            Log.InfoFormat("{0} {1} for type {2} using view {3}.", nameof(ConsentService), nameof(AskForConsentAsync), info.consentType, viewName);

            var view = CreateView(info);
            // Only an instance can tell what its view handles, so a wrong configuration shows up
            // here and not at initialisation.
            var notSupportedByView = info.consentType & ~view.SupportedConsentTypes;
            if (notSupportedByView != ConsentType.None)
            {
                Log.ErrorFormat(
                    "{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                    nameof(ConsentService), nameof(AskForConsentAsync), viewName, notSupportedByView, consentTypes, nameof(ConsentConfigNode));
                return new ConsentViewResult(InvalidViewConfigurationError);
            }

            // Answers of earlier views are not stored yet, so each view sees the statuses from
            // before the ask.
            var result = await view.Show(GetConsentStatuses(info.consentType));
            Log.Info(() => DescribeResult(info, result));
            // A failing view ends the ask: later views are not shown, and the answers collected so
            // far are neither stored nor announced.
            if (!result.IsSuccess) return result;
            results.AddRange(result.ConsentsStates ?? []);
        }

        ApplyConsentStatusChange(snapshot, results);
        return new ConsentViewResult(results);
    }

    /// <inheritdoc />
    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        var info = consentConfigurationView;
        if (info?.consentViewType is null) return new ConsentViewResult(ManagementViewNotConfiguredError);

        var snapshot = GetConsentStatuses();
        var view = CreateView(info);
        // The management view gets the state of each single type in All, without the check against
        // the supported types that an ask makes.
        var result = await view.Show(GetConsentStatuses(ConsentType.All));
        if (result.IsSuccess) ApplyConsentStatusChange(snapshot, result.ConsentsStates ?? []);
        return result;
    }

    /// <summary>The current status of each of the five single types.</summary>
    public Dictionary<ConsentType, ConsentStatus> GetConsentStatuses()
    {
        var statuses = new Dictionary<ConsentType, ConsentStatus>(consentTypeValues.Count);
        // Each single type gets an entry, Unknown without a controller. ApplyConsentStatusChange
        // relies on this: a type missing from the snapshot is not a single type.
        foreach (var type in consentTypeValues) statuses[type] = controller?.GetConsentStatus(type) ?? ConsentStatus.Unknown;
        return statuses;
    }

    /// <summary>The current states of the single types in <paramref name="consentTypes"/>, in ascending type order.</summary>
    public List<ConsentState> GetConsentStatuses(ConsentType consentTypes)
    {
        var states = new List<ConsentState>();
        foreach (var type in consentTypeValues)
        {
            if ((consentTypes & type) != 0) states.Add(new ConsentState(type, controller?.GetConsentStatus(type) ?? ConsentStatus.Unknown));
        }
        return states;
    }

    /// <summary>Position of the first priority type the record asks for; <see cref="int.MaxValue"/> when none.</summary>
    public static int GetPriorityIndex(ConsentViewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        for (var i = 0; i < ConsentPriority.Count; i++)
        {
            // The earliest match counts, not the number of types. A view for Profiling |
            // AdvertisingIdentifier gets 2, the index of Profiling, and comes before a view for
            // AdvertisingIdentifier alone, which gets 4.
            if ((info.consentType & ConsentPriority[i]) != 0) return i;
        }
        return int.MaxValue;
    }

    /// <summary>
    /// Entries that name the same view are merged into one record, so the user sees that view once.
    /// Two entries for one view, one with Analytics and one with Profiling, give a single record
    /// holding both bits.
    /// </summary>
    private void CreateViewsInfos(ConsentConfigNode node)
    {
        var byName = new Dictionary<string, ConsentViewInfo>(StringComparer.Ordinal);
        var inOrder = new List<ConsentViewInfo>();
        supportedConsentTypes = ConsentType.None;

        foreach (var entry in node.consentTypeViewConfigurations ?? [])
        {
            if (entry is null) continue;
            var info = ResolveView(entry.consentViewTypeName, byName);
            // The types of an entry whose view class is unknown stay unsupported, unless another
            // entry covers them.
            if (info is null) continue;
            info.consentType |= entry.consentType;
            supportedConsentTypes |= entry.consentType;
            if (!inOrder.Contains(info)) inOrder.Add(info);
        }

        // OrderBy is stable: records of equal priority keep their configured order.
        consentViewsInfo = inOrder.OrderBy(GetPriorityIndex).ToList();

        // Resolved through the same dictionary, so a view that also asks for single types shares
        // its record. Being the management view adds neither to the shown views nor to the
        // supported types.
        consentConfigurationView = string.IsNullOrEmpty(node.consentManagementViewTypeName)
            ? null
            : ResolveView(node.consentManagementViewTypeName, byName);
    }

    /// <summary>
    /// Finds or creates the record for a class name, keyed by the name exactly as the configuration
    /// writes it. Failed lookups are not remembered, so an unknown name is logged for each entry
    /// that uses it.
    /// </summary>
    private static ConsentViewInfo? ResolveView(string? typeName, Dictionary<string, ConsentViewInfo> byName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (byName.TryGetValue(typeName, out var known)) return known;
        var type = ConsentClassRegistry.FindViewType(typeName);
        if (type is null)
        {
            Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", nameof(ConsentService), typeName, nameof(ConsentConfigNode));
            return null;
        }
        var info = new ConsentViewInfo(type);
        byName[typeName] = info;
        return info;
    }

    /// <summary>
    /// Called for each showing, so the registry's factory runs again each time. The exception
    /// reaches the caller of an ask; for the automatic ask, RunAutomaticAsk logs it.
    /// </summary>
    private static IConsentView CreateView(ConsentViewInfo info) =>
        ConsentClassRegistry.CreateView(info.consentViewType)
        ?? throw new InvalidOperationException($"Consent view '{info.consentViewType.FullName}' could not be created.");

    /// <summary>
    /// Stores and announces the answers that differ from the snapshot, in the order the views gave
    /// them. A type that was Unknown and comes back Unknown is skipped; any other answer for it is
    /// stored, logged and raised.
    /// </summary>
    private void ApplyConsentStatusChange(IReadOnlyDictionary<ConsentType, ConsentStatus> snapshot, IEnumerable<ConsentState> states)
    {
        var changed = false;
        foreach (var state in states)
        {
            if (!snapshot.TryGetValue(state.ConsentType, out var previous))
            {
                Log.WarningFormat("{0} {1} ignores '{2}': a view answered a type that is not a single consent type.",
                    nameof(ConsentService), nameof(ApplyConsentStatusChange), state.ConsentType);
                continue;
            }
            if (state.ConsentStatus == previous) continue;
            if (state.ConsentType == ConsentType.AdvertisingIdentifier)
            {
                // The operating system owns this status: a view cannot change it, so there is nothing to announce.
                controller?.SetConsentStatus(state.ConsentType, state.ConsentStatus);
                continue;
            }
            // Stored first (the preferences storage writes it through to the disk): once the change is logged or
            // announced, a crash can no longer take the answer back.
            controller?.SetConsentStatus(state.ConsentType, state.ConsentStatus);
            Log.InfoFormat("{0} {1} consent type '{2}' status changed from '{3}' to '{4}'.", nameof(ConsentService),
                nameof(ApplyConsentStatusChange), state.ConsentType, previous, state.ConsentStatus);
            RaiseConsentStatusChanged(state.ConsentType, state.ConsentStatus);
            changed = true;
        }
        // One save covers the whole batch and is not awaited, so the ask returns without waiting
        // for it. An answer for AdvertisingIdentifier alone starts no save.
        if (changed && controller is not null) _ = SaveAsync(controller);
    }

    private void OnControllerConsentStatusChanged(ConsentType consentType, ConsentStatus consentStatus) =>
        RaiseConsentStatusChanged(consentType, consentStatus);

    private void RaiseConsentStatusChanged(ConsentType consentType, ConsentStatus consentStatus)
    {
        // The local copy keeps the null check valid if a listener unsubscribes meanwhile. Handlers
        // run in turn on the current thread, so a slow one delays the rest.
        var handlers = ConsentStatusChanged;
        if (handlers is null) return;
        // One failing listener must not keep the others (or the rest of the changes) from happening.
        foreach (var handler in handlers.GetInvocationList().Cast<Action<ConsentType, ConsentStatus>>())
        {
            try
            {
                handler(consentType, consentStatus);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.ErrorFormat("{0} a {1} handler failed for '{2}':\n{3}", nameof(ConsentService), nameof(ConsentStatusChanged), consentType, e);
            }
        }
    }

    /// <summary>
    /// The caller discards this task, so a failure has to be logged here or nobody would see it.
    /// </summary>
    private static async Task SaveAsync(ConsentStatusController statusController)
    {
        try
        {
            if (!await statusController.SaveConsentStatuses())
            {
                // The storage has already said why, once; a line per answer would only repeat it.
                Log.InfoFormat("{0} consent statuses could not be saved.", nameof(ConsentService));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} saving consent statuses failed:\n{1}", nameof(ConsentService), e);
        }
    }

    /// <summary>
    /// Keeps a failed automatic ask from faulting the AutomaticAsk task. Its completion therefore
    /// means the ask has ended, not that the user answered.
    /// </summary>
    private async Task RunAutomaticAsk()
    {
        try
        {
            await AskForConsentAutomatically();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} {1} failed:\n{2}", nameof(ConsentService), nameof(AskForConsentAutomatically), e);
        }
    }

    private async Task AskForConsentAutomatically()
    {
        Log.InfoFormat("{0} {1}", nameof(ConsentService), nameof(AskForConsentAutomatically));
        var statusController = controller;
        var node = configNode;
        if (statusController is null || node is null) return;

        // Null means no filter, an empty set means ask for nothing. A node without a list stays
        // null and each Unknown type is asked for; a list without automatic entries gives None and
        // no view opens.
        ConsentType? automaticSet = null;
        if (node.consentTypeViewConfigurations is not null)
        {
            var set = ConsentType.None;
            foreach (var entry in node.consentTypeViewConfigurations)
            {
                if (entry is { askForConsentAutomatically: true } && !string.IsNullOrEmpty(entry.consentViewTypeName)) set |= entry.consentType;
            }
            automaticSet = set;
        }

        await statusController.WaitForInitialization();

        var mask = ConsentType.None;
        foreach (var type in consentTypeValues)
        {
            if (automaticSet is { } automatic && (automatic & type) == 0) continue;
            // Only unanswered types are asked for. If PrivacyPolicy and Analytics are automatic
            // and PrivacyPolicy already has an answer, the mask is Analytics alone.
            if (statusController.GetConsentStatus(type) == ConsentStatus.Unknown) mask |= type;
        }
        // The returned result is not examined, because AskForConsentAsync has already logged a
        // refusal or a view's error.
        if (mask != ConsentType.None) await AskForConsentAsync(mask);
    }

    /// <summary>
    /// Builds the log text of one showing: a heading with the types and the view, then one line per
    /// answered state, such as "Analytics : Unknown", or the quoted error.
    /// </summary>
    private static string DescribeResult(ConsentViewInfo info, ConsentViewResult result)
    {
        var text = new StringBuilder()
            .Append(nameof(ConsentService)).Append(' ').Append(nameof(AskForConsentAsync))
            .Append(" for type ").Append(info.consentType)
            .Append(" using view ").Append(info.consentViewType.Name)
            .Append(". Result is ");
        if (result.IsSuccess)
        {
            foreach (var state in result.ConsentsStates ?? []) text.Append('\n').Append(state.ConsentType).Append(" : ").Append(state.ConsentStatus);
        }
        else
        {
            text.Append("an error: '").Append(result.Error).Append("'.");
        }
        return text.ToString();
    }
}
