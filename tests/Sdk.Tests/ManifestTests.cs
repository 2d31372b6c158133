/*
 * Checks what the SDK hands to the crash reporter. One test initialises the crash service and
 * inspects the keys it records; the other sends calls through the static facade, with and without
 * a registered crash service.
 */
using Halvern;
using Torvane.MXSDK;

namespace Sdk.Tests;

public sealed class ManifestTests
{
    [Fact]
    public void The_crash_service_records_the_sdk_version_and_every_module_as_28_keys()
    {
        using var sdk = new SdkHarness();
        ((ICoreServiceBase)sdk.CrashService).Initialize();

        var keys = sdk.Crash.Keys;
        Assert.Equal(28, keys.Count);
        Assert.Equal(("MXSDK Version", (object)"1.32.0 - ROZAZ"), keys[0]);
        // The fake keeps repeated keys, so this shows that no name was written twice.
        Assert.Equal(28, keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(new[] { "Bundle Version", "Product Name", "Application Identifier" }, keys.Skip(25).Select(k => k.Key).ToArray());
        Assert.Equal("1.4", keys[25].Value);
        // The 28 keys are 1 for the SDK version, 24 for modules at indexes 1 to 24, and 3 for the
        // application from index 25.
        Assert.All(keys.Skip(1).Take(24), k => Assert.Matches(@"^\d+\.\d+\.\d+\.\d+/beta$", (string)k.Value));
    }

    [Fact]
    public void Crash_pass_throughs_reach_the_reporter_and_absence_is_harmless()
    {
        using var sdk = new SdkHarness();
        MXSDK.CrashlyticsSetCustomKey("level", 3);
        MXSDK.CrashlyticsSetCustomKey("ok", true);
        MXSDK.CrashlyticsLogMessage("hello");
        MXSDK.CrashlyticsLogException(new InvalidOperationException("boom"));
        MXSDK.SetCrashlyticsCollectionEnabled(true);

        // Holds only because the crash service is not initialised here; its own keys would
        // otherwise be in the list too.
        Assert.Equal(new[] { ("level", (object)3), ("ok", (object)true) }, sdk.Crash.Keys);
        Assert.Equal(new[] { "hello", "exception boom" }, sdk.Crash.Messages);

        // With the service gone from the registry, the next call must neither throw nor reach the
        // reporter, so the count stays at 2.
        sdk.Registry.Services.Remove(typeof(ICrashReportingService));
        MXSDK.CrashlyticsLogMessage("dropped");
        Assert.Equal(2, sdk.Crash.Messages.Count);
    }
}
