/*
 * Runs the framework twice over one data folder and checks that consent given in the first run's
 * popup still holds in the second without a new question. StartRun builds a host and installs the
 * platform before it starts the core, and StopRun takes core and host down again, so each call of
 * one is paired with the other in a finally block. Between them RunUntil steps frames, because the
 * consent flow only moves on while the host runs.
 */
using Halvern;
using Halvern.Metadata;
using Halvern.Privacy;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;

namespace Tidrel.Desktop.Tests.Privacy;

/// <summary>The framework started from the shipped configuration, as the game starts it, on a fresh and on a second run.</summary>
public sealed class FirstStartConsentTests : IDisposable
{
    /// <summary>
    /// Both runs get this same folder; a new one for the second run would make it a first start
    /// again.
    /// </summary>
    private readonly string dataPath = HeadlessHost.TempDataPath();
    private DesktopPlatform? platform;

    public void Dispose()
    {
        platform?.Dispose();
        try
        {
            // A missing folder or a file still in use raises an IOException, which is swallowed so
            // that cleanup can't fail the test.
            Directory.Delete(dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private HeadlessHost StartRun()
    {
        var host = new HeadlessHost(new HostOptions { DataPath = dataPath });
        // Null on the first run. On the second, the first run's platform goes only here, after
        // StopRun has shut the core down.
        platform?.Dispose();
        platform = DesktopPlatform.Install(new DesktopPlatformOptions
        {
            DataDirectory = dataPath,
            Privacy = new DesktopPrivacySettings { AdvertisingIdentifierAnswerDelay = TimeSpan.FromMilliseconds(5), Locale = "de-DE" },
            WebViewAds = null,
        });
        SystemLocaleProvider.Reset(); // a new run reads the device locale again
        // The first run starts the framework as the program does when it loads; the second starts it again.
        CoreBootstrap.OnProgramLoaded();
        // OnProgramLoaded may already have begun or finished initialization, so Initialize is
        // called only when neither is the case.
        if (!Core.IsInitialized && !Core.IsInitializing) Core.Initialize();
        return host;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; platform answers take real time, so this waits up to five seconds.</summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            // The condition is tested before the deadline, so one that already holds returns true
            // without stepping a frame.
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static void StopRun(HeadlessHost host)
    {
        Core.ShutDown();
        host.Dispose();
    }

    [Fact]
    public void The_first_start_asks_through_the_popup_and_the_next_start_does_not()
    {
        var host = StartRun();
        var announced = new List<(ConsentType, ConsentStatus)>();
        try
        {
            var consent = Assert.IsAssignableFrom<IConsentService>(Core.GetService<IConsentService>());
            // Subscribed before the test steps its first frame, so the answers that arrive during
            // RunUntil are recorded.
            consent.ConsentStatusChanged += (type, status) => announced.Add((type, status));

            Assert.True(RunUntil(host, () => PrivacyPopupDialog.Current is not null), "the privacy popup did not appear");
            Assert.Equal(0f, Time.timeScale);
            host.StepFrames(20); // the game waits behind the popup
            var shown = PrivacyPopupDialog.Current!.Content;
            Assert.Equal(("Important Notice", "Accept & Continue"), (shown.Title, shown.AcknowledgeButton));
            // The "de" in both addresses follows from the locale "de-DE" set in StartRun, while
            // the title and button stay English.
            Assert.Equal("https://www.torvane-games.com/de/legal/datenschutz", shown.PrivacyPolicyUrl);
            Assert.Equal("https://www.torvane-games.com/de/legal/nutzungsbedingungen", shown.TermsOfServiceUrl);

            ScreenDriver.PressLabelled(host, "Accept & Continue");
            // The advertising identifier has its own delayed answer, so its place in the list
            // isn't fixed; it is left out here and in the order check below.
            Assert.True(RunUntil(host, () => announced.Count(a => a.Item1 != ConsentType.AdvertisingIdentifier) == 2));

            Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted)],
                announced.Where(a => a.Item1 != ConsentType.AdvertisingIdentifier));
            Assert.Equal(1f, Time.timeScale);
        }
        finally
        {
            StopRun(host);
        }

        host = StartRun();
        try
        {
            var consent = Core.GetService<IConsentService>()!;
            // A missing popup proves something only once the automatic ask has finished; the ten
            // extra frames would let a late one appear.
            Assert.True(RunUntil(host, () => ((ConsentService)consent).AutomaticAsk.IsCompleted));
            host.StepFrames(10);
            Assert.Null(PrivacyPopupDialog.Current);
            Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.PrivacyPolicy));
            Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.Analytics));
            Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        }
        finally
        {
            StopRun(host);
        }
    }
}
