namespace Tidrel.AdServer;

/// <summary>One POST to "api/event" as the server received and answered it.</summary>
/// <param name="ReceivedAt">When the request arrived.</param>
/// <param name="ContentType">The request's Content-Type header, if any.</param>
/// <param name="Body">The request body as text (null when it was refused for its size).</param>
/// <param name="Payload">The parsed body, when it was valid.</param>
/// <param name="StatusCode">The status answered.</param>
public sealed record RecordedEventRequest(
    DateTimeOffset ReceivedAt,
    string? ContentType,
    string? Body,
    EventPayload? Payload,
    int StatusCode);
