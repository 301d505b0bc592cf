namespace Ironwake.Engine.Audio;

/// <summary>
/// Sound held in memory as PCM: float samples from -1 to 1, interleaved when there is more than
/// one channel. Clips never change once made, so one clip can play on many sources at once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;
    private short[]? pcm16;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a sample rate above 0.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (samples.Length % channels != 0) throw new ArgumentException("The samples do not fill a whole number of frames.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        this.samples = samples;
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, int channels, ReadOnlySpan<short> pcm)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = pcm[i] / 32768f;
        return new AudioClip(name, sampleRate, channels, f);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The samples as signed 16-bit values (what an audio device takes), made once.</summary>
    public short[] ToPcm16()
    {
        var made = pcm16;
        if (made != null) return made;
        made = new short[samples.Length];
        for (int i = 0; i < made.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            made[i] = (short)MathF.Round(s * 32767f);
        }
        Interlocked.CompareExchange(ref pcm16, made, null);
        return pcm16!;
    }

    public override string ToString() => $"clip \"{Name}\" ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
