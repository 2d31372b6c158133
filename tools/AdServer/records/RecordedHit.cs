namespace Tidrel.AdServer;

/// <summary>One GET of a media file, click address or impression address.</summary>
/// <param name="ReceivedAt">When the request arrived.</param>
/// <param name="Method">GET or HEAD.</param>
/// <param name="Path">The request path, without the query.</param>
/// <param name="Query">The query, including its leading "?" (empty when none).</param>
/// <param name="AppId">The promoted app of a click or impression address (empty for media).</param>
/// <param name="Unit">The "unit" query value of a click or impression address (empty when absent).</param>
/// <param name="StatusCode">The status answered.</param>
public sealed record RecordedHit(
    DateTimeOffset ReceivedAt,
    string Method,
    string Path,
    string Query,
    string AppId,
    string Unit,
    int StatusCode);
