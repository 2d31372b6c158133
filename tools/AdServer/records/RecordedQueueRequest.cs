namespace Tidrel.AdServer;

/// <summary>One POST to "api/queue" as the server received and answered it.</summary>
/// <param name="ReceivedAt">When the request arrived.</param>
/// <param name="ContentType">The request's Content-Type header, if any.</param>
/// <param name="Body">The request body as text (null when it was refused for its size).</param>
/// <param name="Payload">The parsed body, when it was valid.</param>
/// <param name="StatusCode">The status answered (0 when the connection was dropped, 499 when the client went away).</param>
public sealed record RecordedQueueRequest(
    DateTimeOffset ReceivedAt,
    string? ContentType,
    string? Body,
    QueuePayload? Payload,
    int StatusCode);
