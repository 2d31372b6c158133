namespace Halvern.Data.Config;

/// <summary>A leaf value of a property tree: its text and the JSON kind it came from.</summary>
public sealed class JsonProperty : SmartProperty<string>
{
    /// <summary>The text of the JSON null literal.</summary>
    public const string NullText = "null";

    public JsonProperty(string value, JsonObjectType objectType = JsonObjectType.String)
        : base(value ?? NullText)
    {
        ObjectType = value is null ? JsonObjectType.Null : objectType;
    }

    public JsonObjectType ObjectType { get; set; }

    /// <summary>The value is written as a quoted JSON string.</summary>
    public bool EnquoteValue => ObjectType is JsonObjectType.String;

    public bool IsNull => ObjectType is JsonObjectType.Null;

    public static JsonProperty Null() => new(NullText, JsonObjectType.Null);

    public JsonProperty Clone() => new(Value, ObjectType);
}
