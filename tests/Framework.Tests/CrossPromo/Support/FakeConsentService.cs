/*
 * Keeps consent statuses in a locked dictionary that tests fill, either silently through
 * SetConsentStatus or with an event through Change.
 */
using Halvern.Privacy;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>A consent service whose statuses the test sets; a change is announced like the real service does.</summary>
public sealed class FakeConsentService : CoreService, IConsentService
{
    private readonly Dictionary<ConsentType, ConsentStatus> statuses = [];

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>
    /// The event is null without handlers, which counts as 0.
    /// </summary>
    public int Subscribers => ConsentStatusChanged?.GetInvocationList().Length ?? 0;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        // A type that was never set reports Unknown.
        lock (statuses) return statuses.TryGetValue(consentType, out var status) ? status : ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentTypes, ConsentStatus consentStatus)
    {
        lock (statuses) statuses[consentTypes] = consentStatus;
    }

    /// <summary>Sets the status and raises <see cref="ConsentStatusChanged"/>.</summary>
    public void Change(ConsentType consentType, ConsentStatus consentStatus)
    {
        // The status is stored first, so a handler that queries it sees the new value, and the
        // event is raised outside the lock.
        SetConsentStatus(consentType, consentStatus);
        ConsentStatusChanged?.Invoke(consentType, consentStatus);
    }

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentTypes) => Task.FromResult(new ConsentViewResult("not supported"));

    public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(new ConsentViewResult("not supported"));
}
