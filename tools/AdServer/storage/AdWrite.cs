namespace Tidrel.AdServer;

/// <summary>Something to store before the answer is sent: a queue request with the apps it was handed, an event, or a refusal.</summary>
/// <param name="ReceivedAt">When the request arrived.</param>
/// <param name="RequestKey">The client's "Idempotency-Key"; a second write with the same key is dropped.</param>
public abstract record AdWrite(DateTimeOffset ReceivedAt, string? RequestKey);

/// <summary>An answered queue request and the apps it handed out, one offer per app and unit.</summary>
/// <param name="ReceivedAt">When the request arrived.</param>
/// <param name="RequestKey">The client's "Idempotency-Key".</param>
/// <param name="Payload">The request.</param>
/// <param name="Offers">The promoted apps answered, with the unit of each.</param>
public sealed record QueueWrite(DateTimeOffset ReceivedAt, string? RequestKey, QueuePayload Payload, IReadOnlyList<(string AppId, string Unit)> Offers)
    : AdWrite(ReceivedAt, RequestKey)
{
    private string? offersText;

    /// <summary>The apps handed out, unit by unit, as stored: "banner:a,b;video:c".</summary>
    public string OffersText
    {
        get => offersText ??= Text(Offers);
        init => offersText = value;
    }

    /// <summary>The stored form of <paramref name="offers"/>.</summary>
    public static string Text(IReadOnlyList<(string AppId, string Unit)> offers) =>
        string.Join(";", offers.GroupBy(o => o.Unit).Select(g => $"{g.Key}:{string.Join(",", g.Select(o => o.AppId))}"));
}

/// <summary>A display, impression or click of a promoted app.</summary>
/// <param name="ReceivedAt">When the request arrived.</param>
/// <param name="RequestKey">The client's "Idempotency-Key".</param>
/// <param name="Kind">One of <see cref="AdEventKinds"/>.</param>
/// <param name="PromotedAppId">The promoted app.</param>
/// <param name="Placement">The placement (a unit name, "" when the client named none).</param>
/// <param name="AppId">The app that showed the ad, when the request says it.</param>
/// <param name="Idfa">The advertising identifier, when the request carries it.</param>
/// <param name="Detail">The event body, or the address requested.</param>
public sealed record EventWrite(
    DateTimeOffset ReceivedAt, string? RequestKey, string Kind, string PromotedAppId, string Placement, string? AppId, string? Idfa, string? Detail)
    : AdWrite(ReceivedAt, RequestKey);

/// <summary>A request refused as invalid (400, or 404 for an unknown app's address).</summary>
/// <param name="ReceivedAt">When the request arrived.</param>
/// <param name="RequestKey">The client's "Idempotency-Key".</param>
/// <param name="Route">The route: queue, event, click, impression.</param>
/// <param name="Status">The status answered.</param>
/// <param name="Reason">Why it was refused.</param>
/// <param name="PromotedAppId">The promoted app it named, if any.</param>
/// <param name="Body">The request body or address.</param>
public sealed record RejectedWrite(DateTimeOffset ReceivedAt, string? RequestKey, string Route, int Status, string Reason, string? PromotedAppId, string? Body)
    : AdWrite(ReceivedAt, RequestKey);
