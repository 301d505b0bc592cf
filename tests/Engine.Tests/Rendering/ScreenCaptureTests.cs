using System.Buffers.Binary;
using System.IO.Compression;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ironwake-capture-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_capture_asked_for_in_a_frame_is_written_as_a_png_of_the_window_at_the_end_of_it()
    {
        var host = WithScene(() => new[] { Obj("Nothing") });
        var path = Path.Combine(dir, "shot.png");
        bool? result = null;
        host.GetSystem<ScreenCapture>().Request(path, ok => result = ok);
        Assert.False(File.Exists(path));
        host.Step();
        Assert.True(result);
        var (w, h, rgba) = PngReader.Read(File.ReadAllBytes(path));
        Assert.Equal((host.Screen.Width, host.Screen.Height), (w, h));
        Assert.Equal(0, rgba[0]);
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void A_capture_that_cannot_be_written_is_logged_and_the_game_carries_on()
    {
        var host = WithScene(() => new[] { Obj("Nothing") });
        var blocker = Path.Combine(dir, "Screenshots");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "shot.png");
        bool? result = null;
        host.GetSystem<ScreenCapture>().Request(path, ok => result = ok);
        host.Step(2);
        Assert.False(result);
        Assert.False(File.Exists(path));
        Assert.True(host.Log.Contains("Could not write the screenshot"));
    }

    [Fact]
    public void A_capture_into_a_missing_folder_creates_it()
    {
        var host = WithScene(() => new[] { Obj("Nothing") });
        var path = Path.Combine(dir, "New Folder", "shot.png");
        bool? result = null;
        host.GetSystem<ScreenCapture>().Request(path, ok => result = ok);
        host.Step(1);
        Assert.True(result);
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 13)]
    public void Encoded_pixels_read_back_exactly(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 31 + i / 7);
        var (rw, rh, back) = PngReader.Read(ScreenCapture.EncodePng(rgba, w, h));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(rgba, back);
    }
}

/// <summary>Just enough of a PNG reader to check what was written: 8-bit RGBA, every filter type.</summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(Crc(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
            if (type == "IEND") break;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        Assert.Equal((stride + 1) * height, bytes.Length);
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = bytes[y * (stride + 1) + 1 + x];
                int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                v += filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException() };
                rgba[y * stride + x] = (byte)v;
            }
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
