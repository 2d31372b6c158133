namespace Tidrel.AdServer;

/// <summary>Fault switches to set when the server starts (see <see cref="AdServerFaults"/> for their meaning).</summary>
public sealed record AdServerFaultSettings
{
    /// <summary>A status forced on every request of a route.</summary>
    public IReadOnlyDictionary<AdServerRoute, int> StatusCodes { get; init; } = new Dictionary<AdServerRoute, int>();

    /// <summary>A delay before every answer of a route.</summary>
    public IReadOnlyDictionary<AdServerRoute, TimeSpan> Delays { get; init; } = new Dictionary<AdServerRoute, TimeSpan>();

    /// <summary>How successful queue answers are spoiled.</summary>
    public QueueBodyFault QueueBody { get; init; }

    /// <summary>The app named in queue answers instead of the one that asked.</summary>
    public string? AnswerAppId { get; init; }

    /// <summary>Queue answers carry all four unit arrays.</summary>
    public bool AnswerAllUnits { get; init; }

    /// <summary>Click addresses redirect to themselves.</summary>
    public bool ClickRedirectLoop { get; init; }

    /// <summary>Size of a huge queue answer.</summary>
    public int HugeBodyBytes { get; init; } = AdServerFaults.DefaultHugeBodyBytes;
}
