namespace Tidrel.Engine;

/// <summary>Marks a non-public field as part of the component's data: copied when the object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
