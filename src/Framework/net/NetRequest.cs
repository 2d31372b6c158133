using System.Text;

namespace Halvern.Net;

/// <summary>An HTTP request for <see cref="NetClient.SendAsync"/>: method, address, optional body and headers, limits.</summary>
public sealed class NetRequest
{
    /// <summary>Default cap of a response body, 1 MiB.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    public NetRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
    }

    public static NetRequest Get(string url) => new("GET", url);

    public static NetRequest Post(string url, string body, string contentType = "application/json")
        => new("POST", url) { Body = Encoding.UTF8.GetBytes(body ?? string.Empty), ContentType = contentType };

    public string Method { get; }

    public string Url { get; }

    public byte[]? Body { get; init; }

    public string ContentType { get; init; } = "application/json";

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Limit of the whole exchange in milliseconds; 0 or less for none.</summary>
    public int TimeoutMilliseconds { get; init; } = 60000;

    /// <summary>Largest body read; a longer response fails instead of being held in memory.</summary>
    public long MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;
}
