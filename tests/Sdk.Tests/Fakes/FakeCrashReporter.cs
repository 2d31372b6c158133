/*
 * Records crash reporter calls in lists; user ids and exceptions share Messages with plain logs,
 * marked by a prefix, so their relative order is kept.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Fakes;

public sealed class FakeCrashReporter : ICrashReporter
{
    /// <summary>
    /// A list, not a dictionary, so that a key set twice shows up twice.
    /// </summary>
    public readonly List<(string Key, object Value)> Keys = new();
    public readonly List<string> Messages = new();
    public readonly List<bool> Collection = new();

    public void SetCustomKey(string key, object value) => Keys.Add((key, value));

    public void Log(string message) => Messages.Add(message);

    public void SetUserId(string identifier) => Messages.Add("user " + identifier);

    public void RecordException(Exception exception) => Messages.Add("exception " + exception.Message);

    public void SetCrashlyticsCollectionEnabled(bool enabled) => Collection.Add(enabled);
}
