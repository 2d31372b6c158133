using System.Text;

namespace Halvern.Net;

/// <summary>The outcome of a <see cref="NetRequest"/>: never an exception, always a status.</summary>
public sealed class NetResponse
{
    internal NetResponse(int statusCode, int httpStatusCode, string error, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        StatusCode = statusCode;
        HttpStatusCode = httpStatusCode;
        Error = error;
        Bytes = body;
        Headers = headers;
    }

    /// <summary>A <see cref="FileDownloaderStatusCode"/>: 0 for a 2xx answer read completely.</summary>
    public int StatusCode { get; }

    /// <summary>The server's HTTP status; 0 when no answer came.</summary>
    public int HttpStatusCode { get; }

    /// <summary>True when the request succeeded.</summary>
    public bool IsSuccess => StatusCode == FileDownloaderStatusCode.Success;

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; }

    /// <summary>The body (empty when none was read).</summary>
    public byte[] Bytes { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Response headers (content headers included) by case-insensitive name.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The value of a response header (any letter case), or null.</summary>
    public string? GetHeader(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
