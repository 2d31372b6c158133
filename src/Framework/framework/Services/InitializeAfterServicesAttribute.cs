namespace Halvern;

/// <summary>Services to initialise before the one carrying this declaration, when they exist (ordering only).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class InitializeAfterServicesAttribute : Attribute
{
    /// <summary>The service starts after these contracts.</summary>
    public InitializeAfterServicesAttribute(params Type[] types)
    {
        ServicesTypeNames = types.Select(t => t.FullName ?? t.Name).ToArray();
    }

    /// <summary>The service starts after the contracts of these names.</summary>
    public InitializeAfterServicesAttribute(params string[] typeNames)
    {
        ServicesTypeNames = typeNames.ToArray();
    }

    /// <summary>The names of the contracts.</summary>
    public IReadOnlyList<string> ServicesTypeNames { get; }
}
