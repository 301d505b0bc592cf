using Ironwake.Engine.Audio.Synthesis;
using static Ironwake.Engine.Audio.Synthesis.Dsp;

namespace Ironwake.Game.Sounds;

/// <summary>Small things in the hand: scrap, the torch switch, a lore page, a heartbeat.</summary>
internal static class SmallSounds
{
    /// <summary>Scrap metal picked up: a bright clink of a few inharmonic rings, and a second piece knocking after it.</summary>
    public static float[] ScrapPickup(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.7);
        Clink(b, ref noise, 0.0, 1900f, 1f);
        Clink(b, ref noise, 0.075, 2350f, 0.55f);
        FadeEdges(b, 0.0003, 0.04);
        Normalize(b, 0.8f);
        return b;
    }

    private static void Clink(float[] b, ref Noise noise, double at, float f0, float amp)
    {
        // Ratios of a small metal plate: far from harmonic, which is what makes it sound like metal.
        float[] ratios = { 1f, 1.59f, 2.36f, 3.14f, 4.22f };
        float[] levels = { 1f, 0.7f, 0.55f, 0.35f, 0.25f };
        for (int k = 0; k < ratios.Length; k++)
            AddPartial(b, at, f0 * ratios[k] * noise.Range(0.985f, 1.015f), amp * levels[k] * 0.3f, 0.22f / (1f + 0.6f * k));
        AddNoiseBurst(b, ref noise, at, 0.0015f, amp * 0.4f, Biquad.HighPass(Rate, 3500f));
    }

    /// <summary>The head knocking a low roof: a dull wooden thud with a short knock of grit on top.</summary>
    public static float[] HeadBump(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.3);
        AddThump(b, 0.0, 210f, 95f, 0.02f, 1f, 0.07f);
        AddNoiseBurst(b, ref noise, 0.0, 0.01f, 0.45f, Biquad.BandPass(Rate, 700f, 1.2f));
        AddPartial(b, 0.0, 380f, 0.15f, 0.03f);
        FadeEdges(b, 0.0003, 0.03);
        Normalize(b, 0.75f);
        return b;
    }

    /// <summary>The torch's switch: a hard plastic click down and a softer one as it settles.</summary>
    public static float[] TorchClick(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.12);
        AddNoiseBurst(b, ref noise, 0.0, 0.0012f, 1f, Biquad.BandPass(Rate, 3200f, 2f));
        AddPartial(b, 0.0, 1150f, 0.25f, 0.004f);
        AddNoiseBurst(b, ref noise, 0.032, 0.001f, 0.55f, Biquad.BandPass(Rate, 4100f, 2f));
        AddPartial(b, 0.032, 1500f, 0.12f, 0.003f);
        FadeEdges(b, 0.0001, 0.02);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A page of paper turned and smoothed: crisp fluttering noise with little crinkles.</summary>
    public static float[] PageRustle(uint seed)
    {
        var noise = new Noise(seed);
        const double seconds = 0.65;
        var b = Seconds(seconds);
        var hp = Biquad.HighPass(Rate, 1800f);
        var shape = Biquad.LowPass(Rate, 7000f);
        var flutter = OnePole.LowPass(Rate, 30f);
        var flutterNoise = new Noise(seed ^ 0x68e31da4u);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)(i / (Rate * seconds));
            float env = MathF.Sin(MathF.PI * t) * (0.7f + 0.3f * MathF.Sin(9f * t));
            float f = Math.Clamp(0.5f + 10f * flutter.Process(flutterNoise.Next()), 0.1f, 1f);
            b[i] = env * f * shape.Process(hp.Process(noise.Next()));
        }
        var crinkle = Biquad.BandPass(Rate, 5000f, 2f);
        for (int c = 0; c < 14; c++)
            AddNoiseBurst(b, ref noise, noise.Range(0.05f, 0.55f), 0.0008f, noise.Range(0.4f, 1f), crinkle, 0.006f);
        FadeEdges(b, 0.003, 0.05);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>One heartbeat, "lub-dub": two low thumps a fifth of a second apart.</summary>
    public static float[] Heartbeat(uint seed)
    {
        _ = seed;
        var b = Seconds(0.9);
        AddThump(b, 0.0, 75f, 48f, 0.03f, 1f, 0.06f);
        AddThump(b, 0.2, 82f, 56f, 0.025f, 0.75f, 0.05f);
        var lp = Biquad.LowPass(Rate, 180f);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Process(b[i]) * 1.3f + b[i] * 0.2f;
        FadeEdges(b, 0.002, 0.05);
        Normalize(b, 0.9f);
        return b;
    }
}

