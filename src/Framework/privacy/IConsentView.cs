namespace Halvern.Privacy;

/// <summary>A screen (or platform prompt) that asks the user for one or more consent types.</summary>
public interface IConsentView
{
    /// <summary>The consent types this view can ask for.</summary>
    ConsentType SupportedConsentTypes { get; }

    /// <summary>
    /// Shows the view for the given current statuses and completes with the statuses the user chose (one per given
    /// state) or with an error.
    /// </summary>
    Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates);
}
