namespace Torvane.MXSDK;

/// <summary>The SDK's version, then the mediation build it was made for.</summary>
public static class MXSDKVersion
{
    /// <summary>The SDK's version and release name.</summary>
    public const string Version = "1.32.0 - ROZAZ";
}
