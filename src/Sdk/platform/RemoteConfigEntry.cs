namespace Torvane.MXSDK.Platform;

/// <summary>One fetched remote value.</summary>
public readonly record struct RemoteConfigEntry(string key, string value);
