using System.Globalization;

namespace Tidrel.AdServer;

/// <summary>Reads the standalone server's command line into <see cref="AdServerOptions"/>.</summary>
public static class AdServerCommandLine
{
    /// <summary>The usage text.</summary>
    public const string Usage = """
        Usage: Tidrel.AdServer [options]
          --port N                 loopback port to listen on (0, the default, picks a free one)
          --catalogue FILE         catalogue to serve (default: catalogue/catalogue.json next to the server)
          --max-body BYTES         largest request body accepted (default 65536)
          --status ROUTE=CODE      answer CODE on ROUTE (queue, event, media, click, impression); 0 drops the connection
          --delay ROUTE=MS         wait MS milliseconds before answering ROUTE
          --queue-body KIND        spoil queue answers: none, malformed, truncated, huge, null, empty
          --answer-app ID          name ID as "app" in queue answers
          --all-units              answer all four unit arrays whatever was asked
          --click-loop             click addresses redirect to themselves
          --quiet                  no request log
          --help                   this text
        """;

    /// <summary>Parses <paramref name="args"/>; null means help was asked for.</summary>
    /// <param name="args">The arguments.</param>
    /// <param name="log">The request log to use unless --quiet is given.</param>
    /// <exception cref="ArgumentException">An argument is unknown, lacks its value, or has a bad value.</exception>
    public static AdServerOptions? Parse(IReadOnlyList<string> args, Action<string>? log = null)
    {
        var options = new AdServerOptions { Log = log };
        var statuses = new Dictionary<AdServerRoute, int>();
        var delays = new Dictionary<AdServerRoute, TimeSpan>();
        var faults = new AdServerFaultSettings();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--help" or "-h":
                    return null;
                case "--port":
                    options = options with { Port = Number(arg, Value(), 0, 65535) };
                    break;
                case "--catalogue":
                    options = options with { CataloguePath = Value() };
                    break;
                case "--max-body":
                    options = options with { MaxRequestBodyBytes = Number(arg, Value(), 1, int.MaxValue) };
                    break;
                case "--status":
                    {
                        var (route, text) = RouteValue(arg, Value());
                        var code = Number(arg, text, 0, 599);
                        if (code is > 0 and < 100)
                        {
                            throw new ArgumentException($"{arg}: {code} is not an HTTP status (100-599, or 0 to drop the connection).");
                        }

                        statuses[route] = code;
                        break;
                    }

                case "--delay":
                    {
                        var (route, text) = RouteValue(arg, Value());
                        delays[route] = TimeSpan.FromMilliseconds(Number(arg, text, 0, 600_000));
                        break;
                    }

                case "--queue-body":
                    {
                        var text = Value();
                        faults = faults with
                        {
                            QueueBody = Enum.TryParse<QueueBodyFault>(text, ignoreCase: true, out var kind) && Enum.IsDefined(kind)
                                ? kind
                                : throw new ArgumentException($"{arg}: unknown kind \"{text}\" (none, malformed, truncated, huge, null, empty)."),
                        };
                        break;
                    }

                case "--answer-app":
                    faults = faults with { AnswerAppId = Value() };
                    break;
                case "--all-units":
                    faults = faults with { AnswerAllUnits = true };
                    break;
                case "--click-loop":
                    faults = faults with { ClickRedirectLoop = true };
                    break;
                case "--quiet":
                    options = options with { Log = null };
                    break;
                default:
                    throw new ArgumentException($"Unknown argument \"{arg}\".");
            }
        }

        return options with { Faults = faults with { StatusCodes = statuses, Delays = delays } };
    }

    private static int Number(string arg, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException($"{arg}: \"{text}\" is not a whole number from {min} to {max}.");

    private static (AdServerRoute Route, string Value) RouteValue(string arg, string text)
    {
        var at = text.IndexOf('=', StringComparison.Ordinal);
        if (at <= 0 || !Enum.TryParse<AdServerRoute>(text[..at], ignoreCase: true, out var route) || !Enum.IsDefined(route))
        {
            throw new ArgumentException($"{arg}: expected ROUTE=VALUE with ROUTE one of queue, event, media, click, impression; got \"{text}\".");
        }

        return (route, text[(at + 1)..]);
    }
}
