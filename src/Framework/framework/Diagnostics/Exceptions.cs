using Tidrel.Engine;

namespace Halvern;

/// <summary>
/// The guarded throw for programming and configuration errors: throws when the "diagnostics" node asks for it,
/// otherwise reports the exception and lets the caller fall back.
/// </summary>
public static class Exceptions
{
    private static DiagnosticsConfig? config;

    /// <summary>Raised with the exception that was reported instead of thrown.</summary>
    public static event Action<Exception>? WouldThrow;

    /// <summary>The node read at start-up. Its later changes take effect immediately.</summary>
    public static DiagnosticsConfig? Config => config;

    /// <summary>Whether the guarded throw throws (else it only reports).</summary>
    public static bool ThrowExceptions => config?.throwExceptions ?? false;

    /// <summary>Reads the "diagnostics" node.</summary>
    public static void Initialize(DiagnosticsConfig? diagnosticsConfig) => config = diagnosticsConfig;

    /// <summary>Throws <paramref name="exception"/> when configured to; otherwise raises <see cref="WouldThrow"/> and reports it.</summary>
    public static void Throw(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ThrowExceptions) throw exception;
        WouldThrow?.Invoke(exception);
        Debug.LogError("Exception has not been thrown! " + exception);
    }
}
