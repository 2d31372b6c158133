using System.Text.Json.Nodes;

namespace Tidrel.Engine.Serialization;

/// <summary>One component of an object definition: its type and the values of its fields, by name, in file order.</summary>
internal sealed class ComponentSpec
{
    public ComponentSpec(string typeName, Type type, string file)
    {
        TypeName = typeName;
        Type = type;
        File = file;
    }

    public string TypeName { get; }

    public Type Type { get; }

    /// <summary>The file the component entry came from (a template's file for inherited entries).</summary>
    public string File { get; set; }

    public List<FieldValue> Fields { get; } = new();

    public ComponentSpec Clone()
    {
        var c = new ComponentSpec(TypeName, Type, File);
        foreach (var f in Fields) c.Fields.Add(f);
        return c;
    }

    /// <summary>Sets or replaces the value of a field (a later value of the same name wins, in place).</summary>
    public void Set(FieldValue value)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Name != value.Name) continue;
            Fields[i] = value;
            return;
        }
        Fields.Add(value);
    }
}
