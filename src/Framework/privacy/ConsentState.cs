namespace Halvern.Privacy;

/// <summary>The status of one single consent type.</summary>
public readonly struct ConsentState : IEquatable<ConsentState>
{
    /// <summary>A consent type with its status.</summary>
    public ConsentState(ConsentType consentType, ConsentStatus consentStatus)
    {
        ConsentType = consentType;
        ConsentStatus = consentStatus;
    }

    /// <summary>The consent type.</summary>
    public ConsentType ConsentType { get; }

    /// <summary>Its status.</summary>
    public ConsentStatus ConsentStatus { get; }

    /// <summary>True when type and status are the same.</summary>
    public bool Equals(ConsentState other) => ConsentType == other.ConsentType && ConsentStatus == other.ConsentStatus;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is ConsentState other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(ConsentType, ConsentStatus);

    /// <summary>True when type and status are the same.</summary>
    public static bool operator ==(ConsentState left, ConsentState right) => left.Equals(right);

    /// <summary>True when type or status differ.</summary>
    public static bool operator !=(ConsentState left, ConsentState right) => !left.Equals(right);

    /// <inheritdoc />
    public override string ToString() => $"{ConsentType} : {ConsentStatus}";
}
