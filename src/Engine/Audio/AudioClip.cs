namespace Ironwake.Engine.Audio;

/// <summary>
/// Sound held in memory as PCM: float samples from -1 to 1, interleaved when there is more than
/// one channel. Clips never change once made, so one clip can play on many sources at once.
/// A synthesised clip makes its samples the first time anything needs them (it plays, or a
/// sound card takes it): a run without sound never pays for sounds nobody hears. One whose
/// recipe says how long it will be knows its length before that, so a run without a sound card
/// (which only follows where each voice has got to) never makes it at all.
/// </summary>
public sealed class AudioClip
{
    private float[]? samples;
    private Func<float[]>? make;
    private readonly object makeLock = new();
    private short[]? pcm16;
    private readonly int declaredFrames = -1;
    private int madeAhead;
    private static readonly System.Collections.Concurrent.ConcurrentQueue<AudioClip> unmade = new();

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

    private AudioClip(string name, int sampleRate, int channels, Func<float[]> make, int declaredFrames)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a sample rate above 0.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        this.make = make;
        this.declaredFrames = declaredFrames;
    }

    /// <summary>
    /// A clip whose samples <paramref name="make"/> computes when they are first needed. With
    /// <paramref name="frames"/> (samples per channel) the clip's length is known without making
    /// them; samples made to another length are refused then.
    /// </summary>
    public static AudioClip Synthesised(string name, int sampleRate, int channels, Func<float[]> make, int? frames = null)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), "A clip cannot be shorter than nothing.");
        var clip = new AudioClip(name, sampleRate, channels, make, frames ?? -1);
        unmade.Enqueue(clip);
        return clip;
    }

    /// <summary>Whether the samples exist yet.</summary>
    public bool IsMade => Volatile.Read(ref samples) != null;

    /// <summary>Whether the clip's length is known without making its samples (made, or promised by its recipe).</summary>
    public bool KnowsLength => declaredFrames >= 0 || IsMade;

    /// <summary>
    /// Makes every synthesised clip not made yet (a backend that will play sounds calls it, off the
    /// frame's thread, so no sound is made the moment it first plays).
    /// </summary>
    public static void MakePending()
    {
        while (unmade.TryDequeue(out var clip))
        {
            try { _ = clip.Data; }
            catch (Exception) { } // the frame that plays it meets the fault again and reports it
        }
    }

    /// <summary>
    /// Makes the samples on a worker thread if they are not made yet (once, however often asked):
    /// a scene names its sounds long before it plays them, and the frame that first plays one
    /// then finds it made, or waits only for the rest of its making.
    /// </summary>
    public void MakeAhead()
    {
        if (IsMade || Interlocked.Exchange(ref madeAhead, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clip =>
        {
            try { _ = clip.Data; }
            catch (Exception) { } // the frame that plays it meets the fault again and reports it
        }, this, preferLocal: false);
    }

    private float[] Data
    {
        get
        {
            var s = Volatile.Read(ref samples);
            if (s != null) return s;
            lock (makeLock)
            {
                if (samples != null) return samples;
                var made = make!();
                if (made.Length % Channels != 0)
                    throw new InvalidOperationException($"The sound \"{Name}\" was made with samples that do not fill a whole number of frames.");
                if (declaredFrames >= 0 && made.Length != declaredFrames * Channels)
                    throw new InvalidOperationException($"The sound \"{Name}\" was made {made.Length / Channels} frames long, not the {declaredFrames} its recipe promised.");
                make = null;
                Volatile.Write(ref samples, made);
                return made;
            }
        }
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
    public int FrameCount => declaredFrames >= 0 ? declaredFrames : Data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public ReadOnlySpan<float> Samples => Data;

    /// <summary>The samples as signed 16-bit values (what an audio device takes), made once.</summary>
    public short[] ToPcm16()
    {
        var made = pcm16;
        if (made != null) return made;
        var data = Data;
        made = new short[data.Length];
        for (int i = 0; i < made.Length; i++)
        {
            float s = Math.Clamp(data[i], -1f, 1f);
            made[i] = (short)MathF.Round(s * 32767f);
        }
        Interlocked.CompareExchange(ref pcm16, made, null);
        return pcm16!;
    }

    public override string ToString() => $"clip \"{Name}\" ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
