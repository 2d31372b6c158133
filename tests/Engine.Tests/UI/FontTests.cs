/*
 * Checks that the built-in font is found by either of two names and knows its characters, and that
 * font data cut short is refused with an exception.
 */
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Tests.UI;

public sealed class FontTests
{
    [Fact]
    public void The_built_in_face_answers_to_its_two_names_and_reads_its_character_map()
    {
        var arial = Font.GetBuiltin("Arial.ttf");
        Assert.NotNull(arial);
        Assert.Same(arial, Font.GetBuiltin("LegacyRuntime.ttf"));
        Assert.Null(Font.GetBuiltin("Comic.ttf"));
        Assert.True(arial.HasCharacter('A') && arial.HasCharacter('ß') && arial.HasCharacter('€'));
        // One past 0x10FFFF, the last Unicode code point.
        Assert.False(arial.HasCodePoint(0x110000));
        Assert.False(arial.HasCharacter('\uE000')); // private use
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(400)]
    public void A_damaged_face_is_refused_with_invalid_data(int keptBytes)
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream("Tidrel.Engine.Fonts.DejaVuSans.ttf")!;
        var bytes = new byte[keptBytes];
        // Keeps just the start of the real font; with 0 the array is empty.
        stream.ReadExactly(bytes);
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("cut.ttf", bytes));
    }
}
