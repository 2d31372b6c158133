using Halvern.Platform;
using Halvern.Privacy.Configuration;

namespace Halvern.Privacy.Data;

/// <summary>
/// Routes consent statuses to their source: the advertising identifier to the operating system's answer, every other
/// type to the configured status storage.
/// </summary>
public sealed class ConsentStatusController
{
    private readonly IConsentStatusData? statusData;
    private readonly IAdvertisingIdentifierStatusData? advertisingIdentifierStatusData;

    /// <summary>Creates the storage named <paramref name="statusDataTypeName"/> and the platform's identifier source.</summary>
    public ConsentStatusController(string? statusDataTypeName)
        : this(statusDataTypeName, CreatePlatformIdentifierSource)
    {
    }

    /// <param name="statusDataTypeName">Full class name of the status storage.</param>
    /// <param name="advertisingIdentifierSourceFactory">Creates the identifier source; null when the platform has none.</param>
    public ConsentStatusController(string? statusDataTypeName, Func<IAdvertisingIdentifierStatusData?> advertisingIdentifierSourceFactory)
    {
        ArgumentNullException.ThrowIfNull(advertisingIdentifierSourceFactory);
        statusData = CreateStatusData(statusDataTypeName);
        if (statusData is null)
        {
            Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'",
                nameof(ConsentStatusController), statusDataTypeName, nameof(ConsentConfigNode));
        }

        var advertisingIdentifierSource = advertisingIdentifierSourceFactory();
        if (advertisingIdentifierSource is null)
        {
            Log.WarningFormat(
                "{0} could not find implementation of '{1}' for current platform. Status of AdvertisingIdentifier consent will stay Unknown.",
                nameof(ConsentStatusController), nameof(IAdvertisingIdentifierStatusData));
            return;
        }
        advertisingIdentifierStatusData = advertisingIdentifierSource;
        advertisingIdentifierStatusData.ConsentStatusChanged += OnAdvertisingIdentifierStatusChanged;
    }

    /// <summary>Raised with (<see cref="ConsentType.AdvertisingIdentifier"/>, status) when the platform's answer changed it.</summary>
    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The storage of the consent statuses.</summary>
    public IConsentStatusData? StatusData => statusData;

    /// <summary>The storage of the advertising-identifier decision.</summary>
    public IAdvertisingIdentifierStatusData? AdvertisingIdentifierStatusData => advertisingIdentifierStatusData;

    /// <summary>Completes when the identifier source and then the status storage are ready.</summary>
    public async Task WaitForInitialization()
    {
        if (advertisingIdentifierStatusData is not null) await advertisingIdentifierStatusData.WaitForInitialization();
        if (statusData is not null) await statusData.WaitForInitialization();
    }

    /// <summary>The stored status of the consent type.</summary>
    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (consentType == ConsentType.AdvertisingIdentifier)
        {
            return advertisingIdentifierStatusData?.GetConsentStatus() ?? ConsentStatus.Unknown;
        }
        return statusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    /// <summary>Stores the status of the consent type.</summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (consentType == ConsentType.AdvertisingIdentifier)
        {
            advertisingIdentifierStatusData?.SetConsentStatus(consentStatus);
            return;
        }
        statusData?.SetConsentStatus(consentType, consentStatus);
    }

    /// <summary>Asks the storage to save; false when there is none.</summary>
    public Task<bool> SaveConsentStatuses() => statusData?.SaveConsentStatuses() ?? Task.FromResult(false);

    /// <summary>Stops forwarding the identifier source's announcements.</summary>
    public void Detach()
    {
        if (advertisingIdentifierStatusData is not null)
        {
            advertisingIdentifierStatusData.ConsentStatusChanged -= OnAdvertisingIdentifierStatusChanged;
        }
    }

    private void OnAdvertisingIdentifierStatusChanged(ConsentStatus consentStatus) =>
        ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, consentStatus);

    private static IConsentStatusData? CreateStatusData(string? typeName)
    {
        try
        {
            return ConsentClassRegistry.CreateStatusData(typeName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} creating '{1}' failed: {2}", nameof(ConsentStatusController), typeName, e.Message);
            return null;
        }
    }

    private static IAdvertisingIdentifierStatusData? CreatePlatformIdentifierSource()
    {
        var platform = PrivacyPlatform.AdvertisingIdentifier;
        return platform is null ? null : new EngineAdvertisingIdentifierStatusData(platform);
    }
}
