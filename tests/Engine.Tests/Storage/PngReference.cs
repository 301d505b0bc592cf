using System.Buffers.Binary;
using System.Text;
using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Tests;

/// <summary>
/// A reader of the PNG files the engine writes, independent of the encoder's own code: the file's
/// structure is checked here (signature, chunk order and CRCs, the header), the pixels are decoded
/// by StbImageSharp. The encoder's tests, the capture tests and the window tests all read
/// pictures through it.
/// </summary>
internal static class PngReference
{
    /// <summary>A strict reader for what the encoder writes: checks the signature, every chunk's CRC and the header, then decodes.</summary>
    public static (int Width, int Height, byte[] Pixels) Read(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, width = 0, height = 0;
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
            pos += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, order);

        // The pixels through an independent decoder, not a second copy of the encoder's own filters.
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        return (width, height, image.Data);
    }
}
