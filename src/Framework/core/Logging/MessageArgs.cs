using System.Globalization;

namespace Halvern.FilteredLogger;

/// <summary>
/// A composite-format message whose text is built only when an output accepts the line. Passed by reference so
/// that a filtered-out call costs neither a copy nor an allocation.
/// </summary>
public struct MessageArgs
{
    /// <summary>The <see cref="argsCount"/> value of the array form.</summary>
    public const short ArrayArgsCount = short.MaxValue;

    /// <summary>The format text with "{0}" placeholders.</summary>
    public string format;
    /// <summary>The first argument.</summary>
    public object? arg1;
    /// <summary>The second argument.</summary>
    public object? arg2;
    /// <summary>The third argument.</summary>
    public object? arg3;

    /// <summary>0: no arguments; 1 to 3: that many single arguments; <see cref="ArrayArgsCount"/>: <see cref="parameters"/>.</summary>
    public short argsCount;

    /// <summary>All arguments, when there are more than three.</summary>
    public object?[]? parameters;

    /// <summary>A format without arguments.</summary>
    public MessageArgs(string format)
    {
        this.format = format;
        arg1 = arg2 = arg3 = null;
        argsCount = 0;
        parameters = null;
    }

    /// <summary>A format with its arguments.</summary>
    public MessageArgs(string format, object?[]? parameters)
    {
        this.format = format;
        arg1 = arg2 = arg3 = null;
        argsCount = ArrayArgsCount;
        this.parameters = parameters;
    }

    /// <summary>A format with one argument.</summary>
    public MessageArgs(string format, object? arg1)
    {
        this.format = format;
        this.arg1 = arg1;
        arg2 = arg3 = null;
        argsCount = 1;
        parameters = null;
    }

    /// <summary>A format with two arguments.</summary>
    public MessageArgs(string format, object? arg1, object? arg2)
    {
        this.format = format;
        this.arg1 = arg1;
        this.arg2 = arg2;
        arg3 = null;
        argsCount = 2;
        parameters = null;
    }

    /// <summary>A format with three arguments.</summary>
    public MessageArgs(string format, object? arg1, object? arg2, object? arg3)
    {
        this.format = format;
        this.arg1 = arg1;
        this.arg2 = arg2;
        this.arg3 = arg3;
        argsCount = 3;
        parameters = null;
    }

    /// <summary>The format itself without arguments, else the composite-format result.</summary>
    public readonly string GetMessage()
    {
        var text = format ?? string.Empty;
        var culture = CultureInfo.CurrentCulture;
        return argsCount switch
        {
            0 => text,
            1 => string.Format(culture, text, arg1),
            2 => string.Format(culture, text, arg1, arg2),
            3 => string.Format(culture, text, arg1, arg2, arg3),
            _ => string.Format(culture, text, parameters ?? []),
        };
    }

    /// <inheritdoc />
    public override readonly string ToString() => GetMessage();
}
