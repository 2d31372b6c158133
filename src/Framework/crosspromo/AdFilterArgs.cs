namespace Halvern.CrossPromo;

/// <summary>What an ad filter is asked about: the promoted app and the identifiers of the device.</summary>
public sealed record AdFilterArgs
{
    public AdFilterArgs(string? bundleId, string? numericId, string? advertisingIdentifier, string? idfv, string? name)
    {
        this.bundleId = bundleId ?? string.Empty;
        this.numericId = numericId ?? string.Empty;
        this.advertisingIdentifier = advertisingIdentifier ?? string.Empty;
        this.idfv = idfv ?? string.Empty;
        this.name = name ?? string.Empty;
    }

    public string bundleId { get; }

    public string numericId { get; }

    public string advertisingIdentifier { get; }

    public string idfv { get; }

    public string name { get; }
}
