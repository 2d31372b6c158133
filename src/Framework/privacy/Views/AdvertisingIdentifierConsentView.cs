namespace Halvern.Privacy;

/// <summary>
/// The view of the advertising-identifier consent. The operating system owns that status, so the view shows nothing
/// and answers the statuses it was given.
/// </summary>
public sealed class AdvertisingIdentifierConsentView : IConsentView
{
    /// <inheritdoc />
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;

    /// <inheritdoc />
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        return Task.FromResult(new ConsentViewResult(consentsStates.ToArray()));
    }
}
