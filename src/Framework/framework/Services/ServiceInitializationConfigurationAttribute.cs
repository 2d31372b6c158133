namespace Halvern;

/// <summary>How the registry treats a failed initialisation of the service carrying this declaration.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ServiceInitializationConfigurationAttribute : Attribute
{
    /// <summary>A failure of this service fails the whole start-up (unless ignored by configuration).</summary>
    public bool FailCoreInitializationOnServiceInitializationFail { get; set; }
}
