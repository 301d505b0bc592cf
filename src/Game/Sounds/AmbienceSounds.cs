using Ironwake.Engine.Audio.Synthesis;
using static Ironwake.Engine.Audio.Synthesis.Dsp;

namespace Ironwake.Game.Sounds;

/// <summary>Beds that loop without a seam: rain, wind in the trees, the low drone, a fire.</summary>
internal static class AmbienceSounds
{
    private const double FadeSeconds = 0.5;

    /// <summary>Steady rain: a soft hiss of distant drops with close drops ticking on leaves and roofs.</summary>
    public static float[] Rain(uint seed)
    {
        const double seconds = 6.0;
        var noise = new Noise(seed);
        int length = At(seconds), fade = At(FadeSeconds);
        var s = new float[length + fade];

        var hissLow = Biquad.HighPass(Rate, 500f);
        var hissHigh = Biquad.LowPass(Rate, 6500f);
        var swell = OnePole.LowPass(Rate, 0.7f);
        var swellNoise = new Noise(seed ^ 0x5bd1e995u);
        for (int i = 0; i < s.Length; i++)
        {
            float level = 0.75f + 0.6f * swell.Process(swellNoise.Next());
            s[i] = 0.22f * level * hissHigh.Process(hissLow.Process(noise.Next()));
        }

        // Close drops: short falling chirps, now and then a heavy one.
        int drops = (int)(70 * (seconds + FadeSeconds));
        for (int d = 0; d < drops; d++)
        {
            int at = noise.Below(s.Length - At(0.03));
            bool heavy = noise.Unit() < 0.12f;
            float f0 = heavy ? noise.Range(1200f, 2200f) : noise.Range(2500f, 5500f);
            float amp = (heavy ? 0.35f : 0.14f) * noise.Range(0.3f, 1f);
            float decay = heavy ? 0.008f : 0.004f;
            int n = At(decay * 6f);
            double phase = 0;
            for (int i = 0; i < n && at + i < s.Length; i++)
            {
                float t = (float)i / Rate;
                phase += 2 * Math.PI * f0 * (1f - 0.35f * t / (decay * 6f)) / Rate;
                s[at + i] += amp * MathF.Exp(-t / decay) * (float)Math.Sin(phase);
            }
        }
        var loop = Seamless(s, length, fade);
        Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>Wind through trees: a low rush with slow gusts and a faint whistle that wanders in pitch.</summary>
    public static float[] Wind(uint seed)
    {
        const double seconds = 8.0;
        var noise = new Noise(seed);
        int length = At(seconds), fade = At(FadeSeconds);
        var s = new float[length + fade];
        var rush = Biquad.LowPass(Rate, 420f, 0.8f);
        var whistle = new Biquad();
        var gustNoise = new Noise(seed * 2654435761u);
        var gust = OnePole.LowPass(Rate, 0.25f);
        var wander = OnePole.LowPass(Rate, 0.4f);
        float gustLevel = 0f, centre = 600f;
        for (int i = 0; i < s.Length; i++)
        {
            if ((i & 31) == 0)
            {
                // The filter moves slowly, so it is retuned every 32 samples.
                gustLevel = Math.Clamp(0.55f + 4f * gust.Process(gustNoise.Next()), 0.15f, 1.2f);
                centre = 520f + 900f * Math.Clamp(0.5f + 6f * wander.Process(gustNoise.Next()), 0f, 1f) * gustLevel;
                whistle.SetBandPass(Rate, centre, 9f);
            }
            else
            {
                gust.Process(gustNoise.Next());
                wander.Process(gustNoise.Next());
            }
            float x = noise.Next();
            s[i] = gustLevel * (0.9f * rush.Process(x) + 0.18f * whistle.Process(x));
        }
        var loop = Seamless(s, length, fade);
        Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>A low unease under everything: slowly beating tones near the bottom of hearing over a dark rumble.</summary>
    public static float[] Drone(uint seed)
    {
        const double seconds = 8.0;
        var noise = new Noise(seed);
        int length = At(seconds), fade = At(FadeSeconds);
        var s = new float[length + fade];
        // Pairs a little apart beat against each other; every frequency fits whole cycles in the loop.
        float[] freqs = { 43.625f, 44.125f, 65.375f, 87.25f, 87.5f, 130.875f };
        float[] amps = { 0.5f, 0.45f, 0.35f, 0.22f, 0.2f, 0.08f };
        var rumble = Biquad.LowPass(Rate, 160f, 0.9f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            float v = 0f;
            for (int k = 0; k < freqs.Length; k++) v += amps[k] * (float)Math.Sin(2 * Math.PI * freqs[k] * t);
            float breathe = 0.8f + 0.2f * (float)Math.Sin(2 * Math.PI * t / seconds * 2);
            s[i] = breathe * v + 1.4f * rumble.Process(noise.Next());
        }
        SoftClip(s, 1.2f);
        var loop = Seamless(s, length, fade);
        Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>A burning fire: a soft roar with sharp crackles and the odd pop of sap.</summary>
    public static float[] Fire(uint seed)
    {
        const double seconds = 4.0;
        var noise = new Noise(seed);
        int length = At(seconds), fade = At(0.3);
        var s = new float[length + fade];
        var roar = Biquad.LowPass(Rate, 450f, 0.7f);
        var flicker = OnePole.LowPass(Rate, 3f);
        var flickerNoise = new Noise(seed ^ 0x27d4eb2fu);
        for (int i = 0; i < s.Length; i++)
            s[i] = 0.5f * (0.7f + 2.5f * flicker.Process(flickerNoise.Next())) * roar.Process(noise.Next());

        var crack = Biquad.HighPass(Rate, 1800f);
        int crackles = (int)(28 * (seconds + 0.3));
        for (int c = 0; c < crackles; c++)
        {
            int at = noise.Below(s.Length - At(0.01));
            float u = noise.Unit();
            float amp = 0.15f + 0.85f * u * u * u; // mostly small, a few loud
            int n = At(noise.Range(0.0005f, 0.003f));
            for (int i = 0; i < n; i++)
                s[at + i] += amp * crack.Process(noise.Next()) * MathF.Exp(-3f * i / n);
        }
        // Sap pops: a low knock now and then.
        for (int p = 0; p < 5; p++)
            AddThump(s, noise.Range(0.1f, (float)seconds), noise.Range(180f, 260f), 120f, 0.01f, 0.3f, 0.02f);
        var loop = Seamless(s, length, fade);
        Normalize(loop, 0.7f);
        return loop;
    }
}
