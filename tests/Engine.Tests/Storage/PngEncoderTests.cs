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
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(new byte[4], 0, 1));
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[15], 2, 2));
    }

    private static byte[] Make(int w, int h, string pattern)
    {
        var p = new byte[w * h * 4];
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                switch (pattern)
                {
                    case "solid": p[i] = 200; p[i + 1] = 10; p[i + 2] = 99; p[i + 3] = 255; break;
                    case "gradient": p[i] = (byte)(x * 7); p[i + 1] = (byte)(y * 11); p[i + 2] = (byte)(x + y); p[i + 3] = (byte)(255 - x); break;
                    case "stripes": p[i] = p[i + 1] = p[i + 2] = (byte)((x / 3 + y / 5) % 2 * 255); p[i + 3] = 255; break;
                    default: rng.NextBytes(p.AsSpan(i, 4)); break;
                }
            }
        return p;
    }

    /// <summary>A strict reader for what the encoder writes: checks the signature, every chunk's CRC and the header, then unfilters.</summary>
    private static (int Width, int Height, byte[] Pixels) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        var order = new List<string>();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(Crc32.Compute(png.AsSpan(pos + 4, len + 4)), crc);
            order.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, order);

        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        Assert.Equal((stride + 1) * height, bytes.Length);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = bytes[y * (stride + 1) + 1 + i];
                int a = i >= 4 ? pixels[y * stride + i - 4] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? pixels[(y - 1) * stride + i - 4] : 0;
                int predicted = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => PaethReference(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                pixels[y * stride + i] = (byte)(x + predicted);
            }
        }
        return (width, height, pixels);
    }

    private static int PaethReference(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
