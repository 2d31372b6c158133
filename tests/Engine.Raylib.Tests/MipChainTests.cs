using Tidrel.Engine.Raylib.Rendering;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>Mipmap levels made on the CPU: each texel the rounded mean of the 2 × 2 texels below it.</summary>
public sealed class MipChainTests
{
    [Theory]
    // width, height, levels, bytes of the whole chain
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(4, 1, 3, 28)]
    [InlineData(1, 8, 4, 60)]
    [InlineData(64, 64, 7, 21844)]
    public void The_chain_holds_every_level_down_to_one_texel(int width, int height, int levels, int bytes)
    {
        var chain = MipChain.BoxFiltered(new byte[width * height * 4], width, height, out int made);
        Assert.Equal((levels, bytes), (made, chain.Length));
    }

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_the_ones_below_and_a_one_texel_side_is_kept()
    {
        // 4 × 2: the left 2 × 2 block has red 0, 10, 20, 31 (mean 15.25), the right one 255 everywhere; alpha differs.
        byte[] rgba =
        {
            0, 1, 2, 255,    10, 1, 2, 255,   255, 255, 255, 0,   255, 255, 255, 0,
            20, 1, 2, 255,   31, 1, 2, 255,   255, 255, 255, 0,   255, 255, 255, 2,
        };
        var chain = MipChain.BoxFiltered(rgba, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(rgba, chain[..32]);
        // Level 1 is 2 × 1 (the side of 2 texels is halved, the other one too).
        Assert.Equal(new byte[] { 15, 1, 2, 255, 255, 255, 255, 1 }, chain[32..40]);
        // Level 2 is 1 × 1: the mean of the two texels of level 1 (its height is already one texel).
        Assert.Equal(new byte[] { 135, 128, 129, 128 }, chain[40..44]);
    }

    [Theory]
    [InlineData(3, 4, 48)]
    [InlineData(4, 4, 60)]
    [InlineData(0, 4, 0)]
    public void Sides_that_are_not_powers_of_two_or_a_wrong_size_are_refused(int width, int height, int length)
        => Assert.Throws<ArgumentException>(() => MipChain.BoxFiltered(new byte[length], width, height, out _));
}
