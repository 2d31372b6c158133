namespace Halvern.Data.Config;

/// <summary>The JSON kind of a leaf value held as text.</summary>
public enum JsonObjectType
{
    /// <summary>A JSON string.</summary>
    String = 0,
    /// <summary>A JSON object.</summary>
    Object = 1,
    /// <summary>A JSON number.</summary>
    Number = 2,
    /// <summary>true or false.</summary>
    Boolean = 3,
    /// <summary>A JSON array.</summary>
    Array = 4,
    /// <summary>JSON null.</summary>
    Null = 5,
}
