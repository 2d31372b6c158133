namespace Halvern.Data.Config;

/// <summary>A leaf value of a property tree: its text and the JSON kind it came from.</summary>
public sealed class JsonProperty : SmartProperty<string>
{
    /// <summary>The text of the JSON null literal.</summary>
    public const string NullText = "null";

    /// <summary>A value as text with its JSON type.</summary>
    public JsonProperty(string value, JsonObjectType objectType = JsonObjectType.String)
        : base(value ?? NullText)
    {
        ObjectType = value is null ? JsonObjectType.Null : objectType;
    }

    /// <summary>The JSON type the text stands for.</summary>
    public JsonObjectType ObjectType { get; set; }

    /// <summary>The value is written as a quoted JSON string.</summary>
    public bool EnquoteValue => ObjectType is JsonObjectType.String;

    /// <summary>True for JSON null.</summary>
    public bool IsNull => ObjectType is JsonObjectType.Null;

    /// <summary>A JSON null.</summary>
    public static JsonProperty Null() => new(NullText, JsonObjectType.Null);

    /// <summary>A copy.</summary>
    public JsonProperty Clone() => new(Value, ObjectType);
}
