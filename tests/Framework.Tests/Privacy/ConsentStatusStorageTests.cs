/*
 * Checks where consent statuses are kept and how the advertising identifier's status arrives from
 * the platform. ConsentStatusController routes ordinary types to a storage class found by name,
 * and leaves the identifier to a separate source that asks the platform once and caches the answer
 * in the preferences. Tests fill the preferences before building the controller, let the fake
 * platform answer, and pump the host until initialization ends. The last tests cover the other
 * storage, which writes to a data service container and depends on that container being ready.
 */
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Privacy.Data;
using Halvern.Tests.Privacy.Support;
using Tidrel.Engine;

namespace Halvern.Tests.Privacy;

public sealed class ConsentStatusStorageTests : IDisposable
{
    /// <summary>
    /// The cached platform answer lies under this key, next to the ordinary statuses.
    /// </summary>
    private const string IdentifierKey = "consent_status_AdvertisingIdentifier";
    /// <summary>
    /// The controller gets its storage as a type name, as it would from the config, so this text
    /// must match the full name of the class.
    /// </summary>
    private const string PreferencesStorage = "Halvern.Privacy.Data.PreferencesConsentStatusData";

    private readonly PrivacyFixture fixture = new();
    private readonly FakeAdvertisingIdentifierPlatform platform = new();
    private readonly List<(ConsentType, ConsentStatus)> announced = [];

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Builds a controller around the fake platform and starts recording at once. An unresolvable
    /// storage name can be passed to test the fallback.
    /// </summary>
    private ConsentStatusController Controller(string? storage = PreferencesStorage)
    {
        var controller = new ConsentStatusController(storage, () => new EngineAdvertisingIdentifierStatusData(platform));
        controller.ConsentStatusChanged += (type, status) => announced.Add((type, status));
        return controller;
    }

