namespace Halvern;

/// <summary>Marks the interface under which implementations are registered.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute
{
}
