/*
 * Writes a clip to memory and reads header and samples back at fixed byte offsets, then checks the
 * conversion from 16-bit integers to floats. The offsets hold for a 44-byte header with the data
 * chunk directly after the format chunk.
 */
using System.Buffers.Binary;
using Ironwake.Engine.Audio;

namespace Ironwake.Engine.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void WritesAPlayable16BitPcmFile()
    {
        var clip = new AudioClip("test", 22050, 1, new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f });
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        var bytes = stream.ToArray();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out the first 8 bytes: the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        // Six mono samples of two bytes each.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
        // The writer scales by 32767 for both signs, so -1 gives -32767, and 0.5 gives 16383.5,
        // rounded to 16384.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767 }, samples); // out of range is clipped
    }

    [Fact]
    public void Pcm16RoundTripKeepsTheSamples()
    {
        var clip = AudioClip.FromPcm16("x", 8000, 2, new short[] { 0, 16384, -32768, 32767 });
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(2f / 8000f, clip.Length);
        // Reading divides by 32768, so only the negative end reaches a full 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.Samples.ToArray());
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", 8000, 2, new float[3]));
    }
}
