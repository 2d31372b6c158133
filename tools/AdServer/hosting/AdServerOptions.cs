namespace Tidrel.AdServer;

/// <summary>How to start an ad server.</summary>
public sealed record AdServerOptions
{
    /// <summary>The default cap on request bodies: 64 KiB, far above any real queue request or event.</summary>
    public const long DefaultMaxRequestBodyBytes = 64 * 1024;

    /// <summary>The largest cap that may be set: 64 MiB.</summary>
    public const long MaxRequestBodyLimit = 64 * 1024 * 1024;

    /// <summary>The loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The catalogue file to serve; the shipped demo catalogue when neither this nor <see cref="Catalogue"/> is set.</summary>
    public string? CataloguePath { get; init; }

    /// <summary>A catalogue built in code; takes precedence over <see cref="CataloguePath"/>.</summary>
    public AdCatalogue? Catalogue { get; init; }

    /// <summary>Largest request body accepted; larger ones are answered 413.</summary>
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;

    /// <summary>Fault switches set at start (they can be changed later through <see cref="AdServerHost.Faults"/>).</summary>
    public AdServerFaultSettings Faults { get; init; } = new();

    /// <summary>Receives one line per request answered and the reason of every refusal; nothing is logged when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Checks the options, naming the first bad one.</summary>
    /// <exception cref="ArgumentException">An option is out of range.</exception>
    public void Validate()
    {
        if (Port is < 0 or > 65535)
        {
            throw new ArgumentException($"AdServerOptions.Port must be between 0 and 65535 (0 picks a free port), got {Port}.", nameof(Port));
        }

        if (MaxRequestBodyBytes is <= 0 or > MaxRequestBodyLimit)
        {
            throw new ArgumentException(
                $"AdServerOptions.MaxRequestBodyBytes must be between 1 and {MaxRequestBodyLimit}, got {MaxRequestBodyBytes}.", nameof(MaxRequestBodyBytes));
        }

        ArgumentNullException.ThrowIfNull(Faults, nameof(Faults));
    }
}
