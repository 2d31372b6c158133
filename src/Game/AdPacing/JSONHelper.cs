using System.Text.Json;

/// <summary>
/// Arrays and lists in JSON travel inside an object with the single key "Items" ({"Items":[2,0,1]}), the form the
/// engine's JSON utility can read and write.
/// </summary>
public static class JSONHelper
{
    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The array held under "Items"; empty when the object has no "Items".</summary>
    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json, Compact);
        return wrapper?.Items ?? Array.Empty<T>();
    }

    /// <summary>The list held under "Items"; empty when the object has no "Items".</summary>
    public static List<T> FromJsonList<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<WrapperList<T>>(json, Compact);
        return wrapper?.Items ?? new List<T>();
    }

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint)
        => JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Compact);

    public static string ToJsonList<T>(List<T> list) => ToJsonList(list, false);

    public static string ToJsonList<T>(List<T> list, bool prettyPrint)
        => JsonSerializer.Serialize(new WrapperList<T> { Items = list }, prettyPrint ? Pretty : Compact);

    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    public sealed class WrapperList<T>
    {
        public List<T>? Items;
    }
}
