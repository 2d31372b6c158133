using System.Globalization;

namespace Torvane.MXSDK.Utils;

/// <summary>
/// The SDK's own small log: every level is written as one information line to the engine console log, so that the
/// ad network traces read the same in every build.
/// </summary>
public static class Log
{
    /// <summary>Writes an information line to the console log.</summary>
    public static void Info(object? message) => Write(message);

    /// <summary>Writes the message to the console log as an information line (the SDK's small log does not tell levels apart).</summary>
    public static void Warning(object? message) => Write(message);

    /// <summary>Writes the message to the console log as an information line.</summary>
    public static void Error(object? message) => Write(message);

    /// <summary>Formats with "{0}" placeholders and writes an information line.</summary>
    public static void InfoFormat(string format, params object?[] args) => Write(Format(format, args));

    /// <summary>Formats with "{0}" placeholders and writes an information line.</summary>
    public static void WarningFormat(string format, params object?[] args) => Write(Format(format, args));

    /// <summary>Formats with "{0}" placeholders and writes an information line.</summary>
    public static void ErrorFormat(string format, params object?[] args) => Write(Format(format, args));

    private static void Write(object? message) => Tidrel.Engine.Debug.Log(message);

    private static string Format(string format, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(format);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            // A bad format text must not cost the line: write it as it is, with its arguments after it.
            return format + " " + string.Join(", ", args ?? Array.Empty<object?>());
        }
    }
}
