/*
 * Turns the arguments of the standalone server into one options record, or null when help is asked
 * for. Parse walks the list from left to right; its local function Value takes the argument after
 * a switch, and Number and RouteValue check the text. Plain settings go straight into copies of
 * the immutable record, while listen addresses, forced statuses, delays and the data folder gather
 * in locals that are merged in at the end. Rules that span several switches are checked after the
 * loop, so they hold in whatever order the switches come. Bad input ends in an ArgumentException.
 */
using System.Globalization;

namespace Tidrel.AdServer;

/// <summary>Reads the standalone server's command line into <see cref="AdServerOptions"/>.</summary>
public static class AdServerCommandLine
{
    /// <summary>The data folder used when neither --data-dir nor --postgres is given: "adserver-data" in the working folder.</summary>
    public const string DefaultDataDirectory = "adserver-data";

    /// <summary>The usage text.</summary>
    public const string Usage = """
        Usage: Tidrel.AdServer [options]
          --urls URL[;URL...]      addresses to listen on, e.g. http://0.0.0.0:8080;https://0.0.0.0:8443 (HTTPS takes its
                                   certificate from Kestrel's configuration, e.g. Kestrel__Certificates__Default__Path)
          --port N                 without --urls: loopback port to listen on (0, the default, picks a free one)
          --public-url URL         the address clients reach the server at (behind a proxy: the proxy's); every address
                                   the server hands out starts with it
          --data-dir DIR           folder of the SQLite database (default: adserver-data in the working folder)
          --postgres CONNECTION    store in PostgreSQL instead (several servers may share it); give the password through
                                   PGPASSWORD or a .pgpass file rather than on the command line
          --admin-token-file FILE  turns the admin interface on, with the bearer token held in FILE
          --catalogue FILE         catalogue to serve (default: catalogue/catalogue.json next to the server); it seeds
                                   the database on the first start, the admin interface changes it afterwards
          --max-body BYTES         largest request body accepted (default 65536)
          --max-upload BYTES       largest media file the admin interface takes (default 16 MiB)
          --quiet                  no line per request (start-up, storage and admin lines remain)
          --help                   this text
        Fault injection, for testing clients only (each needs --enable-faults):
          --enable-faults          allow the switches below
          --status ROUTE=CODE      answer CODE on ROUTE (queue, event, media, click, impression); 0 drops the connection
          --delay ROUTE=MS         wait MS milliseconds before answering ROUTE
          --queue-body KIND        spoil queue answers: none, malformed, truncated, huge, null, empty
          --answer-app ID          name ID as "app" in queue answers
          --all-units              answer all four unit arrays whatever was asked
          --click-loop             click addresses redirect to themselves
        """;

