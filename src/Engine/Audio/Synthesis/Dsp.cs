namespace Ironwake.Engine.Audio.Synthesis;

/// <summary>Seeded white noise (xorshift32): the same seed gives the same sound on every machine.</summary>
public struct Noise
{
    private uint state;

    public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>-1 to 1.</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>0 to 1.</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float a, float b) => a + (b - a) * Unit();

    public int Below(int n) => Math.Min(n - 1, (int)(Unit() * n));
}

/// <summary>A two-pole filter (the usual audio cookbook forms), transposed direct form II.</summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad BandPass(float rate, float freq, float q) { var f = new Biquad(); f.SetBandPass(rate, freq, q); return f; }
    public static Biquad LowPass(float rate, float freq, float q = 0.7071f) { var f = new Biquad(); f.SetLowPass(rate, freq, q); return f; }
    public static Biquad HighPass(float rate, float freq, float q = 0.7071f) { var f = new Biquad(); f.SetHighPass(rate, freq, q); return f; }

    /// <summary>Gain 1 at the centre; narrower with a larger q. Ringing lasts about q / (π·freq) seconds.</summary>
    public void SetBandPass(float rate, float freq, float q)
    {
        Prepare(rate, freq, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        Set(alpha / a0, 0f, -alpha / a0, -2f * cos / a0, (1f - alpha) / a0);
    }

    public void SetLowPass(float rate, float freq, float q = 0.7071f)
    {
        Prepare(rate, freq, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        float b = (1f - cos) / 2f / a0;
        Set(b, 2f * b, b, -2f * cos / a0, (1f - alpha) / a0);
    }

    public void SetHighPass(float rate, float freq, float q = 0.7071f)
    {
        Prepare(rate, freq, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        float b = (1f + cos) / 2f / a0;
        Set(b, -2f * b, b, -2f * cos / a0, (1f - alpha) / a0);
    }

    private static void Prepare(float rate, float freq, float q, out float cos, out float alpha)
    {
        float f = Math.Clamp(freq, 10f, rate * 0.45f);
        float w = 2f * MathF.PI * f / rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
    }

    private void Set(float nb0, float nb1, float nb2, float na1, float na2)
    {
        b0 = nb0; b1 = nb1; b2 = nb2; a1 = na1; a2 = na2;
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>A one-pole low-pass: cheap smoothing of noise and envelopes.</summary>
public struct OnePole
{
    private float a, y;

    public static OnePole LowPass(float rate, float cutoff) => new() { a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate) };

    public void SetCutoff(float rate, float cutoff) => a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);

    public float Process(float x) => y += a * (x - y);
}

/// <summary>Buffers and the shaping every recipe shares.</summary>
public static class Dsp
{
    public const int Rate = 22050;

    public static float[] Seconds(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] b, float peak)
    {
        float max = 0f;
        for (int i = 0; i < b.Length; i++) max = MathF.Max(max, MathF.Abs(b[i]));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }

    /// <summary>Short ramps at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] b, double inSeconds = 0.001, double outSeconds = 0.01)
    {
        int n = Math.Min(At(inSeconds), b.Length);
        for (int i = 0; i < n; i++) b[i] *= (float)i / n;
        int m = Math.Min(At(outSeconds), b.Length);
        for (int i = 0; i < m; i++) b[b.Length - 1 - i] *= (float)i / m;
    }

    /// <summary>Gentle saturation: loud parts thicken and nothing passes ±1.</summary>
    public static void SoftClip(float[] b, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive) * norm;
    }

    /// <summary>
    /// A loop of <paramref name="length"/> samples from a signal <paramref name="fade"/> samples longer:
    /// the extra tail is cross-faded over the head, so the last sample runs straight on into the first.
    /// </summary>
    public static float[] Seamless(float[] signal, int length, int fade)
    {
        if (signal.Length < length + fade) throw new ArgumentException("The signal must run past the loop by the cross-fade.");
        var loop = new float[length];
        Array.Copy(signal, loop, length);
        for (int i = 0; i < fade; i++)
        {
            float x = (float)i / fade * MathF.PI * 0.5f;
            // Equal power for noise-like material: the level holds through the fade.
            loop[i] = signal[i] * MathF.Sin(x) + signal[length + i] * MathF.Cos(x);
        }
        return loop;
    }

    /// <summary>Adds a decaying sine (a struck partial) starting at <paramref name="start"/> seconds.</summary>
    public static void AddPartial(float[] b, double start, float freq, float amp, float decay, float attack = 0.001f)
    {
        int s = At(start);
        int n = Math.Min(b.Length - s, At(decay * 7f));
        float w = 2f * MathF.PI * freq / Rate;
        int att = Math.Max(1, At(attack));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Exp(-t / decay) * (i < att ? (float)i / att : 1f);
            b[s + i] += amp * env * MathF.Sin(w * i);
        }
    }

    /// <summary>Adds a sine whose pitch falls from <paramref name="f0"/> to <paramref name="f1"/> (a thump or a boom).</summary>
    public static void AddThump(float[] b, double start, float f0, float f1, float sweep, float amp, float decay)
    {
        int s = At(start);
        int n = Math.Min(b.Length - s, At(decay * 7f));
        double phase = 0;
        int att = At(0.002);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / sweep);
            phase += 2.0 * Math.PI * f / Rate;
            float env = MathF.Exp(-t / decay) * (i < att ? (float)i / att : 1f);
            b[s + i] += amp * env * (float)Math.Sin(phase);
        }
    }

    /// <summary>Adds a burst of filtered noise with an exponential decay.</summary>
    public static void AddNoiseBurst(float[] b, ref Noise noise, double start, float decay, float amp, Biquad filter, float length = -1f)
    {
        int s = At(start);
        int n = Math.Min(b.Length - s, At(length > 0 ? length : decay * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            b[s + i] += amp * MathF.Exp(-t / decay) * filter.Process(noise.Next());
        }
    }

    /// <summary>A stable seed from a name (string hashes change between runs).</summary>
    public static uint Seed(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) { h ^= c; h *= 16777619u; }
        return h;
    }
}
