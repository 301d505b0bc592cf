/*
 * Turns clips into 16-bit PCM WAV. The path overload opens a file and hands it to the stream
 * overload, which writes a 44-byte header and then the samples. DumpSynthLibrary runs the path
 * overload once for each name in the synth library.
 */
using System.Buffers.Binary;

namespace Ironwake.Engine.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files, so a developer can listen to what the game makes.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    /// <summary>
    /// Leaves the stream open for its owner to close. Both sizes are computed before anything is
    /// written, so the stream need not be seekable.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        int dataBytes = pcm.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, so 1000 samples (2000
        // bytes) give 2036.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);
        var bytes = new byte[dataBytes];
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), pcm[i]);
        stream.Write(bytes);
    }

    /// <summary>Writes every synthesised sound into <paramref name="directory"/> as NAME.wav; returns the files written.</summary>
    public static List<string> DumpSynthLibrary(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        // A file already there under the same name is replaced, since File.Create truncates it.
        foreach (var name in Synthesis.SynthLibrary.Names)
        {
            var path = Path.Combine(directory, name + ".wav");
            Write(path, Synthesis.SynthLibrary.Get(name));
            written.Add(path);
        }
        return written;
    }
}
