using System.Text.Json.Nodes;

namespace Tidrel.Engine.Serialization;

/// <summary>A field value as written in a content file.</summary>
internal readonly record struct FieldValue(string Name, JsonNode? Value, string File);
