/*
 * Tests the default font, the per-character check and the choice of a font for a whole text. The
 * default font is static state, so each test's cleanup clears it, and a log capture held for the
 * whole test records the fallback warnings. A small font covering A to Z makes it plain which
 * characters are missing.
 */
using Halvern.Tests.Support;
using Halvern.Utility;
using Tidrel.Engine.UI;

namespace Halvern.Tests;

public sealed class FontUtilityTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly Font upperCase = MiniFont.Covering('A', 'Z');

    public void Dispose()
    {
        // Null brings back the built-in face on the next read; otherwise a font set by one test
        // would reach the next.
        FontUtility.DefaultFont = null!;
        log.Dispose();
    }

    [Fact]
    public void The_default_font_is_the_engines_built_in_face_until_another_is_set()
    {
        var builtin = FontUtility.DefaultFont;
        Assert.Same(Font.GetBuiltin("Arial.ttf"), builtin);
        Assert.Equal("Arial.ttf", builtin.name);
        Assert.True(builtin.HasCharacter('é') && builtin.HasCharacter('א') && builtin.HasCharacter('Ж'));
        Assert.False(builtin.HasCharacter('中'));
        Assert.Same(builtin, FontUtility.DefaultFont);

        FontUtility.DefaultFont = upperCase;
        Assert.Same(upperCase, FontUtility.DefaultFont);
    }

    /// <summary>
    /// Only the 'A' case passes because of the font itself. The space is not exempt: the font is
    /// asked and has none.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData('a', false)]
    [InlineData('\t', true)]
    [InlineData('\n', true)]
    [InlineData('\r', true)]
    [InlineData('\u007F', true)]
    [InlineData('\u00A0', true)]
    [InlineData('\u2019', true)]
    [InlineData(' ', false)]
    public void Layout_characters_pass_without_asking_the_font(char c, bool expected) =>
        Assert.Equal(expected, FontUtility.FontHasCharacter(upperCase, c));

    [Fact]
    public void A_text_the_font_can_draw_keeps_the_font_and_one_it_cannot_falls_back_with_a_warning()
    {
        Assert.Same(upperCase, FontUtility.ValidateText(upperCase, "HELLO\nWORLD\u2019\u00A0"));
        Assert.Same(upperCase, FontUtility.ValidateText(upperCase, "OK\U0001F600")); // surrogates are not checked
        Assert.Empty(log.Warnings);

        Assert.Same(FontUtility.DefaultFont, FontUtility.ValidateText(upperCase, "HELLOwORLD"));
        Assert.Equal(["Unsupported character w (119) in text \"HELLOwORLD\""], log.Warnings);
    }
}
