/*
 * Checks text casing, right-to-left detection and MD5 formatting against fixed expected values,
 * using the invariant culture where casing depends on one.
 */
using System.Globalization;
using Halvern.Utility;

namespace Halvern.Tests;

public sealed class TextUtilityTests
{
    /// <summary>
    /// A sentence restarts after each full stop, even without a space, so "a..b" becomes "A..B";
    /// blank input is trimmed to empty.
    /// </summary>
    [Theory]
    [InlineData("hello WORLD. this IS fine.", "Hello world. This is fine.")]
    [InlineData("  ", "")]
    [InlineData("a..b", "A..B")]
    [InlineData("one. two", "One. Two")]
    public void Sentence_case(string input, string expected) =>
        Assert.Equal(expected, TextUtility.ToSentenceCase(input, CultureInfo.InvariantCulture));

    [Fact]
    public void Raw_returns_the_same_text_and_unknown_formats_are_refused()
    {
        var text = "Keep Me";
        Assert.Same(text, TextUtility.ToCase(text, TextCaseFormat.Raw));
        Assert.Equal("Hello World", TextUtility.ToCase("hELLO wORLD", TextCaseFormat.TitleCase, CultureInfo.InvariantCulture));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase(text, (TextCaseFormat)9));
        Assert.Equal("format", error.ParamName);
    }

    /// <summary>
    /// The third case lies beyond U+FFFF and takes two UTF-16 chars, so testing each char alone
    /// would not see the right-to-left character.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("ab\u05D0", true)]
    [InlineData("\U00010800", true)]
    [InlineData("", false)]
    public void Right_to_left_detection(string text, bool expected) => Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));

    [Fact]
    public void Md5_is_lower_case_hex() => Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CryptographyUtility.MD5("abc"));
}
