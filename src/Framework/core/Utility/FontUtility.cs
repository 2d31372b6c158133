using System.Globalization;
using Tidrel.Engine.UI;

namespace Halvern.Utility;

/// <summary>Checks that a font can draw a text, with the engine's built-in font as the fallback.</summary>
public static class FontUtility
{
    /// <summary>The engine's built-in font resource used when no default font is set.</summary>
    public const string BuiltinFontName = Font.BuiltinArial;

    private static volatile Font? defaultFont;

    /// <summary>The font used for texts the chosen font cannot draw: the built-in "Arial.ttf" until another is set.</summary>
    public static Font DefaultFont
    {
        get => defaultFont ??= Font.GetBuiltin(BuiltinFontName)
            ?? throw new InvalidOperationException("The engine has no built-in font resource " + BuiltinFontName + ".");
        set => defaultFont = value;
    }

    /// <summary>
    /// Whether <paramref name="font"/> can draw <paramref name="c"/>. Tab, line feed, carriage return, 127, the no-break
    /// space and the right single quotation mark always pass: they are laid out, not drawn from the font.
    /// </summary>
    public static bool FontHasCharacter(Font? font, char c) => c switch
    {
        '\t' or '\n' or '\r' or '\u007F' or '\u00A0' or '\u2019' => true,
        _ => font is not null && font.HasCharacter(c),
    };

    /// <summary>
    /// The font to draw <paramref name="text"/> with: <paramref name="sourceFont"/> when it has every character (surrogate
    /// halves are not checked), else <see cref="DefaultFont"/> after a warning naming the first missing character.
    /// </summary>
    public static Font ValidateText(Font? sourceFont, string? text)
    {
        if (sourceFont is null) return DefaultFont;
        if (string.IsNullOrEmpty(text)) return sourceFont;
        foreach (var unit in text)
        {
            if (char.IsSurrogate(unit) || FontHasCharacter(sourceFont, unit)) continue;
            Log.WarningFormat("Unsupported character {0} ({1}) in text \"{2}\"", unit, ((int)unit).ToString(CultureInfo.InvariantCulture), text);
            return DefaultFont;
        }
        return sourceFont;
    }
}