    [Fact]
    public void Statuses_stored_in_a_former_run_are_read_back_before_any_view()
    {
        // Written straight to the preferences, as a former run would have left them: 1 reads as
        // Granted, 2 as Denied, and a missing key as Unknown.
        PlayerPrefs.SetInt("consent_status_PrivacyPolicy", 1);
        PlayerPrefs.SetInt("consent_status_Analytics", 2);
        var controller = Controller();

        Assert.Equal(ConsentStatus.Granted, controller.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Denied, controller.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.Profiling));
    }

    [Fact]
    public async Task A_status_is_on_the_disk_once_set_and_a_save_reports_true_only_when_it_wrote()
    {
        var controller = Controller();
        var file = Path.Combine(Tidrel.Engine.EngineRuntime.Current.Options.DataPath, "prefs.json");
        controller.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        // No frame has ended: the store's periodic save has not run, the status is on the disk all the same.
        Assert.Contains("\"consent_status_Analytics\": 1", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.True(await controller.SaveConsentStatuses());

        File.Delete(file);
        // A directory with the file's name makes the write fail without needing special
        // permissions. The save must then answer false instead of throwing.
        Directory.CreateDirectory(file);
        try
        {
            controller.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
            Assert.False(await controller.SaveConsentStatuses());
        }
        finally
        {
            // The directory has to go even when an assertion fails, or later writes to the
            // preferences would hit it too.
            Directory.Delete(file);
        }
    }

    [Fact]
    public void A_damaged_stored_number_reads_as_unknown_with_a_warning()
    {
        // 7 matches no status. It is read as Unknown, so the player can be asked again, and the
        // warning names both the value and the key.
        PlayerPrefs.SetInt("consent_status_PrivacyPolicy", 7);

        Assert.Equal(ConsentStatus.Unknown, Controller().GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Contains(fixture.Log.Warnings, w => w.Contains("stored value 7 under 'consent_status_PrivacyPolicy'"));
    }

    /// <summary>
    /// With a storage that cannot be created the controller stays usable, but a status that was
    /// just set reads back as Unknown, nothing reaches the preferences, and a save reports false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("No.Such.Storage")]
    public async Task An_unknown_storage_reports_and_drops_reads_and_writes(string storage)
    {
        var controller = Controller(storage);
        controller.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);

        Assert.Contains($"ConsentStatusController could not create instance of '{storage}'. Consent statuses won't be saved. Check 'ConsentConfigNode'",
            fixture.Log.Errors);
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.False(PlayerPrefs.HasKey("consent_status_PrivacyPolicy"));
        Assert.False(await controller.SaveConsentStatuses());
    }

    [Fact]
    public void Without_a_platform_identifier_source_the_identifier_stays_unknown()
    {
        // The factory returns null, which stands for a platform that has no identifier source.
        var controller = new ConsentStatusController(PreferencesStorage, () => null);

        Assert.Contains("ConsentStatusController could not find implementation of 'IAdvertisingIdentifierStatusData' for current platform. Status of AdvertisingIdentifier consent will stay Unknown.",
            fixture.Log.Warnings);
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        // There is nothing to wait for, so initialization is complete at once; otherwise an ask
        // that waits for it would hang.
        Assert.True(controller.WaitForInitialization().IsCompletedSuccessfully);
    }

    /// <summary>
    /// Tracking enabled maps to Granted and disabled to Denied. The last row repeats the first with
    /// the answer coming from a worker thread, which must lead to the same single announcement.
    /// </summary>
    [Theory]
    [InlineData(true, ConsentStatus.Granted, false)]
    [InlineData(false, ConsentStatus.Denied, false)]
    [InlineData(true, ConsentStatus.Granted, true)]
    public void The_identifier_is_unknown_until_the_platform_answers_then_announced_once(bool tracking, ConsentStatus expected, bool fromWorker)
    {
        var controller = Controller();
        var ready = controller.WaitForInitialization();

        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        // Reading the status twice does not start another platform request.
        Assert.Equal(1, platform.Requests);
        Assert.False(ready.IsCompleted);

        platform.Answer(tracking, fromWorker);
        // The answer is not assumed to be applied right away, so the host is pumped until
        // initialization reports completion.
        Assert.True(fixture.Pump(() => ready.IsCompleted));

        Assert.Equal([(ConsentType.AdvertisingIdentifier, expected)], announced);
        Assert.Equal(expected, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        // The answer is also cached, which lets the next run start from it before the platform has
        // replied.
        Assert.Equal((int)expected, PlayerPrefs.GetInt(IdentifierKey));
    }

    [Fact]
    public void An_answer_equal_to_the_cache_announces_nothing_and_later_callbacks_are_ignored()
    {
        // The cache holds Granted, so the first answer, tracking enabled, is no change. The second
        // would be one, but only the first answer counts.
        PlayerPrefs.SetInt(IdentifierKey, (int)ConsentStatus.Granted);
        var controller = Controller();

        platform.Answer(trackingEnabled: true);
        platform.Answer(trackingEnabled: false);
        Assert.True(fixture.Pump(() => controller.WaitForInitialization().IsCompleted));
        // The extra frames give a late callback time to take effect, so that the empty list below
        // means something.
        fixture.Host.StepFrames(3);

        Assert.Empty(announced);
        Assert.Equal(ConsentStatus.Granted, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public void A_refusing_platform_makes_the_identifier_denied()
    {
        // The platform declines the request, so no callback will come. This is treated as Denied
        // and completes initialization without pumping; waiting for an answer would never end.
        platform.Refuse = true;
        var controller = Controller();

        Assert.True(controller.WaitForInitialization().IsCompleted);
        Assert.Equal(ConsentStatus.Denied, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.Equal((int)ConsentStatus.Denied, PlayerPrefs.GetInt(IdentifierKey));
    }

    [Fact]
    public void The_identifier_cannot_be_set_by_hand()
    {
        // Stored as Denied beforehand, so a write that slipped through would show as 1 instead of
        // 2.
        PlayerPrefs.SetInt(IdentifierKey, (int)ConsentStatus.Denied);
        var controller = Controller();

        controller.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);

        Assert.Contains("You can't set advertising identifier consent status. This action will have no effect!", fixture.Log.Warnings);
        Assert.Equal((int)ConsentStatus.Denied, PlayerPrefs.GetInt(IdentifierKey));
    }

    [Fact]
    public void The_consent_service_forwards_the_identifier_announcement_and_waits_for_it_before_asking()
    {
        // Must be set before the service starts, since the service takes its identifier source
        // from this static.
        PrivacyPlatform.AdvertisingIdentifier = platform;
        var config = PrivacyFixture.ConsentConfig([("AdvertisingIdentifier", ScriptedView.Name<IdTestView>(), true)]);
        var service = PrivacyFixture.StartService(config);
        service.ConsentStatusChanged += (type, status) => announced.Add((type, status));

        // The entry is automatic, yet the ask waits for the platform. Asking earlier would show a
        // view for a status that is about to become known.
        Assert.False(service.AutomaticAsk.IsCompleted);
        platform.Answer(trackingEnabled: false);
        Assert.True(fixture.Pump(() => service.AutomaticAsk.IsCompleted));

        Assert.Equal([(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied)], announced);
        Assert.Empty(ScriptedView.Shows); // answered by the platform, so nothing left to ask
    }

    [Fact]
    public async Task The_data_service_storage_waits_for_its_container_and_saves_it()
    {
        var data = new MemoryDataService();
        var storage = new DataServiceConsentStatusData(() => data);

        var ready = storage.WaitForInitialization();
        // Another container finishing must not release the wait; only the one named "local", where
        // the consents are kept, does.
        data.FinishInitialization("other");
        Assert.False(ready.IsCompleted);
        data.FinishInitialization("local");
        await ready;

        storage.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        Assert.Equal(ConsentStatus.Denied, storage.GetConsentStatus(ConsentType.Analytics));
        // The value is read from the container directly, which shows that this storage uses the
        // same key form as the preferences.
        Assert.Equal(ConsentStatus.Denied, data.GetProperty("consent_status_Analytics", ConsentStatus.Unknown, "local").Value);
        // A save that the data service reports as failed is passed on as false, after exactly one
        // attempt.
        data.SaveResult = false;
        Assert.False(await storage.SaveConsentStatuses());
        Assert.Equal(1, data.SaveCount);
    }

    [Fact]
    public void The_data_service_storage_without_a_data_module_fails_with_the_quoted_text()
    {
        // Whether a failed guard throws or only logs is a static setting. It is switched to
        // throwing here and put back in the finally block, so the rest of the test and later tests
        // see the default.
        Exceptions.Initialize(new DiagnosticsConfig { throwExceptions = true });
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => new DataServiceConsentStatusData(() => null));
            Assert.Equal(DataServiceConsentStatusData.DataModuleMissingText, error.Message);
        }
        finally
        {
            Exceptions.Initialize(new DiagnosticsConfig());
        }

        // When the guard only reports, the storage exists and every access reports the missing module.
        var storage = new DataServiceConsentStatusData(() => null);
        // With no data module the read falls back to Unknown and logs, so callers get an answer
        // without handling an exception.
        Assert.Equal(ConsentStatus.Unknown, storage.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Contains("IDataService not found. Make sure Data module is installed when using 'DataServiceConsentStatusData'.", fixture.Log.Errors);
    }

    [Fact]
    public void The_data_service_storage_without_a_default_container_reads_unknown()
    {
        // The data service is there but names no default container, so there is no place to keep a
        // status. The write is dropped with an error in the log, and the read gives Unknown.
        var data = new MemoryDataService { DefaultLocalContainerKey = "" };
        var storage = new DataServiceConsentStatusData(() => data);

        storage.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);

        Assert.Equal(ConsentStatus.Unknown, storage.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Contains("DataServiceConsentStatusData requires 'DefaultLocalContainerKey' to be set. Setting/Getting status of consents will not work.",
            fixture.Log.Errors);
    }
}
