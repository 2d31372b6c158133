namespace Tidrel.AdServer;

/// <summary>
/// Fault switches of a running ad server. Every member may be changed at any time from any thread;
/// a request reads the switches once, when it arrives.
/// </summary>
public sealed class AdServerFaults
{
    /// <summary>Forced "status" that aborts the connection without an answer (a transport failure for the client).</summary>
    public const int DropConnection = 0;

    /// <summary>Default size of a <see cref="QueueBodyFault.Huge"/> answer: 8 MiB.</summary>
    public const int DefaultHugeBodyBytes = 8 * 1024 * 1024;

    private readonly object gate = new();
    private readonly Dictionary<AdServerRoute, ForcedStatus> statuses = [];
    private readonly Dictionary<AdServerRoute, TimeSpan> delays = [];
    private readonly Dictionary<string, int> mediaFileStatuses = new(StringComparer.Ordinal);
    private QueueBodyFault queueBody;
    private string? answerAppId;
    private bool answerAllUnits;
    private bool clickRedirectLoop;
    private int hugeBodyBytes = DefaultHugeBodyBytes;

    /// <summary>Creates the switches, all off.</summary>
    /// <param name="enabled">Whether they may be switched on; a production server has them locked off.</param>
    public AdServerFaults(bool enabled = true) => Enabled = enabled;

    /// <summary>
    /// Whether fault injection is allowed; when false, switching a fault on throws, so every switch stays off and the
    /// requests read them without taking the lock.
    /// </summary>
    public bool Enabled { get; }

    /// <summary>Spoils the body of successful queue answers.</summary>
    public QueueBodyFault QueueBody
    {
        get { if (!Enabled) { return QueueBodyFault.None; } lock (gate) { return queueBody; } }
        set { RequireEnabled(); lock (gate) { queueBody = value; } }
    }

    /// <summary>When set, queue answers name this app in "app" instead of the app that asked.</summary>
    public string? AnswerAppId
    {
        get { if (!Enabled) { return null; } lock (gate) { return answerAppId; } }
        set { RequireEnabled(); lock (gate) { answerAppId = value; } }
    }

    /// <summary>When set, queue answers carry all four unit arrays, whatever units were asked for.</summary>
    public bool AnswerAllUnits
    {
        get { if (!Enabled) { return false; } lock (gate) { return answerAllUnits; } }
        set { RequireEnabled(); lock (gate) { answerAllUnits = value; } }
    }

    /// <summary>When set, click addresses answer 302 with a Location pointing back at themselves.</summary>
    public bool ClickRedirectLoop
    {
        get { if (!Enabled) { return false; } lock (gate) { return clickRedirectLoop; } }
        set { RequireEnabled(); lock (gate) { clickRedirectLoop = value; } }
    }

