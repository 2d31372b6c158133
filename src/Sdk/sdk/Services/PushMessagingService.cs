using Halvern;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// The push-messaging service over the platform's push SDK. The device registers on first use of the token (its
/// reader is the attribution service), so that the HMS check, which reads the SDK's local configuration, runs once the
/// facade is up. Nothing is registered on a device with Huawei Mobile Services only.
/// </summary>
public sealed class PushMessagingService : CoreService, IPushMessagingService
{
    private Action<string>? tokenReceived;
    private string? pushToken;
    private bool registrationRequested;
    private bool active;

    /// <inheritdoc />
    public string? PushToken
    {
        get
        {
            EnsureRegistered();
            return pushToken;
        }
    }

    /// <inheritdoc />
    public event Action<string>? TokenReceived
    {
        add
        {
            EnsureRegistered();
            tokenReceived += value;
        }
        remove => tokenReceived -= value;
    }

    /// <inheritdoc />
    protected override void Initialize() => active = true;

    /// <inheritdoc />
    protected override void Deinitialize()
    {
        active = false;
        tokenReceived = null;
    }

    private void EnsureRegistered()
    {
        if (registrationRequested || !active) return;
        registrationRequested = true;
        if (AndroidUtils.IsHmsOnly()) return;
        var platform = SdkPlatform.PushMessaging;
        if (platform is null) return;
        try
        {
            platform.Register(OnTokenReceived);
        }
        catch (Exception e)
        {
            Debug.LogWarning("PushMessagingService: registration failed: " + e.Message);
        }
    }

    private void OnTokenReceived(string token)
    {
        if (!active || string.IsNullOrEmpty(token)) return;
        pushToken = token;
        SdkEvents.Raise(tokenReceived, token);
    }
}
