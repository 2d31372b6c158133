using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>Receives identifiers from the native analytics class (messages to "FirebaseManager").</summary>
public sealed class FirebaseManager : MonoBehaviour
{
    /// <summary>The app instance identifier once the bridge has answered, or null.</summary>
    public static string? AppInstanceId { get; private set; }

    /// <summary>The installation token once the bridge has answered, or null.</summary>
    public static string? FirebaseInstallationAuthToken { get; private set; }

    /// <summary>The bridge answered with the installation token.</summary>
    public static event Action<string>? FirebaseAuthTokenReceived;

    /// <summary>Asks the bridge for the installation token.</summary>
    public static void RequestFirebaseAuthToken() => FirebaseBinding.RequestFirebaseInstallationAuthToken();

    private void AppInstanceIdReceived(string value) => AppInstanceId = value;

    private void FirebaseInstallationAuthTokenReceived(string value)
    {
        FirebaseInstallationAuthToken = value;
        SdkEvents.Raise(FirebaseAuthTokenReceived, value);
    }

    internal static void ResetState()
    {
        AppInstanceId = null;
        FirebaseInstallationAuthToken = null;
        FirebaseAuthTokenReceived = null;
    }
}
