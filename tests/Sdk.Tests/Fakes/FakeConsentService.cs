/*
 * Keeps one status per consent type in memory and plays the user's part in tests. SetConsentStatus
 * stores silently, Answer stores and then announces, and the Ask and Open calls only return
 * NextAnswer without touching a status.
 */
using Halvern.Privacy;

namespace Sdk.Tests.Fakes;

public sealed class FakeConsentService : IConsentService
{
    private readonly Dictionary<ConsentType, ConsentStatus> statuses = new();

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public bool IsInitialized => true;

    public List<ConsentType> Asked { get; } = new();

    public ConsentViewResult NextAnswer { get; set; } = new(Array.Empty<ConsentState>());

    /// <summary>
    /// Lets a test check that subscribers have detached; the event is null, and the count 0, when
    /// none are left.
    /// </summary>
    public int SubscriberCount => ConsentStatusChanged?.GetInvocationList().Length ?? 0;

    public void Initialize() { }

    public void Deinitialize() { }

    /// <summary>
    /// Statuses are keyed by single types, so a combination of flags is not found and gives
    /// Unknown.
    /// </summary>
    public ConsentStatus GetConsentStatus(ConsentType consentType)
        => statuses.TryGetValue(consentType, out var s) ? s : ConsentStatus.Unknown;

    public void SetConsentStatus(ConsentType consentTypes, ConsentStatus consentStatus)
    {
        foreach (ConsentType t in new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld })
            if ((consentTypes & t) != 0) statuses[t] = consentStatus;
    }

    /// <summary>What the user answering does: store and announce each type.</summary>
    public void Answer(ConsentType types, ConsentStatus status)
    {
        // All types are stored before the first event, so a handler that reads another type
        // already sees its new status. Answering PrivacyPolicy and Analytics together writes two
        // entries, then raises two events.
        SetConsentStatus(types, status);
        foreach (ConsentType t in new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld })
            if ((types & t) != 0) ConsentStatusChanged?.Invoke(t, status);
    }

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentTypes)
    {
        Asked.Add(consentTypes);
        return Task.FromResult(NextAnswer);
    }

    public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(NextAnswer);
}
