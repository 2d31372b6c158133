namespace Halvern;

/// <summary>Services that must exist and be initialised before the service carrying this declaration.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiredServicesAttribute : Attribute
{
    /// <summary>The service requires these contracts.</summary>
    public RequiredServicesAttribute(params Type[] types)
    {
        RequiredServicesTypeNames = types.Select(t => t.FullName ?? t.Name).ToArray();
    }

    /// <summary>The service requires the contracts of these names.</summary>
    public RequiredServicesAttribute(params string[] typeNames)
    {
        RequiredServicesTypeNames = typeNames.ToArray();
    }

    /// <summary>The names of the contracts.</summary>
    public IReadOnlyList<string> RequiredServicesTypeNames { get; }
}
