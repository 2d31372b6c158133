namespace Tidrel.Desktop.Sdk;

/// <summary>What the desktop attribution SDK answers about the install.</summary>
public enum AttributionAnswer
{
    /// <summary>An organic install.</summary>
    Organic,

    /// <summary>An install from a campaign of a media source.</summary>
    NonOrganic,

    /// <summary>No answer at all, so the SDK's time-out applies.</summary>
    None,
}
