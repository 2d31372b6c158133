namespace Halvern;

/// <summary>Services that must exist and be initialised before the service carrying this declaration.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute(params Type[] types)
    {
        RequiredServicesTypeNames = types.Select(t => t.FullName ?? t.Name).ToArray();
    }

    public RequiredServicesAttribute(params string[] typeNames)
    {
        RequiredServicesTypeNames = typeNames.ToArray();
    }

    public IReadOnlyList<string> RequiredServicesTypeNames { get; }
}
