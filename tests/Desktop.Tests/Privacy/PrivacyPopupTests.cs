/*
 * Checks the desktop privacy popup by two routes. ShowThroughView goes through PrivacyPolicyView
 * with a configuration built from JSON and hands back the pending answer, while the last two tests
 * call DesktopPrivacyPopup directly. Either way the dialog is reached through the static
 * PrivacyPopupDialog.Current and pausing is read from the static Time.timeScale, so a dialog left
 * open would reach into the next test unless Dispose closed it. Presses, taps and frames all go
 * through the one headless host.
 */
using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Privacy;
using Halvern.Utility;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Tests.Privacy;

public sealed class PrivacyPopupTests : IDisposable
{
    private const string Terms = "https://legal.example.test/terms";
    private const string Privacy = "https://legal.example.test/privacy";

    private readonly HeadlessHost host = new(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 540, ScreenHeight = 960 });
    private readonly DesktopPrivacyPopup popup = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, possibly on another thread than the last, so
    /// the main thread is set anew each time.
    /// </summary>
    public PrivacyPopupTests() => ThreadUtility.SetMainThreadId();

    public void Dispose()
    {
        // The link and cancel tests end with the dialog open. Acknowledging it closes it, and the
        // two frames let its closing message arrive while the host still exists.
        if (PrivacyPopupDialog.Current is { } open) open.Acknowledge();
        host.StepFrames(2);
        host.Dispose();
    }

    /// <summary>
    /// The host options name no opener, so this cast relies on the default being a
    /// LoggingUrlOpener, whose Opened list the tests read.
    /// </summary>
    private LoggingUrlOpener Opener => (LoggingUrlOpener)host.Options.UrlOpener;

    private Task<ConsentViewResult> ShowThroughView(string screenNode = "{}")
    {
        // With the $$ prefix single braces are plain JSON and only double braces insert values.
        // The screen node goes in unquoted, so it must itself be valid JSON; "{}" leaves every
        // popup setting at its default.
        var config = new Config(JsonParser.ParseJsonToPropertyTree($$"""
            { "core_applicationMetadata": { "privacyPolicyUrl": "{{Privacy}}", "termsOfServiceUrl": "{{Terms}}" },
              "core.default_pp_screen": {{screenNode}} }
            """));
        var metadata = new ApplicationMetadataService(config);
        ((Halvern.ICoreServiceBase)metadata).Initialize();
        var view = new PrivacyPolicyView(() => config, () => metadata, () => null, () => popup);
        // The task is returned unfinished: it completes only after the dialog is acknowledged and
        // a frame has run. A test that awaited it before stepping the host would run into its
        // timeout.
        return view.Show([new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new ConsentState(ConsentType.Analytics, ConsentStatus.Unknown)]);
    }

    [Fact]
    public async Task The_dialog_shows_the_texts_pauses_the_game_and_accepting_answers_like_the_native_library()
    {
        var shown = ShowThroughView();
        host.Step();

        var dialog = Assert.IsType<PrivacyPopupDialog>(PrivacyPopupDialog.Current);
        Assert.Equal("Important Notice", ScreenDriver.FindText("Title")!.text);
        Assert.Equal("I confirm I have read and accept the Privacy Policy and Terms of Service.", ScreenDriver.FindText("Description")!.text);
        Assert.NotNull(ScreenDriver.FindButtonLabelled("Terms of Service"));
        Assert.NotNull(ScreenDriver.FindButtonLabelled("Privacy Policy"));
        Assert.True(dialog.GetComponent<Canvas>()!.modal);
        Assert.Equal(0f, Time.timeScale);
        var gameTime = Time.time;
        host.StepFrames(30);
        // At time scale 0 the thirty frames add nothing to game time, so the two readings must be
        // exactly equal.
        Assert.Equal(gameTime, Time.time);

        ScreenDriver.PressLabelled(host, "Accept & Continue");
        Assert.Null(PrivacyPopupDialog.Current);
        Assert.Null(GameObject.Find(PrivacyPopupDialog.CanvasName));
        Assert.Equal(1f, Time.timeScale);
        host.Step(); // the closing message arrives on the next frame

        var result = await shown.WaitAsync(TimeSpan.FromSeconds(5));
        // One press answers both states passed in as Unknown.
        Assert.Equal([ConsentStatus.Granted, ConsentStatus.Granted], result.ConsentsStates!.Select(s => s.ConsentStatus));
        Assert.Null(GameObject.Find(PrivacyPolicyView.ProxyObjectName));
    }

    [Fact]
    public void The_link_buttons_open_their_addresses_and_keep_the_dialog_open()
    {
        var shown = ShowThroughView();

        ScreenDriver.PressLabelled(host, "Terms of Service");
        ScreenDriver.PressLabelled(host, "Privacy Policy");

        Assert.Equal([Terms, Privacy], Opener.Opened);
        Assert.NotNull(PrivacyPopupDialog.Current);
        // Following a link is not an answer, so the view's task must still be pending.
        Assert.False(shown.IsCompleted);
    }

    [Fact]
    public void A_press_beside_the_dialog_shows_the_cancel_message_and_keeps_it_open()
    {
        _ = ShowThroughView();
        host.Step();
        var dialog = PrivacyPopupDialog.Current!;
        Assert.False(dialog.IsCancelMessageShown);

        // In a window of 540 x 960 this point lies in a corner, outside the dialog.
        host.Tap(10f, 10f);

        Assert.True(dialog.IsCancelMessageShown);
        Assert.Equal("You need to accept the privacy policy first.", ScreenDriver.FindText(PrivacyPopupDialog.CancelMessageName)!.text);
        Assert.Same(dialog, PrivacyPopupDialog.Current);
    }

    [Fact]
    public async Task Without_pausing_the_game_keeps_running_behind_the_dialog()
    {
        // Overrides two settings; finding the button by "OK" below also shows that the label came
        // from the configuration.
        var shown = ShowThroughView("""{ "pauseGameWhenDisplayingPopup": false, "acknowledgeButtonLabelText": "OK" }""");
        host.Step();
        var gameTime = Time.time;
        host.StepFrames(10);

        Assert.True(Time.time > gameTime);
        ScreenDriver.PressLabelled(host, "OK");
        host.Step();
        Assert.True((await shown.WaitAsync(TimeSpan.FromSeconds(5))).IsSuccess);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("calc.exe")]
    [InlineData("")]
    public void Only_web_addresses_are_opened(string address)
    {
        // The argument is the pause flag: false here, true in the removal test, where the time
        // scale drops to 0.
        popup.ConfigureTosAndPrivacyPolicyPopup(false);
        popup.ShowTosAndPrivacyPolicyPopup("T", "D", "Terms", "Privacy", "OK", address, Privacy, "");

        ScreenDriver.PressLabelled(host, "Terms");
        ScreenDriver.PressLabelled(host, "Privacy");

        // The valid privacy link is the control: its single entry shows that link presses do reach
        // the opener, so the missing first address was turned down and not just lost.
        Assert.Equal([Privacy], Opener.Opened);
    }

    [Fact]
    public void A_dialog_removed_without_acknowledging_leaves_the_game_running()
    {
        popup.ConfigureTosAndPrivacyPolicyPopup(true);
        popup.ShowTosAndPrivacyPolicyPopup("T", "D", "Terms", "Privacy", "OK", Terms, Privacy, "");
        Assert.Equal(0f, Time.timeScale);

        // Bypasses Acknowledge, so the removal itself has to restore the time scale. It takes
        // effect at once, which is why no frame is stepped before the checks.
        EngineObject.DestroyImmediate(PrivacyPopupDialog.Current!.gameObject);

        Assert.Equal(1f, Time.timeScale);
        Assert.Null(PrivacyPopupDialog.Current);
    }
}
