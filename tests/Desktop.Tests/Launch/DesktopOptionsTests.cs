/*
 * Runs one argument list through two readers, DesktopOptions.Parse and
 * DesktopAdsSettings.FromCommandLine, and checks that each picks out its own values, then feeds
 * Parse single bad pairs and checks the exception. Neither test starts the game.
 */
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.Launch;

namespace Tidrel.Desktop.Tests.Launch;

/// <summary>The options that steer the SDK's start-up and the test network: read as given, refused with a message naming them.</summary>
public sealed class DesktopOptionsTests
{
    [Fact]
    public void The_start_up_options_are_read()
    {
        // Both readers get the whole array, so each has to tolerate the options meant for the
        // other. BaseDirectory serves as the resources folder because it exists; the theory below
        // shows a missing one refused.
        string[] args = ["--app-id", "com.tidrel.game.huawei", "--resources", AppContext.BaseDirectory, "--remote-config-delay", "2.5",
            "--ads-reward-delay", "1.5", "--ads-duplicate-callbacks"];
        var options = DesktopOptions.Parse(args);
        var ads = DesktopAdsSettings.FromCommandLine(args);

        Assert.Equal("com.tidrel.game.huawei", options.AppId);
        Assert.Equal(Path.GetFullPath(AppContext.BaseDirectory), options.ResourcesDir);
        Assert.Equal(2.5f, options.RemoteConfigDelay);
        Assert.Equal((1.5f, true), (ads.RewardDelay, ads.DuplicateCallbacks));
        // Without arguments the delay is null, which keeps "not given" apart from a delay of zero.
        Assert.Equal((DesktopOptions.DefaultAppId, (float?)null), (DesktopOptions.Parse([]).AppId, DesktopOptions.Parse([]).RemoteConfigDelay));
    }

    [Theory]
    [InlineData("--app-id", "tidrel")]
    [InlineData("--app-id", "com.tidrel.game/../x")]
    [InlineData("--resources", "/no/such/folder/of/resources")]
    [InlineData("--remote-config-delay", "-1")]
    [InlineData("--remote-config-delay", "soon")]
    public void A_bad_value_is_refused_with_the_option_named(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([option, value]));
        Assert.StartsWith(option + " needs", e.Message, StringComparison.Ordinal);
    }
}
