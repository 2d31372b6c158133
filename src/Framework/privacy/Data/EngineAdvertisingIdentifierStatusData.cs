/*
 * Asks the platform whether advertising tracking is enabled and turns the reply into a consent
 * status that is cached and announced. Construction sends the request, so a reader may get the
 * cached answer before the new one arrives. A reply is handed to the main thread and compared with
 * the cache; a difference is written first, then raised to subscribers, and only then is the
 * waiting task completed. A request that is refused or throws before an answer is recorded is
 * settled as Denied within the same call.
 */
using Halvern.Platform;
using Halvern.Utility;
using Tidrel.Engine;

namespace Halvern.Privacy.Data;

/// <summary>
/// The advertising-identifier consent as the operating system reports it: <see cref="ConsentStatus.Granted"/> when
/// tracking is enabled, <see cref="ConsentStatus.Denied"/> otherwise or when the platform refuses. The last answer is
/// cached in the preferences under "consent_status_AdvertisingIdentifier"; the platform is asked again at every start.
/// </summary>
public sealed class EngineAdvertisingIdentifierStatusData : IAdvertisingIdentifierStatusData
{
    private static readonly string CacheKey = ConsentStatusDataUtility.GetKey(ConsentType.AdvertisingIdentifier);

    private readonly IAdvertisingIdentifierPlatform platform;
    /// <summary>
    /// Set before the constructor body runs, so the first request already has an engine to compare
    /// with; null means no engine was running then.
    /// </summary>
    private readonly EngineRuntime? runtime = EngineRuntime.IsRunning ? EngineRuntime.Current : null;
    private Request? current;

    /// <summary>A storage that asks the platform's advertising-identifier request.</summary>
    public EngineAdvertisingIdentifierStatusData(IAdvertisingIdentifierPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.platform = platform;
        StartRequest();
    }

    /// <inheritdoc />
    public event Action<ConsentStatus>? ConsentStatusChanged;

    /// <summary>True while a platform request has not been answered.</summary>
    public bool IsRequestPending => current is { Completion.Task.IsCompleted: false };

    /// <inheritdoc />
    public Task WaitForInitialization() => current?.Completion.Task ?? Task.CompletedTask;

    /// <inheritdoc />
    public ConsentStatus GetConsentStatus()
    {
        if (PlayerPrefs.HasKey(CacheKey)) return ReadCache();
        // With no cached value this call answers Unknown even if the request is refused at once
        // and Denied is cached; the next call reads that value.
        StartRequest();
        return ConsentStatus.Unknown;
    }

    /// <inheritdoc />
    public void SetConsentStatus(ConsentStatus consentStatus) =>
        Log.Warning("You can't set advertising identifier consent status. This action will have no effect!");

    private void StartRequest()
    {
        if (IsRequestPending) return;
        var request = new Request();
        // Published before the platform is called, so a nested status read finds a pending request
        // and sends no second one.
        current = request;

        bool accepted;
        try
        {
            // The callback captures its own request rather than the field, so an answer settles
            // the request it belongs to.
            accepted = platform.RequestAdvertisingIdentifierAsync(
                (_, trackingEnabled, error) => ThreadUtility.ExecuteOnMainThread(() => OnAnswer(request, trackingEnabled, error)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} advertising identifier request failed:\n{1}", nameof(EngineAdvertisingIdentifierStatusData), e);
            accepted = false;
        }

        // An answer already handled during the call wins over a refusal or exception that follows
        // it.
        if (accepted || request.CallbackReceived) return;
        request.CallbackReceived = true;
        if (ReadCacheOrUnknown() != ConsentStatus.Denied)
        {
            PlayerPrefs.SetIntDurably(CacheKey, (int)ConsentStatus.Denied);
            RaiseChanged(ConsentStatus.Denied);
        }
        // Waiters are released normally, not with an exception; the false is not visible through
        // WaitForInitialization, which returns a plain Task.
        request.Completion.TrySetResult(false);
    }

    private void OnAnswer(Request request, bool trackingEnabled, string? error)
    {
        // Only the first answer of a request counts, and only while the engine that asked is still running.
        if (request.CallbackReceived || !IsOwnEngineRunning()) return;
        request.CallbackReceived = true;
        if (!string.IsNullOrEmpty(error))
        {
            Log.InfoFormat("{0} platform answered with '{1}'.", nameof(EngineAdvertisingIdentifierStatusData), error);
        }

        var status = trackingEnabled ? ConsentStatus.Granted : ConsentStatus.Denied;
        // With an empty cache, a first answer of tracking disabled compares Denied with Unknown,
        // so it is stored and announced; the same answer on the next start matches and only
        // completes the request.
        if (status == ReadCacheOrUnknown())
        {
            request.Completion.TrySetResult(true);
            return;
        }
        // Written before the announcement, so a handler that reads the status back gets the new
        // one.
        PlayerPrefs.SetIntDurably(CacheKey, (int)status);
        _ = AnnounceAsync(request, status);
    }

    private async Task AnnounceAsync(Request request, ConsentStatus status)
    {
        // Let the caller that started the request finish its own work (and subscribe) before the announcement.
        using var work = Tidrel.Engine.BackgroundWork.Begin();
        await Task.Delay(1).ConfigureAwait(false);
        // The await may resume on a pool thread, so handlers are sent back to the main thread.
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            try
            {
                RaiseChanged(status);
            }
            finally
            {
                request.Completion.TrySetResult(true);
            }
        });
    }

    private bool IsOwnEngineRunning() =>
        runtime is null || EngineRuntime.IsRunning && ReferenceEquals(EngineRuntime.Current, runtime);

    private void RaiseChanged(ConsentStatus status)
    {
        var handlers = ConsentStatusChanged;
        if (handlers is null) return;
        // Handlers are called one by one so that an exception in one does not keep the rest from
        // being told.
        foreach (var handler in handlers.GetInvocationList().Cast<Action<ConsentStatus>>())
        {
            try
            {
                handler(status);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.ErrorFormat("{0} a ConsentStatusChanged handler failed:\n{1}", nameof(EngineAdvertisingIdentifierStatusData), e);
            }
        }
    }

    private static ConsentStatus ReadCache() =>
        ConsentStatusDataUtility.FromStoredValue(PlayerPrefs.GetInt(CacheKey, (int)ConsentStatus.Unknown), CacheKey);

    private static ConsentStatus ReadCacheOrUnknown() => PlayerPrefs.HasKey(CacheKey) ? ReadCache() : ConsentStatus.Unknown;

    private sealed class Request
    {
        public TaskCompletionSource<bool> Completion { get; } = new();

        public bool CallbackReceived { get; set; }
    }
}
