using Ironwake.Engine.Audio.Synthesis;
using static Ironwake.Engine.Audio.Synthesis.Dsp;

namespace Ironwake.Game.Sounds;

/// <summary>The monster's voice and movement: its cry on waking, its whistle on the hunt, the swing of its arm.</summary>
internal static class CreatureSounds
{
    /// <summary>A rasping roar that rises, breaks and sinks: two buzzing voices a wide interval apart through a throat's resonances.</summary>
    public static float[] AwakeCry(uint seed)
    {
        var noise = new Noise(seed);
        const double seconds = 2.3;
        var b = Seconds(seconds);
        var f1 = Biquad.BandPass(Rate, 560f, 5f);
        var f2 = Biquad.BandPass(Rate, 1050f, 6f);
        var f3 = Biquad.BandPass(Rate, 2450f, 7f);
        var breath = Biquad.BandPass(Rate, 1600f, 1.2f);
        var jitter = OnePole.LowPass(Rate, 25f);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)(i / (Rate * seconds));
            // Pitch contour: up from a growl to a howl, then down to a groan.
            float contour = t < 0.35f ? 70f + 110f * Smooth(t / 0.35f) : 180f - 70f * Smooth((t - 0.35f) / 0.65f);
            float vibrato = 1f + 0.035f * MathF.Sin(2f * MathF.PI * 6.2f * t * (float)seconds) + 0.5f * jitter.Process(noise.Next()) * 0.08f;
            float f = contour * vibrato;
            p1 += f / Rate;
            p2 += f * 1.41f / Rate;
            float saw1 = 2f * (float)(p1 - Math.Floor(p1)) - 1f;
            float saw2 = 2f * (float)(p2 - Math.Floor(p2)) - 1f;
            float x = saw1 + 0.45f * saw2 + 0.5f * noise.Next();
            float env = MathF.Min(1f, t / 0.1f) * MathF.Min(1f, (1f - t) / 0.3f);
            b[i] = env * (1.3f * f1.Process(x) + 1.0f * f2.Process(x) + 0.5f * f3.Process(x) + 0.25f * breath.Process(noise.Next()));
        }
        SoftClip(b, 2.5f);
        FadeEdges(b, 0.005, 0.05);
        Normalize(b, 0.9f);
        return b;
    }

    /// <summary>A thin, human-sounding whistle: it slides up, wavers, and falls away, with breath around it.</summary>
    public static float[] Whistle(uint seed)
    {
        var noise = new Noise(seed);
        const double seconds = 1.6;
        var b = Seconds(seconds);
        var air = new Biquad();
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)(i / (Rate * seconds));
            float f = t < 0.25f ? 950f + 850f * Smooth(t / 0.25f)
                : t < 0.75f ? 1800f
                : 1800f - 600f * Smooth((t - 0.75f) / 0.25f);
            f *= 1f + 0.018f * MathF.Sin(2f * MathF.PI * 5.5f * t * (float)seconds);
            if ((i & 31) == 0) air.SetBandPass(Rate, f, 12f);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, t / 0.04f) * MathF.Min(1f, (1f - t) / 0.2f);
            b[i] = env * (0.8f * (float)Math.Sin(phase) + 0.8f * air.Process(noise.Next()));
        }
        FadeEdges(b, 0.005, 0.05);
        Normalize(b, 0.75f);
        return b;
    }

    /// <summary>An arm cutting the air: a whoosh that rises in pitch and level and falls again.</summary>
    public static float[] Swing(uint seed)
    {
        var noise = new Noise(seed);
        const double seconds = 0.45;
        var b = Seconds(seconds);
        var band = new Biquad();
        var body = Biquad.LowPass(Rate, 500f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)(i / (Rate * seconds));
            float bell = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)), 2f);
            if ((i & 15) == 0) band.SetBandPass(Rate, 350f + 1700f * bell, 1.6f);
            float x = noise.Next();
            b[i] = bell * (1.2f * band.Process(x) + 0.5f * body.Process(x));
        }
        FadeEdges(b, 0.002, 0.03);
        Normalize(b, 0.8f);
        return b;
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
