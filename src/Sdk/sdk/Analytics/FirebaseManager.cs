using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>Receives identifiers from the native analytics class (messages to "FirebaseManager").</summary>
public sealed class FirebaseManager : MonoBehaviour
{
    public static string? AppInstanceId { get; private set; }

    public static string? FirebaseInstallationAuthToken { get; private set; }

    public static event Action<string>? FirebaseAuthTokenReceived;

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