    /// <summary>Size in bytes of a <see cref="QueueBodyFault.Huge"/> answer.</summary>
    public int HugeBodyBytes
    {
        get { lock (gate) { return hugeBodyBytes; } }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            RequireEnabled();
            lock (gate) { hugeBodyBytes = value; }
        }
    }

    /// <summary>
    /// Answers <paramref name="statusCode"/> on <paramref name="route"/> instead of the normal answer, for the next
    /// <paramref name="times"/> requests (every request when null). <see cref="DropConnection"/> aborts the connection.
    /// </summary>
    public void SetStatus(AdServerRoute route, int statusCode, int? times = null)
    {
        if (statusCode != DropConnection && (statusCode < 100 || statusCode > 599))
        {
            throw new ArgumentOutOfRangeException(nameof(statusCode), statusCode, "A forced status must be 100-599, or DropConnection (0).");
        }

        if (times is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(times), times, "The number of requests must be positive, or null for all requests.");
        }

        RequireEnabled();
        lock (gate) { statuses[route] = new ForcedStatus(statusCode, times); }
    }

    /// <summary>
    /// Answers <paramref name="statusCode"/> for every request of the one media file <paramref name="path"/> (relative
    /// to the catalogue's media folder, e.g. "bubblefarm/promo.gif"); the other files are served as usual.
    /// <see cref="DropConnection"/> aborts the connection.
    /// </summary>
    public void SetMediaFileStatus(string path, int statusCode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (statusCode != DropConnection && (statusCode < 100 || statusCode > 599))
        {
            throw new ArgumentOutOfRangeException(nameof(statusCode), statusCode, "A forced status must be 100-599, or DropConnection (0).");
        }

        RequireEnabled();
        lock (gate) { mediaFileStatuses[NormalizeMediaPath(path)] = statusCode; }
    }

    /// <summary>Serves the media file <paramref name="path"/> normally again.</summary>
    public void ClearMediaFileStatus(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (gate) { mediaFileStatuses.Remove(NormalizeMediaPath(path)); }
    }

    /// <summary>The status forced on the media file <paramref name="path"/>, if any.</summary>
    internal int? GetMediaFileStatus(string? path)
    {
        if (path is null) return null;
        if (!Enabled)
        {
            return null;
        }

        lock (gate) { return mediaFileStatuses.TryGetValue(NormalizeMediaPath(path), out var status) ? status : null; }
    }

    private static string NormalizeMediaPath(string path) => path.Replace('\\', '/').TrimStart('/');

    /// <summary>Lets <paramref name="route"/> answer normally again.</summary>
    public void ClearStatus(AdServerRoute route)
    {
        lock (gate) { statuses.Remove(route); }
    }

    /// <summary>The status currently forced on <paramref name="route"/>, if any.</summary>
    public ForcedStatus? GetStatus(AdServerRoute route)
    {
        lock (gate) { return statuses.GetValueOrDefault(route); }
    }

    /// <summary>Waits <paramref name="delay"/> before answering each request of <paramref name="route"/>.</summary>
    public void SetDelay(AdServerRoute route, TimeSpan delay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        RequireEnabled();
        lock (gate)
        {
            if (delay == TimeSpan.Zero)
            {
                delays.Remove(route);
            }
            else
            {
                delays[route] = delay;
            }
        }
    }

    /// <summary>The delay of <paramref name="route"/> (zero when none is set).</summary>
    public TimeSpan GetDelay(AdServerRoute route)
    {
        if (!Enabled)
        {
            return TimeSpan.Zero;
        }

        lock (gate) { return delays.GetValueOrDefault(route); }
    }

    /// <summary>Switches every fault off.</summary>
    public void Reset()
    {
        lock (gate)
        {
            statuses.Clear();
            delays.Clear();
            mediaFileStatuses.Clear();
            queueBody = QueueBodyFault.None;
            answerAppId = null;
            answerAllUnits = false;
            clickRedirectLoop = false;
            hugeBodyBytes = DefaultHugeBodyBytes;
        }
    }

    /// <summary>Takes the forced status of one arriving request, counting it down.</summary>
    internal int? TakeStatus(AdServerRoute route)
    {
        if (!Enabled)
        {
            return null;
        }

        lock (gate)
        {
            if (!statuses.TryGetValue(route, out var forced))
            {
                return null;
            }

            if (forced.Remaining is { } remaining)
            {
                if (remaining <= 1)
                {
                    statuses.Remove(route);
                }
                else
                {
                    statuses[route] = forced with { Remaining = remaining - 1 };
                }
            }

            return forced.StatusCode;
        }
    }

    /// <summary>Copies every switch from <paramref name="settings"/>; with fault injection off, only settings that switch nothing on.</summary>
    internal void Apply(AdServerFaultSettings settings)
    {
        if (!Enabled)
        {
            if (settings.StatusCodes.Count > 0 || settings.Delays.Count > 0 || settings.QueueBody != QueueBodyFault.None || settings.AnswerAppId is not null
                || settings.AnswerAllUnits || settings.ClickRedirectLoop)
            {
                throw new ArgumentException("Fault switches are set but fault injection is off (AdServerOptions.EnableFaults, --enable-faults).", nameof(settings));
            }

            return;
        }

        foreach (var (route, status) in settings.StatusCodes)
        {
            SetStatus(route, status);
        }

        foreach (var (route, delay) in settings.Delays)
        {
            SetDelay(route, delay);
        }

        QueueBody = settings.QueueBody;
        AnswerAppId = settings.AnswerAppId;
        AnswerAllUnits = settings.AnswerAllUnits;
        ClickRedirectLoop = settings.ClickRedirectLoop;
        HugeBodyBytes = settings.HugeBodyBytes;
    }

    private void RequireEnabled()
    {
        if (!Enabled)
        {
            throw new InvalidOperationException("Fault injection is off on this server; start it with AdServerOptions.EnableFaults (--enable-faults).");
        }
    }
}
