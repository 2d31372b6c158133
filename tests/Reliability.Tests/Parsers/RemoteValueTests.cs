using System.Reflection;
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;
using Torvane.MXSDK;

namespace Tidrel.Reliability.Tests.Parsers;

/// <summary>A bad remote-value table from the bridge keeps the values of the last good fetch and says so in one Error line.</summary>
public sealed class RemoteValueTests : IDisposable
{
    private readonly EngineScope engine = new();
    private readonly FirebaseRemoteConfig remote;
    private readonly MethodInfo receiver = typeof(FirebaseRemoteConfig).GetMethod("ConfigJsonReceiver", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public RemoteValueTests() => remote = new GameObject("FirebaseRemoteConfig").AddComponent<FirebaseRemoteConfig>();

    public void Dispose()
    {
        SdkState.Reset();
        engine.Dispose();
    }

    /// <summary>As the bridge's message arrives: an exception is reported by the message delivery, not thrown on.</summary>
    private void Receive(string json)
    {
        try
        {
            receiver.Invoke(remote, [json]);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
    }

    [Theory]
    [InlineData("{\"ZodaInterstitialInterval\":")]
    [InlineData("[\"ZodaInterstitialInterval\",\"5\"]")]
    [InlineData("\"ZodaInterstitialInterval\"")]
    [InlineData("{\"ZodaInterstitialInterval\":\"5\",\"name\":\"\\ud800\"}")]
    [InlineData("{\"ZodaInterstitialInterval\":\"5\",\"name\":\"<lone surrogate>\"}")]
    [InlineData("<lone surrogate>{\"ZodaInterstitialInterval\":\"5\"}")]
    public void A_table_that_is_not_a_json_object_of_values_keeps_the_last_values(string json)
    {
        Receive("""{"ZodaInterstitialInterval":"3"}""");
        using var log = new Captured(silent: true);
        // A text from the bridge may carry a lone surrogate (test data cannot: it is replaced when the case is listed).
        Receive(json.Replace("<lone surrogate>", "\ud800", StringComparison.Ordinal));

        Assert.Equal("3", FirebaseRemoteConfig.GetValueForKey("ZodaInterstitialInterval"));
        Assert.Empty(log.Exceptions);
        Assert.Single(log.ConsoleLines(LogType.Error), l => l.StartsWith("FirebaseRemoteConfig: ConfigJsonReceiver", StringComparison.Ordinal));
    }
}
