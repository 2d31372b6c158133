namespace Halvern.CrossPromo;

/// <summary>What an ad filter is asked about: the promoted app and the identifiers of the device.</summary>
public sealed record AdFilterArgs
{
    /// <summary>The facts of one promoted app; null texts become empty.</summary>
    public AdFilterArgs(string? bundleId, string? numericId, string? advertisingIdentifier, string? idfv, string? name)
    {
        this.bundleId = bundleId ?? string.Empty;
        this.numericId = numericId ?? string.Empty;
        this.advertisingIdentifier = advertisingIdentifier ?? string.Empty;
        this.idfv = idfv ?? string.Empty;
        this.name = name ?? string.Empty;
    }

    /// <summary>The promoted app's package name.</summary>
    public string bundleId { get; }

    /// <summary>The promoted app's numeric store identifier, or empty.</summary>
    public string numericId { get; }

    /// <summary>The device's advertising identifier as far as consent allows.</summary>
    public string advertisingIdentifier { get; }

    /// <summary>The vendor identifier (empty on Android).</summary>
    public string idfv { get; }

    /// <summary>The promoted app's display name.</summary>
    public string name { get; }
}
