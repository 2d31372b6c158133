using Halvern.Utility;

namespace Halvern.Net;

/// <summary>Hands notifications of worker threads to the main thread's per-frame dispatcher.</summary>
internal static class MainThreadDispatch
{
    public static void Post(Action callback) => ThreadUtility.ExecuteOnMainThread(callback);
}
