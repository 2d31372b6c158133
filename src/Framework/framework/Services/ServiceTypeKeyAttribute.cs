namespace Halvern;

/// <summary>
/// On a service interface: the <see cref="ServicesConfig"/> field (<see cref="TypeKey"/>) that names the
/// implementation to create, and the implementation used when that field is empty.
/// </summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceTypeKeyAttribute : Attribute
{
    /// <summary>The configuration key that names the implementation, and the class used when it names none.</summary>
    public ServiceTypeKeyAttribute(string typeKey, string defaultType)
    {
        TypeKey = typeKey;
        DefaultType = defaultType;
    }

    /// <summary>The key under "servicesFacade/servicesConfig" that names the implementation class.</summary>
    public string TypeKey { get; }

    /// <summary>The implementation class used when the key names none.</summary>
    public string DefaultType { get; }
}
