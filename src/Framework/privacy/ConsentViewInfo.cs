namespace Halvern.Privacy;

/// <summary>A configured consent view: its class and the consent types it is configured to ask for.</summary>
public sealed class ConsentViewInfo
{
    /// <summary>The view of that class.</summary>
    public ConsentViewInfo(Type consentViewType)
    {
        this.consentViewType = consentViewType ?? throw new ArgumentNullException(nameof(consentViewType));
    }

    /// <summary>The view class; a fresh instance is created for every show.</summary>
    public readonly Type consentViewType;

    /// <summary>The union of the consent types configured for this view.</summary>
    public ConsentType consentType;

    /// <inheritdoc />
    public override string ToString() => $"{consentViewType.Name} ({consentType})";
}
