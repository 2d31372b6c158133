using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tidrel.AdServer;

/// <summary>
/// The standalone server's command line (System.CommandLine, like the game's): every option with its value and range;
/// <see cref="Usage"/> is the generated help.
/// </summary>
public static class AdServerCommandLine
{
    /// <summary>The data folder used when neither --data-dir nor --postgres is given: "adserver-data" in the working folder.</summary>
    public const string DefaultDataDirectory = "adserver-data";

    private static readonly Option<int> Port = WholeNumber("--port", "N", 0, 65535, "without --urls: loopback port to listen on (0, the default, picks a free one)");
    private static readonly Option<string[]> Urls = new("--urls")
    {
        HelpName = "URL[;URL...]",
        Description = "addresses to listen on, e.g. http://0.0.0.0:8080;https://0.0.0.0:8443 (HTTPS takes its certificate from Kestrel's configuration, e.g. Kestrel__Certificates__Default__Path)",
        CustomParser = r => r.Tokens.SelectMany(t => t.Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray(),
    };
    private static readonly Option<Uri?> PublicUrl = new("--public-url")
    {
        HelpName = "URL",
        Description = "the address clients reach the server at (behind a proxy: the proxy's); every address the server hands out starts with it",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)) return url;
            r.AddError($"--public-url: \"{text}\" is not an absolute http or https address.");
            return null;
        },
    };
    private static readonly Option<string> DataDir = new("--data-dir") { HelpName = "DIR", Description = "folder of the SQLite database (default: adserver-data in the working folder)" };
    private static readonly Option<string> Postgres = new("--postgres")
    {
        HelpName = "CONNECTION",
        Description = "store in PostgreSQL instead (several servers may share it); give the password through PGPASSWORD or a .pgpass file rather than on the command line",
    };
    private static readonly Option<string> AdminTokenFile = new("--admin-token-file") { HelpName = "FILE", Description = "turns the admin interface on, with the bearer token held in FILE" };
    private static readonly Option<string> Catalogue = new("--catalogue")
    {
        HelpName = "FILE",
        Description = "catalogue to serve (default: catalogue/catalogue.json next to the server); it seeds the database on the first start, the admin interface changes it afterwards",
    };
    private static readonly Option<int> MaxBody = WholeNumber("--max-body", "BYTES", 1, int.MaxValue, "largest request body accepted (default 65536)");
    private static readonly Option<int> MaxUpload = WholeNumber("--max-upload", "BYTES", 1, int.MaxValue, "largest media file the admin interface takes (default 16 MiB)");
    private static readonly Option<bool> Quiet = new("--quiet") { Description = "no line per request (start-up, storage and admin lines remain)", Arity = ArgumentArity.Zero };
    private static readonly Option<bool> EnableFaults = new("--enable-faults") { Description = "allow the fault switches below (for testing clients only)", Arity = ArgumentArity.Zero };
    private static readonly Option<(AdServerRoute Route, int Code)[]> Status = RouteValues("--status", "ROUTE=CODE",
        "answer CODE on ROUTE (queue, event, media, click, impression); 0 drops the connection (needs --enable-faults)", (text, error) =>
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code > 599 || code is > 0 and < 100)
            {
                error($"--status: \"{text}\" is not an HTTP status (100-599, or 0 to drop the connection).");
            }

            return code;
        });
    private static readonly Option<(AdServerRoute Route, int Ms)[]> Delay = RouteValues("--delay", "ROUTE=MS",
        "wait MS milliseconds before answering ROUTE (needs --enable-faults)", (text, error) =>
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms > 600_000)
            {
                error($"--delay: \"{text}\" is not a whole number of milliseconds from 0 to 600000.");
            }

            return ms;
        });
    private static readonly Option<QueueBodyFault> QueueBody = new("--queue-body")
    {
        HelpName = "KIND",
        Description = "spoil queue answers: none, malformed, truncated, huge, null, empty (needs --enable-faults)",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!int.TryParse(text, out _) && Enum.TryParse<QueueBodyFault>(text, ignoreCase: true, out var kind) && Enum.IsDefined(kind)) return kind;
            r.AddError($"--queue-body: unknown kind \"{text}\" (none, malformed, truncated, huge, null, empty).");
            return default;
        },
    };
    private static readonly Option<string> AnswerApp = new("--answer-app") { HelpName = "ID", Description = "name ID as \"app\" in queue answers (needs --enable-faults)" };
    private static readonly Option<bool> AllUnits = new("--all-units") { Description = "answer all four unit arrays whatever was asked (needs --enable-faults)", Arity = ArgumentArity.Zero };
    private static readonly Option<bool> ClickLoop = new("--click-loop") { Description = "click addresses redirect to themselves (needs --enable-faults)", Arity = ArgumentArity.Zero };

    private static readonly Option[] FaultSwitches = [Status, Delay, QueueBody, AnswerApp, AllUnits, ClickLoop];

    private static readonly RootCommand Root = Build();

    /// <summary>The usage text (the generated help).</summary>
    public static string Usage
    {
        get
        {
            var parse = Root.Parse(["--help"]);
            using var writer = new StringWriter(CultureInfo.InvariantCulture);
            if (parse.Action is HelpAction help) help.MaxWidth = 120;
            parse.Invoke(new InvocationConfiguration { Output = writer, Error = writer });
            return writer.ToString().TrimEnd();
        }
    }

    /// <summary>Parses <paramref name="args"/>; null means help was asked for.</summary>
    /// <param name="args">The arguments.</param>
    /// <param name="log">The log (without its line per request when --quiet is given).</param>
    /// <exception cref="ArgumentException">An argument is unknown, lacks its value, or has a bad value; the message is one line naming it.</exception>
    public static AdServerOptions? Parse(IReadOnlyList<string> args, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var p = Root.Parse(args);
        if (p.Action is HelpAction) return null;
        if (p.UnmatchedTokens.Count > 0) throw new ArgumentException($"Unknown argument \"{p.UnmatchedTokens[0]}\".");
        foreach (var e in p.Errors)
        {
            if (e.SymbolResult is OptionResult { Tokens.Count: 0 } missing) throw new ArgumentException($"{missing.Option.Name} needs a value.");
            throw new ArgumentException(e.Message);
        }

        bool Given(Option o) => p.GetResult(o) is { Implicit: false };
        var enabled = p.GetValue(EnableFaults);
        if (!enabled && FaultSwitches.FirstOrDefault(Given) is { } fault)
        {
            throw new ArgumentException($"{fault.Name} is a fault switch for testing clients; it needs --enable-faults.");
        }

        if (Given(DataDir) && Given(Postgres))
        {
            throw new ArgumentException("--data-dir and --postgres exclude each other: the server stores in one place.");
        }

        var defaults = new AdServerOptions();
        var postgres = p.GetValue(Postgres);
        var faults = new AdServerFaultSettings
        {
            StatusCodes = (p.GetValue(Status) ?? []).GroupBy(s => s.Route).ToDictionary(g => g.Key, g => g.Last().Code),
            Delays = (p.GetValue(Delay) ?? []).GroupBy(d => d.Route).ToDictionary(g => g.Key, g => TimeSpan.FromMilliseconds(g.Last().Ms)),
            QueueBody = Given(QueueBody) ? p.GetValue(QueueBody) : default,
            AnswerAppId = p.GetValue(AnswerApp),
            AnswerAllUnits = p.GetValue(AllUnits),
            ClickRedirectLoop = p.GetValue(ClickLoop),
        };
        return defaults with
        {
            Log = log,
            KeepRecords = false,
            Port = Given(Port) ? p.GetValue(Port) : defaults.Port,
            Urls = p.GetValue(Urls) ?? [],
            PublicUrl = p.GetValue(PublicUrl),
            PostgresConnectionString = postgres,
            DataDirectory = postgres is null ? p.GetValue(DataDir) ?? DefaultDataDirectory : null,
            AdminTokenFile = p.GetValue(AdminTokenFile),
            CataloguePath = p.GetValue(Catalogue),
            MaxRequestBodyBytes = Given(MaxBody) ? p.GetValue(MaxBody) : defaults.MaxRequestBodyBytes,
            MaxUploadBytes = Given(MaxUpload) ? p.GetValue(MaxUpload) : defaults.MaxUploadBytes,
            LogRequests = !p.GetValue(Quiet),
            EnableFaults = enabled,
            Faults = faults,
        };
    }

    private static RootCommand Build()
    {
        var root = new RootCommand("Tidrel.AdServer: the publisher's ad server (queue, events, media, clicks, impressions, admin interface).");
        foreach (var o in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(o);
        foreach (var o in new Option[] { Urls, Port, PublicUrl, DataDir, Postgres, AdminTokenFile, Catalogue, MaxBody, MaxUpload, Quiet, EnableFaults })
            root.Options.Add(o);
        foreach (var o in FaultSwitches) root.Options.Add(o);
        return root;
    }

    private static Option<int> WholeNumber(string name, string valueName, int min, int max, string description) => new(name)
    {
        HelpName = valueName,
        Description = description,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            r.AddError($"{name}: \"{text}\" is not a whole number from {min} to {max}.");
            return 0;
        },
    };

    private static Option<(AdServerRoute, int)[]> RouteValues(string name, string valueName, string description, Func<string, Action<string>, int> value) => new(name)
    {
        HelpName = valueName,
        Description = description,
        AllowMultipleArgumentsPerToken = false,
        Arity = ArgumentArity.OneOrMore,
        CustomParser = r =>
        {
            var list = new List<(AdServerRoute, int)>();
            foreach (var token in r.Tokens)
            {
                var text = token.Value;
                var at = text.IndexOf('=', StringComparison.Ordinal);
                if (at <= 0 || !Enum.TryParse<AdServerRoute>(text[..at], ignoreCase: true, out var route) || !Enum.IsDefined(route) || int.TryParse(text[..at], out _))
                {
                    r.AddError($"{name}: expected ROUTE=VALUE with ROUTE one of queue, event, media, click, impression; got \"{text}\".");
                    return [];
                }

                string? problem = null;
                var v = value(text[(at + 1)..], m => problem ??= m);
                if (problem is not null)
                {
                    r.AddError(problem);
                    return [];
                }

                list.Add((route, v));
            }

            return [.. list];
        },
    };
}
