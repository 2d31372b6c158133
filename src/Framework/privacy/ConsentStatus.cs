namespace Halvern.Privacy;

/// <summary>Whether the user granted a consent. The numbers are what the status storage keeps.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}
