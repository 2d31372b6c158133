namespace Halvern.Privacy;

/// <summary>Whether the user granted a consent. The numbers are what the status storage keeps.</summary>
public enum ConsentStatus
{
    /// <summary>Not asked yet.</summary>
    Unknown = 0,
    /// <summary>The user agreed.</summary>
    Granted = 1,
    /// <summary>The user refused.</summary>
    Denied = 2,
}