    /// <summary>Parses <paramref name="args"/>; null means help was asked for.</summary>
    /// <param name="args">The arguments.</param>
    /// <param name="log">The log (without its line per request when --quiet is given).</param>
    /// <exception cref="ArgumentException">An argument is unknown, lacks its value, or has a bad value.</exception>
    public static AdServerOptions? Parse(IReadOnlyList<string> args, Action<string>? log = null)
    {
        // KeepRecords is fixed to false here, and no argument turns it on.
        var options = new AdServerOptions { Log = log, KeepRecords = false };
        var urls = new List<string>();
        string? dataDirectory = null;
        // Remembers the first fault switch met, so that the check after the loop can name it when
        // --enable-faults is missing.
        var faultSwitch = (string?)null;
        var statuses = new Dictionary<AdServerRoute, int>();
        var delays = new Dictionary<AdServerRoute, TimeSpan>();
        var faults = new AdServerFaultSettings();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the captured loop index on, so the loop does not read the value again as a
            // switch. Call it once per value: a second call would swallow the next argument. It
            // throws when the switch is the last argument.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--help" or "-h":
                    // Ends parsing at once: arguments after --help are not checked, but a bad one
                    // before it has already thrown.
                    return null;
                case "--port":
                    // Port 0 is within the range, because it asks for a free port.
                    options = options with { Port = Number(arg, Value(), 0, 65535) };
                    break;
                case "--urls":
                    // Adds to the list, so a repeated --urls extends the earlier one. Empty and
                    // blank parts are dropped: "a; ;b" gives two entries.
                    urls.AddRange(Value().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--public-url":
                    {
                        var text = Value();
                        // The scheme is tested as well because an absolute address may have
                        // another one, such as ftp or file, which TryCreate accepts.
                        options = options with
                        {
                            PublicUrl = Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
                                ? url
                                : throw new ArgumentException($"{arg}: \"{text}\" is not an absolute http or https address."),
                        };
                        break;
                    }

                case "--data-dir":
                    dataDirectory = Value();
                    break;
                case "--postgres":
                    options = options with { PostgresConnectionString = Value() };
                    break;
                case "--admin-token-file":
                    options = options with { AdminTokenFile = Value() };
                    break;
                case "--max-upload":
                    options = options with { MaxUploadBytes = Number(arg, Value(), 1, int.MaxValue) };
                    break;
                case "--enable-faults":
                    options = options with { EnableFaults = true };
                    break;
                case "--catalogue":
                    options = options with { CataloguePath = Value() };
                    break;
                case "--max-body":
                    options = options with { MaxRequestBodyBytes = Number(arg, Value(), 1, int.MaxValue) };
                    break;
                case "--status":
                    {
                        // The switch is noted rather than refused here, since --enable-faults may
                        // still follow.
                        faultSwitch ??= arg;
                        var (route, text) = RouteValue(arg, Value());
                        var code = Number(arg, text, 0, 599);
                        // Number has already limited the code to 0-599; this cuts out 1-99. What
                        // is left matches what AdServerFaults.SetStatus accepts, so a bad code is
                        // reported here under the name of its switch and not later when the
                        // settings are applied.
                        if (code is > 0 and < 100)
                        {
                            throw new ArgumentException($"{arg}: {code} is not an HTTP status (100-599, or 0 to drop the connection).");
                        }

                        // The last value given for a route wins. There is no request count on the
                        // command line, so the status holds for every request of the route.
                        statuses[route] = code;
                        break;
                    }

                case "--delay":
                    {
                        faultSwitch ??= arg;
                        var (route, text) = RouteValue(arg, Value());
                        // At most 600,000 ms, which is ten minutes. A value of 0 is accepted and
                        // leaves the route without a delay, because SetDelay removes the entry for
                        // zero.
                        delays[route] = TimeSpan.FromMilliseconds(Number(arg, text, 0, 600_000));
                        break;
                    }

                case "--queue-body":
                    {
                        faultSwitch ??= arg;
                        var text = Value();
                        // TryParse also accepts numbers, even ones without a member: "9" parses,
                        // and only IsDefined turns it down. "none" is valid but still counts as a
                        // fault switch, so it needs --enable-faults too.
                        faults = faults with
                        {
                            QueueBody = Enum.TryParse<QueueBodyFault>(text, ignoreCase: true, out var kind) && Enum.IsDefined(kind)
                                ? kind
                                : throw new ArgumentException($"{arg}: unknown kind \"{text}\" (none, malformed, truncated, huge, null, empty)."),
                        };
                        break;
                    }

                case "--answer-app":
                    faultSwitch ??= arg;
                    faults = faults with { AnswerAppId = Value() };
                    break;
                case "--all-units":
                    faultSwitch ??= arg;
                    faults = faults with { AnswerAllUnits = true };
                    break;
                case "--click-loop":
                    faultSwitch ??= arg;
                    faults = faults with { ClickRedirectLoop = true };
                    break;
                case "--quiet":
                    // The log itself stays in place, so messages that do not belong to a single
                    // request line, such as storage failures, are still written.
                    options = options with { LogRequests = false };
                    break;
                default:
                    throw new ArgumentException($"Unknown argument \"{arg}\".");
            }
        }

        // Has to wait until all arguments are read, because --enable-faults may stand after the
        // switch it allows.
        if (faultSwitch is not null && !options.EnableFaults)
        {
            throw new ArgumentException($"{faultSwitch} is a fault switch for testing clients; it needs --enable-faults.");
        }

        // Tests the local and not options.DataDirectory, which is filled in below; only a folder
        // the user named conflicts with PostgreSQL, the default does not.
        if (dataDirectory is not null && options.PostgresConnectionString is not null)
        {
            throw new ArgumentException("--data-dir and --postgres exclude each other: the server stores in one place.");
        }

        // The default folder applies only without a PostgreSQL connection. With one, DataDirectory
        // is null, so exactly one of the two storage settings is set.
        return options with
        {
            Urls = urls,
            DataDirectory = options.PostgresConnectionString is null ? dataDirectory ?? DefaultDataDirectory : null,
            Faults = faults with { StatusCodes = statuses, Delays = delays },
        };
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+5", " 5" and "1,000" are refused. A number
    /// too big for an int fails in TryParse and gets the same message as one outside min to max,
    /// both of which are allowed values.
    /// </summary>
    private static int Number(string arg, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException($"{arg}: \"{text}\" is not a whole number from {min} to {max}.");

    /// <summary>
    /// Splits ROUTE=VALUE and checks the route only; the caller checks the value. "queue=503" gives
    /// (Queue, "503"), while "queue=" gives an empty value that Number then refuses.
    /// </summary>
    private static (AdServerRoute Route, string Value) RouteValue(string arg, string text)
    {
        var at = text.IndexOf('=', StringComparison.Ordinal);
        // The position is -1 without "=" and 0 when the route is missing, and both are refused.
        // IsDefined is needed because TryParse lets through numbers that match no route.
        if (at <= 0 || !Enum.TryParse<AdServerRoute>(text[..at], ignoreCase: true, out var route) || !Enum.IsDefined(route))
        {
            throw new ArgumentException($"{arg}: expected ROUTE=VALUE with ROUTE one of queue, event, media, click, impression; got \"{text}\".");
        }

        return (route, text[(at + 1)..]);
    }
}
