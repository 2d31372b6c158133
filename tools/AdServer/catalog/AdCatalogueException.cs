namespace Tidrel.AdServer;

/// <summary>A catalogue that cannot be used; the message lists every problem found.</summary>
public sealed class AdCatalogueException : Exception
{
    /// <summary>Creates the error.</summary>
    public AdCatalogueException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public AdCatalogueException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
