using System.Numerics;

namespace Tidrel.Engine.Serialization;

/// <summary>A scene object as a content file defines it, with its template (if any) already applied.</summary>
internal sealed class ObjectSpec
{
    public string Name { get; set; } = "GameObject";

    public string? Id { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3? Position { get; set; }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    /// <summary>The kind of transform the object is created with, and the values of its fields.</summary>
    public ComponentSpec? TransformSpec { get; set; }

    public List<ComponentSpec> Components { get; } = new();

    public List<ObjectSpec> Children { get; } = new();

    /// <summary>The file that defines the object (the using file for objects made from a template).</summary>
    public string File { get; set; } = string.Empty;

    /// <summary>The template the object was made from, or null.</summary>
    public string? Template { get; set; }

    public ObjectSpec Clone()
    {
        var o = new ObjectSpec
        {
            Name = Name,
            Id = Id,
            Tag = Tag,
            Layer = Layer,
            Active = Active,
            Position = Position,
            Rotation = Rotation,
            Scale = Scale,
            TransformSpec = TransformSpec?.Clone(),
            File = File,
            Template = Template,
        };
        foreach (var c in Components) o.Components.Add(c.Clone());
        foreach (var c in Children) o.Children.Add(c.Clone());
        return o;
    }
}
