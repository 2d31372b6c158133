namespace Tidrel.Engine.Serialization;

/// <summary>
/// A reference to a scene object written in a field, resolved once every object of the load exists. <see cref="Assign"/>
/// is filled in by whoever holds the place the value goes to (a field, a list slot, a record field).
/// </summary>
internal sealed class PendingReference
{
    public PendingReference(string path, Type targetType, string valuePath)
    {
        Path = path;
        TargetType = targetType;
        ValuePath = valuePath;
    }

    public string Path { get; }

    public Type TargetType { get; }

    public string ValuePath { get; }

    public Action<object?>? Assign { get; set; }

    /// <summary>Picks the value from the object found, instead of the usual object, transform or component of the type.</summary>
    public Func<GameObject, object?>? Select { get; init; }

    /// <summary>What <see cref="Select"/> looks for, for the message when it finds nothing.</summary>
    public string? SelectDescription { get; init; }
}
