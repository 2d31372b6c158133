/*
 * Tests the desktop advertising identifier directly, through the Request helper, and then beneath
 * EngineAdvertisingIdentifierStatusData, which turns the answer into a consent status. The
 * platform keeps its identifier in a file under dataPath, so a second platform over the same path
 * acts as a restart of one installation, and another path as a different installation.
 */
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Privacy.Data;
using Halvern.Utility;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;

namespace Tidrel.Desktop.Tests.Privacy;

public sealed class DesktopAdvertisingIdentifierTests : IDisposable
{
    private readonly string dataPath = HeadlessHost.TempDataPath();

    public void Dispose()
    {
        // Not every test makes the platform write, so the folder may never have been created.
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
    }

    /// <summary>
    /// Copies the given settings and replaces only the answer delay, so a test's own choices, such
    /// as disabled tracking, survive.
    /// </summary>
    private static DesktopPrivacySettings Fast(DesktopPrivacySettings? settings = null) =>
        (settings ?? new DesktopPrivacySettings()) with { AdvertisingIdentifierAnswerDelay = TimeSpan.FromMilliseconds(5) };

    /// <summary>
    /// Turns the callback into an awaitable result and checks two rules on the way: the request is
    /// accepted, and its answer does not arrive inside the call. A missing answer ends in a
    /// TimeoutException after five seconds.
    /// </summary>
    private static async Task<(string Id, bool Tracking, string Error)> Request(IAdvertisingIdentifierPlatform platform)
    {
        // Asynchronous continuations keep the rest of the test from running inside the platform's
        // callback.
        var answer = new TaskCompletionSource<(string, bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var returned = false;
        var answeredBeforeReturn = false;
        Assert.True(platform.RequestAdvertisingIdentifierAsync((id, tracking, error) =>
        {
            // A callback run before the request returns still sees false here and so records a
            // breach. The flag is read and written as volatile because the answer may come on
            // another thread.
            answeredBeforeReturn = !Volatile.Read(ref returned);
            answer.TrySetResult((id, tracking, error));
        }));
        Volatile.Write(ref returned, true);
        var result = await answer.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(answeredBeforeReturn); // the answer comes later, as on a phone
        return result;
    }

    [Fact]
    public async Task The_identifier_is_random_per_installation_and_kept_in_the_data_directory()
    {
        var first = await Request(new DesktopAdvertisingIdentifierPlatform(Fast(), dataPath));
        var again = await Request(new DesktopAdvertisingIdentifierPlatform(Fast(), dataPath));
        var otherInstall = await Request(new DesktopAdvertisingIdentifierPlatform(Fast(), HeadlessHost.TempDataPath()));

        Assert.True(Guid.TryParse(first.Id, out _));
        Assert.True(first.Tracking);
        Assert.Equal(first.Id, again.Id);
        Assert.NotEqual(first.Id, otherInstall.Id);
        Assert.Equal(first.Id, File.ReadAllText(Path.Combine(dataPath, DesktopAdvertisingIdentifierPlatform.FileName)));
    }

    [Fact]
    public async Task A_damaged_identifier_file_is_replaced()
    {
        Directory.CreateDirectory(dataPath);
        File.WriteAllText(Path.Combine(dataPath, DesktopAdvertisingIdentifierPlatform.FileName), "not-an-id");

        var answer = await Request(new DesktopAdvertisingIdentifierPlatform(Fast(), dataPath));

        // TryParse would also accept the empty Guid, hence the second condition.
        Assert.True(Guid.TryParse(answer.Id, out var id) && id != Guid.Empty);
    }

    [Fact]
    public async Task Limited_tracking_reports_the_flag_and_hides_the_identifier()
    {
        var answer = await Request(new DesktopAdvertisingIdentifierPlatform(Fast(new DesktopPrivacySettings { AdvertisingTrackingEnabled = false }), dataPath));

        Assert.False(answer.Tracking);
        Assert.Equal(DesktopAdvertisingIdentifierPlatform.LimitedIdentifier, answer.Id);
        // With tracking limited, no identifier may even be stored, let alone reported.
        Assert.False(File.Exists(Path.Combine(dataPath, DesktopAdvertisingIdentifierPlatform.FileName)));
    }

    [Fact]
    public void The_refuse_setting_makes_every_request_fail()
    {
        var platform = new DesktopAdvertisingIdentifierPlatform(new DesktopPrivacySettings { AdvertisingIdentifierAvailable = false }, dataPath);

        // Refusal is told by the return value alone; the callback must not be used to report it.
        Assert.False(platform.RequestAdvertisingIdentifierAsync((_, _, _) => Assert.Fail("no answer expected")));
    }

    [Theory]
    [InlineData(true, ConsentStatus.Granted)]
    [InlineData(false, ConsentStatus.Denied)]
    public void The_consent_status_follows_the_desktop_tracking_setting(bool tracking, ConsentStatus expected)
    {
        using var host = new HeadlessHost(new HostOptions { DataPath = dataPath });
        ThreadUtility.SetMainThreadId();
        var source = new EngineAdvertisingIdentifierStatusData(
            new DesktopAdvertisingIdentifierPlatform(Fast(new DesktopPrivacySettings { AdvertisingTrackingEnabled = tracking }), dataPath));
        var announced = new List<ConsentStatus>();
        // Subscribed before initialization starts, so that an early announcement is not missed.
        source.ConsentStatusChanged += announced.Add;

        var ready = source.WaitForInitialization();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // This thread has to run the queued callbacks and step the host itself, so blocking on the
        // task could wait for work that only this loop performs. If the deadline passes, the
        // assertions below fail instead of the test hanging.
        while (!ready.IsCompleted && DateTime.UtcNow < deadline)
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            host.Step();
            Thread.Sleep(1);
        }

        // Comparing the whole list also catches a status announced twice.
        Assert.Equal([expected], announced);
        Assert.Equal(expected, source.GetConsentStatus());
    }
}
