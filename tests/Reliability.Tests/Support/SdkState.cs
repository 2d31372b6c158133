using System.Reflection;
using Torvane.MXSDK;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>Puts the SDK's statics back to those of a fresh process (as its own tests do between runs).</summary>
public static class SdkState
{
    private static readonly MethodInfo ResetMethod = typeof(MXSDK).Assembly.GetType("Torvane.MXSDK.SdkRuntimeState", throwOnError: true)!
        .GetMethod("Reset", BindingFlags.Public | BindingFlags.Static | BindingFlags.NonPublic)!;

    public static void Reset() => ResetMethod.Invoke(null, null);
}
