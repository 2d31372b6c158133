using System.Text;

namespace Halvern.Net;

/// <summary>An HTTP request for <see cref="NetClient.SendAsync"/>: method, address, optional body and headers, limits.</summary>
public sealed class NetRequest
{
    /// <summary>Default cap of a response body, 1 MiB.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    /// <summary>A request of the method to the address.</summary>
    public NetRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
    }

    /// <summary>A GET request.</summary>
    public static NetRequest Get(string url) => new("GET", url);

    /// <summary>A POST request with a text body (UTF-8).</summary>
    public static NetRequest Post(string url, string body, string contentType = "application/json")
        => new("POST", url) { Body = Encoding.UTF8.GetBytes(body ?? string.Empty), ContentType = contentType };

    /// <summary>The HTTP method.</summary>
    public string Method { get; }

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>The body, or null.</summary>
    public byte[]? Body { get; init; }

    /// <summary>The body's content type.</summary>
    public string ContentType { get; init; } = "application/json";

    /// <summary>Extra request headers.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Limit of the whole exchange in milliseconds; 0 or less for none.</summary>
    public int TimeoutMilliseconds { get; init; } = 60000;

    /// <summary>Largest body read; a longer response fails instead of being held in memory.</summary>
    public long MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;
}