/// <summary>Sounds of the interface and of progress: clicks, chimes, a buzz.</summary>
internal static class InterfaceSounds
{
    /// <summary>A short, firm tick for pressing a button.</summary>
    public static float[] Click(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.06);
        AddPartial(b, 0.0, 1800f, 0.8f, 0.007f, 0.0003f);
        AddPartial(b, 0.0, 3600f, 0.25f, 0.004f, 0.0003f);
        AddNoiseBurst(b, ref noise, 0.0, 0.0006f, 0.3f, Biquad.HighPass(Rate, 3000f));
        FadeEdges(b, 0.0002, 0.01);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>A soft, high blip for the pointer moving onto a control.</summary>
    public static float[] Hover(uint seed)
    {
        _ = seed;
        var b = Seconds(0.05);
        AddPartial(b, 0.0, 2600f, 1f, 0.01f, 0.002f);
        FadeEdges(b, 0.002, 0.01);
        Normalize(b, 0.3f);
        return b;
    }

    /// <summary>An item picked up: two bright bell notes rising a fifth.</summary>
    public static float[] ItemPickup(uint seed)
    {
        _ = seed;
        var b = Seconds(0.8);
        Bell(b, 0.0, 1318.5f, 0.8f, 0.25f);
        Bell(b, 0.085, 1975.5f, 0.7f, 0.3f);
        FadeEdges(b, 0.001, 0.05);
        Normalize(b, 0.7f);
        return b;
    }

    /// <summary>A quest completed: a rising major arpeggio that rings out.</summary>
    public static float[] QuestDone(uint seed)
    {
        _ = seed;
        var b = Seconds(1.6);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++) Bell(b, 0.11 * k, notes[k], k == 3 ? 0.9f : 0.65f, k == 3 ? 0.5f : 0.3f);
        FadeEdges(b, 0.001, 0.1);
        Normalize(b, 0.75f);
        return b;
    }

    /// <summary>A quest failed: two low, rough buzzes, the second lower.</summary>
    public static float[] QuestFail(uint seed)
    {
        _ = seed;
        var b = Seconds(0.65);
        Buzz(b, 0.0, 0.22, 98f);
        Buzz(b, 0.3, 0.25, 87f);
        var lp = Biquad.LowPass(Rate, 1600f);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Process(b[i]);
        FadeEdges(b, 0.001, 0.03);
        Normalize(b, 0.65f);
        return b;
    }

    private static void Bell(float[] b, double at, float f, float amp, float decay)
    {
        AddPartial(b, at, f, amp, decay);
        AddPartial(b, at, f * 2.76f, amp * 0.25f, decay * 0.4f);
        AddPartial(b, at, f * 5.4f, amp * 0.08f, decay * 0.2f);
    }

    private static void Buzz(float[] b, double at, double seconds, float f)
    {
        int s = At(at), n = Math.Min(At(seconds), b.Length - s);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, i / (float)At(0.01)) * MathF.Min(1f, (n - i) / (float)At(0.02));
            float x = MathF.Tanh(4f * MathF.Sin(2f * MathF.PI * f * t)) + 0.7f * MathF.Tanh(4f * MathF.Sin(2f * MathF.PI * f * 1.06f * t));
            b[s + i] += 0.5f * env * x;
        }
    }
}

