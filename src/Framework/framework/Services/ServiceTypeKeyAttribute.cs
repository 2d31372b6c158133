namespace Halvern;

/// <summary>
/// On a service interface: the <see cref="ServicesConfig"/> field (<see cref="TypeKey"/>) that names the
/// implementation to create, and the implementation used when that field is empty.
/// </summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceTypeKeyAttribute : Attribute
{
    public ServiceTypeKeyAttribute(string typeKey, string defaultType)
    {
        TypeKey = typeKey;
        DefaultType = defaultType;
    }

    public string TypeKey { get; }

    public string DefaultType { get; }
}
