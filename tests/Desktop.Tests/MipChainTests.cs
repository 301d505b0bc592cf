using Ironwake.Desktop.Rendering;

namespace Ironwake.Desktop.Tests;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(128, 128, 8)]
    [InlineData(8, 2, 4)] // a strip keeps halving its long side once the short one is 1
    [InlineData(3, 3, 2)] // odd sizes round down
    [InlineData(1, 1, 1)]
    public void Every_level_down_to_one_pixel_follows_the_picture(int width, int height, int levels)
    {
        var rgba = new byte[width * height * 4];
        var chain = MipChain.Build(rgba, width, height, out int made);
        Assert.Equal(levels, made);
        long expected = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void A_level_is_the_rounded_average_of_the_four_pixels_under_it()
    {
        // 2x2: black, white, a red and a half grey with alpha 0; one pixel below.
        byte[] rgba = { 0, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 255, 128, 128, 128, 0 };
        var chain = MipChain.Build(rgba, 2, 2, out _);
        Assert.Equal(rgba, chain[..16]);
        Assert.Equal(new byte[] { 160, 96, 96, 191 }, chain[16..]);
    }
}