/// <summary>The train: its diesel engine, its horn, pulling away and braking.</summary>
internal static class TrainSounds
{
    /// <summary>The engine running: six exhaust chuffs a second over a mechanical hum; loops without a seam.</summary>
    public static float[] EngineLoop(uint seed)
    {
        var noise = new Noise(seed);
        const double seconds = 4.0; // 24 chuffs fit exactly
        int length = At(seconds), fade = At(0.25);
        var s = new float[length + fade];
        var exhaust = Biquad.LowPass(Rate, 380f, 1.1f);
        var clatter = Biquad.BandPass(Rate, 1700f, 3f);
        const float chuffsPerSecond = 6f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double cycle = t * chuffsPerSecond;
            float phase = (float)(cycle - Math.Floor(cycle));
            // A few milliseconds of rise: an instant onset would click at every chuff.
            float chuff = phase < 0.02f ? phase / 0.02f : MathF.Exp(-(phase - 0.02f) * 9f);
            float hum = 0.35f * (float)Math.Sin(2 * Math.PI * 48 * t) + 0.2f * (float)Math.Sin(2 * Math.PI * 96 * t) + 0.08f * (float)Math.Sin(2 * Math.PI * 150 * t);
            float x = noise.Next();
            s[i] = hum * (0.7f + 0.3f * chuff) + 0.9f * chuff * exhaust.Process(x) + 0.05f * clatter.Process(x);
        }
        SoftClip(s, 1.4f);
        var loop = Dsp.Seamless(s, length, fade);
        Normalize(loop, 0.7f);
        return loop;
    }

    /// <summary>The horn: a loud, slightly sour three-note chord that swells in and cuts off.</summary>
    public static float[] Horn(uint seed)
    {
        var noise = new Noise(seed);
        const double seconds = 1.8;
        var b = Seconds(seconds);
        float[] notes = { 311.1f, 370f, 466.2f };
        var phases = new double[notes.Length];
        var tone = Biquad.LowPass(Rate, 2200f, 0.9f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)(i / (Rate * seconds));
            float bend = 1f - 0.03f * MathF.Exp(-t * 30f);
            float env = MathF.Min(1f, t / 0.05f) * MathF.Min(1f, (1f - t) / 0.12f);
            float v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                phases[k] += notes[k] * bend * (1f + 0.002f * k) / Rate;
                v += 2f * (float)(phases[k] - Math.Floor(phases[k])) - 1f;
            }
            b[i] = env * tone.Process(v * 0.4f + 0.03f * noise.Next());
        }
        SoftClip(b, 1.5f);
        FadeEdges(b, 0.002, 0.05);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>Pulling away: the brakes let go with a hiss, the couplings snatch one after another, the engine works harder for a moment.</summary>
    public static float[] Start(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(1.6);
        // The air let out of the brake cylinders: bright noise that swells and dies.
        var hiss = Biquad.BandPass(Rate, 3800f, 0.8f);
        int hissLength = At(0.9);
        for (int i = 0; i < hissLength; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 3.2f);
            b[i] += 0.55f * env * hiss.Process(noise.Next());
        }
        // Three couplings taking the strain, each a dull iron knock a little later and softer.
        double[] knocks = { 0.35, 0.62, 0.86 };
        for (int k = 0; k < knocks.Length; k++)
        {
            float amp = 1f - 0.22f * k;
            AddThump(b, knocks[k], 140f, 70f, 0.015f, 0.9f * amp, 0.07f);
            AddNoiseBurst(b, ref noise, knocks[k], 0.01f, 0.5f * amp, Biquad.BandPass(Rate, 900f, 3f));
            AddPartial(b, knocks[k] + 0.004, 620f + 37f * k, 0.12f * amp, 0.05f);
        }
        // Two heavier chuffs as the engine takes the load.
        var exhaust = Biquad.LowPass(Rate, 420f, 1f);
        AddNoiseBurst(b, ref noise, 0.5, 0.12f, 0.7f, exhaust, 0.5f);
        AddNoiseBurst(b, ref noise, 0.95, 0.12f, 0.6f, exhaust, 0.5f);
        SoftClip(b, 1.4f);
        FadeEdges(b, 0.002, 0.15);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>Braking: steel shoes squealing on the wheels, the pitch sagging as the train slows, then the last clank of the buffers.</summary>
    public static float[] Stop(uint seed)
    {
        var noise = new Noise(seed);
        const double seconds = 1.9;
        var b = Seconds(seconds);
        var grind = Biquad.BandPass(Rate, 2400f, 4f);
        double p1 = 0, p2 = 0;
        int squeal = At(1.45);
        for (int i = 0; i < squeal; i++)
        {
            float t = (float)i / Rate;
            float u = t / 1.45f;
            float f = 1850f - 420f * u + 30f * MathF.Sin(2f * MathF.PI * 5.5f * t);
            p1 += f / Rate;
            p2 += f * 1.51f / Rate;
            float env = MathF.Min(1f, t / 0.08f) * (1f - u) * (1f - u) * (0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 3f * t));
            float tone = 0.35f * (float)Math.Sin(2 * Math.PI * p1) + 0.12f * (float)Math.Sin(2 * Math.PI * p2);
            b[i] += env * (tone + 0.3f * grind.Process(noise.Next()));
        }
        const double clank = 1.38;
        AddThump(b, clank, 120f, 60f, 0.02f, 0.8f, 0.08f);
        AddNoiseBurst(b, ref noise, clank, 0.012f, 0.45f, Biquad.BandPass(Rate, 1100f, 2.5f));
        SoftClip(b, 1.3f);
        FadeEdges(b, 0.002, 0.12);
        Normalize(b, 0.8f);
        return b;
    }
}
