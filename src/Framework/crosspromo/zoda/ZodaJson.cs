using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The JSON form of the ad server's bodies: exact member names, compact, null texts written as null.</summary>
internal static class ZodaJson
{
    public const string ContentType = "application/json";

    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        PropertyNameCaseInsensitive = false,
    };
}
