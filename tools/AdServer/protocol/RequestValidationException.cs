namespace Tidrel.AdServer;

/// <summary>A request body that the server refuses; answered with 400 and the message.</summary>
public sealed class RequestValidationException(string message, string? field = null) : Exception(message)
{
    /// <summary>The JSON member at fault, if one is.</summary>
    public string? Field { get; } = field;
}
