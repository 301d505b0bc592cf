/*
 * Encode builds a complete PNG in memory from raw pixels: the signature, then the header, the
 * compressed rows and the end marker, in that order. WriteChunk frames each of the three chunks
 * with its length and checksum. The checksum comes from Crc, which reads a table filled once at
 * type initialisation; that table is the only state shared between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// The smallest PNG writer that serves screen captures: 8-bit RGBA, one IDAT chunk, no filter
/// on any row (the zlib stream does the work).
/// </summary>
internal static class CapturePng
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A PNG must be at least 1x1, not {width}x{height}.");
        // Rows must be packed without padding, top row first; a 2x2 image takes exactly 16 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.");
        using var output = new MemoryStream();
        output.Write(stackalloc byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering (every row uses "none")
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);

        using (var packed = new MemoryStream())
        {
            // This inner using must close before packed is read, because disposing the ZLibStream
            // writes out the last compressed data; leaveOpen keeps packed usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Each row begins with its filter type byte, so a 2x2 image deflates 2 * (1 +
                    // 8) = 18 bytes.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            // GetBuffer avoids a copy but can be longer than what was written, hence the cut to
            // Length.
            WriteChunk(output, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The inner call's result seeds the
        // outer one, so the final inversion happens only once, here.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
