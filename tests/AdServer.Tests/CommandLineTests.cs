/*
 * Checks how command-line arguments turn into server options, without starting a server. Parse has
 * three outcomes, and the tests cover each: filled options, null when help is asked for, and an
 * ArgumentException whose message names the switch at fault. The switches that provoke faults form
 * a group of their own, accepted only together with --enable-faults.
 */
namespace Tidrel.AdServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_switch_reaches_the_options()
    {
        // The second argument receives log lines and here discards them. Passing it is what the
        // check for a non-null Log relies on, while --quiet turns off only the logging of
        // requests.
        var options = AdServerCommandLine.Parse(
        [
            "--port", "8090", "--catalogue", "other.json", "--max-body", "2048", "--enable-faults", "--status", "queue=500", "--status", "media=0",
            "--delay", "Media=20", "--queue-body", "truncated", "--answer-app", "com.example.other", "--all-units", "--click-loop", "--quiet",
        ], _ => { })!;

        Assert.Equal((8090, "other.json", 2048L), (options.Port, options.CataloguePath, options.MaxRequestBodyBytes));
        Assert.NotNull(options.Log);
        Assert.False(options.LogRequests);
        Assert.Equal(500, options.Faults.StatusCodes[AdServerRoute.Queue]);
        // A status of 0 on the command line stands for a dropped connection instead of an HTTP
        // status.
        Assert.Equal(AdServerFaults.DropConnection, options.Faults.StatusCodes[AdServerRoute.Media]);
        // The route was written as "Media" here and "media" above, so route names ignore case; the
        // number is in milliseconds.
        Assert.Equal(TimeSpan.FromMilliseconds(20), options.Faults.Delays[AdServerRoute.Media]);
        Assert.Equal(QueueBodyFault.Truncated, options.Faults.QueueBody);
        Assert.Equal("com.example.other", options.Faults.AnswerAppId);
        Assert.True(options.Faults.AnswerAllUnits && options.Faults.ClickRedirectLoop && options.EnableFaults);
    }

    [Fact]
    public void Deployment_switches_reach_the_options()
    {
        var options = AdServerCommandLine.Parse(
        [
            "--urls", "http://0.0.0.0:8080; https://0.0.0.0:8443", "--public-url", "https://ads.example.com/promo/", "--postgres", "Host=db;Database=ads",
            "--admin-token-file", "/etc/ads/token", "--max-upload", "1000",
        ])!;

        // The list is split at semicolons, and the space after the separator is not kept.
        Assert.Equal(["http://0.0.0.0:8080", "https://0.0.0.0:8443"], options.Urls);
        Assert.Equal(new Uri("https://ads.example.com/promo/"), options.PublicUrl);
        // Choosing Postgres leaves the data directory null, although it has a default when neither
        // storage switch is given.
        Assert.Equal(("Host=db;Database=ads", (string?)null), (options.PostgresConnectionString, options.DataDirectory));
        Assert.Equal(("/etc/ads/token", 1000L, false), (options.AdminTokenFile, options.MaxUploadBytes, options.EnableFaults));
        Assert.Equal("/srv/ads", AdServerCommandLine.Parse(["--data-dir", "/srv/ads"])!.DataDirectory);
    }

    [Theory]
    [InlineData("--status", "queue=500")]
    [InlineData("--delay", "event=10")]
    [InlineData("--queue-body", "huge")]
    [InlineData("--answer-app", "com.example.other")]
    [InlineData("--all-units")]
    [InlineData("--click-loop")]
    public void Fault_switches_need_enable_faults(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => AdServerCommandLine.Parse(args));

        Assert.Contains("--enable-faults", error.Message, StringComparison.Ordinal);
        // The same arguments pass once the switch is put in front, which proves that its absence
        // was the reason for the refusal.
        Assert.NotNull(AdServerCommandLine.Parse(["--enable-faults", .. args]));
    }

    [Fact]
    public void No_arguments_give_a_free_port_and_the_demo_catalogue_and_help_gives_null()
    {
        var options = AdServerCommandLine.Parse([])!;

        // Port 0 lets the system pick a free port, and a null catalogue path selects the demo
        // catalogue.
        Assert.Equal((0, null, AdServerOptions.DefaultMaxRequestBodyBytes), (options.Port, options.CataloguePath, options.MaxRequestBodyBytes));
        Assert.Equal((AdServerCommandLine.DefaultDataDirectory, false, (string?)null), (options.DataDirectory, options.EnableFaults, options.AdminTokenFile));
        Assert.Null(AdServerCommandLine.Parse(["--help"]));
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--status", "queue")]
    [InlineData("--status", "sideways=500")]
    [InlineData("--status", "queue=42")]
    [InlineData("--delay", "queue=soon")]
    [InlineData("--queue-body", "sideways")]
    [InlineData("--queue-body", "7")]
    [InlineData("--verbose")]
    [InlineData("--public-url", "ads.example.com")]
    [InlineData("--public-url", "ftp://ads.example.com/")]
    [InlineData("--data-dir", "/srv/ads", "--postgres", "Host=db")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => AdServerCommandLine.Parse(args));

        // The first argument must appear in the message. In the last row both storage switches are
        // well formed, and their combination is refused with a message naming --data-dir.
        Assert.Contains(args[0], error.Message, StringComparison.Ordinal);
    }
}
