namespace Halvern.Privacy;

/// <summary>The status of one single consent type.</summary>
public readonly struct ConsentState : IEquatable<ConsentState>
{
    public ConsentState(ConsentType consentType, ConsentStatus consentStatus)
    {
        ConsentType = consentType;
        ConsentStatus = consentStatus;
    }

    public ConsentType ConsentType { get; }

    public ConsentStatus ConsentStatus { get; }

    public bool Equals(ConsentState other) => ConsentType == other.ConsentType && ConsentStatus == other.ConsentStatus;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is ConsentState other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(ConsentType, ConsentStatus);

    public static bool operator ==(ConsentState left, ConsentState right) => left.Equals(right);

    public static bool operator !=(ConsentState left, ConsentState right) => !left.Equals(right);

    /// <inheritdoc />
    public override string ToString() => $"{ConsentType} : {ConsentStatus}";
}
