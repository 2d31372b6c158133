namespace Halvern;

/// <summary>Services to initialise before the one carrying this declaration, when they exist (ordering only).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class InitializeAfterServicesAttribute : Attribute
{
    public InitializeAfterServicesAttribute(params Type[] types)
    {
        ServicesTypeNames = types.Select(t => t.FullName ?? t.Name).ToArray();
    }

    public InitializeAfterServicesAttribute(params string[] typeNames)
    {
        ServicesTypeNames = typeNames.ToArray();
    }

    public IReadOnlyList<string> ServicesTypeNames { get; }
}
