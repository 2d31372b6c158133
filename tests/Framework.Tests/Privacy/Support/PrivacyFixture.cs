using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Tests.Support;
using Halvern.Utility;

namespace Halvern.Tests.Privacy.Support;

/// <summary>A running engine with fresh preferences, a log capture and no platform privacy implementations.</summary>
public sealed class PrivacyFixture : IDisposable
{
    private readonly EngineFixture engine = new();

    public PrivacyFixture()
    {
        ThreadUtility.SetMainThreadId();
        PrivacyPlatform.Reset();
        SystemLocaleProvider.Reset();
        ScriptedView.Reset();
        CountingStatusData.Reset();
        Log = new LogCapture();
    }

    public LogCapture Log { get; }

    public Tidrel.Engine.HeadlessHost Host => engine.Host;

    public static Config Load(string json) => new(JsonParser.ParseJsonToPropertyTree(json));

    /// <summary>A "consent" node with the given view entries, management view and storage class.</summary>
    public static Config ConsentConfig(IEnumerable<(string Types, string View, bool Automatic)> entries, string? management = null,
        string storage = "Halvern.Tests.Privacy.Support.CountingStatusData")
    {
        var list = string.Join(",", entries.Select(e =>
            $$"""{ "consentType": "{{e.Types}}", "consentViewTypeName": "{{e.View}}", "askForConsentAutomatically": {{(e.Automatic ? "true" : "false")}} }"""));
        return Load($$"""
            { "consent": { "consentTypeViewConfigurations": [ {{list}} ],
                           "consentManagementViewTypeName": "{{management ?? ""}}",
                           "consentStatusDataTypeName": "{{storage}}" } }
            """);
    }

    /// <summary>An initialised consent service over <paramref name="config"/>.</summary>
    public static ConsentService StartService(Config config)
    {
        var service = new ConsentService(config);
        ((ICoreServiceBase)service).Initialize();
        return service;
    }

    /// <summary>Runs frames and the main-thread queue until <paramref name="condition"/> holds (at most two seconds).</summary>
    public bool Pump(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            ThreadUtility.InvokeAwaitingCallbacks();
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Log.Dispose();
        PrivacyPlatform.Reset();
        SystemLocaleProvider.Reset();
        engine.Dispose();
    }
}
