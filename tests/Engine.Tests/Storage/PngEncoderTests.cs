/*
 * Checks the PNG encoder by a round trip: Make builds RGBA pixels, the encoder packs them, and
 * PngReference checks the file's structure and decodes it. The checksum is tested against known
 * values first, because PngReference uses the same Crc32 code and couldn't notice an error shared
 * by both sides.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Tests.Storage;

public class PngEncoderTests
{
    [Theory]
    [InlineData("IEND", 0xAE426082u)]   // the CRC every PNG ends with
    [InlineData("123456789", 0xCBF43926u)] // the standard check value
    [InlineData("", 0u)]
    public void Crc32MatchesTheKnownValues(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    public static TheoryData<int, int, string> Images => new()
    {
        { 1, 1, "solid" },
        { 3, 2, "gradient" },
        { 17, 9, "noise" },
        { 64, 33, "gradient" },
        { 40, 40, "stripes" },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void TheImageDecodesBackToThePixels(int width, int height, string pattern)
    {
        var pixels = Make(width, height, pattern);
        var png = PngEncoder.Encode(pixels, width, height);
        var (w, h, decoded) = Decode(png);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(pixels, decoded);
    }

    [Fact]
    public void BadSizesAreRefused()
    {
        // Assert.Throws wants the exact exception type, so a zero width and a short buffer must
        // stay distinct cases. The second buffer is one byte short of 2 × 2 × 4 = 16.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(new byte[4], 0, 1));
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[15], 2, 2));
    }

    private static byte[] Make(int w, int h, string pattern)
    {
        var p = new byte[w * h * 4];
        // The fixed seed makes the noise the same in every run, so a failure can be repeated.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                switch (pattern)
                {
                    case "solid": p[i] = 200; p[i + 1] = 10; p[i + 2] = 99; p[i + 3] = 255; break;
                    // The values wrap past 255: at x = 63, red is 441 - 256 = 185. Alpha falls
                    // with x, so translucent pixels are covered too.
                    case "gradient": p[i] = (byte)(x * 7); p[i + 1] = (byte)(y * 11); p[i + 2] = (byte)(x + y); p[i + 3] = (byte)(255 - x); break;
                    // Blocks 3 wide and 5 high alternate between black and white: x = 3, y = 0
                    // gives 1 and so 255, while x = 3, y = 5 gives 2 % 2 = 0.
                    case "stripes": p[i] = p[i + 1] = p[i + 2] = (byte)((x / 3 + y / 5) % 2 * 255); p[i + 3] = 255; break;
                    default: rng.NextBytes(p.AsSpan(i, 4)); break;
                }
            }
        return p;
    }

    private static (int Width, int Height, byte[] Pixels) Decode(byte[] png) => PngReference.Read(png);
}
