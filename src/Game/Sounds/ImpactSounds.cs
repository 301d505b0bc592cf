using Ironwake.Engine.Audio.Synthesis;
using static Ironwake.Engine.Audio.Synthesis.Dsp;

namespace Ironwake.Game.Sounds;

/// <summary>Hard, sudden sounds: the train's gun, explosions, a blow, doors.</summary>
internal static class ImpactSounds
{
    /// <summary>The roof gun: a sharp crack, a deep boom, the barrel's ring and a rolling tail.</summary>
    public static float[] GunShot(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(1.0);
        AddNoiseBurst(b, ref noise, 0.0, 0.006f, 1.2f, Biquad.HighPass(Rate, 1500f));
        AddThump(b, 0.0, 160f, 42f, 0.03f, 1.1f, 0.12f);
        AddNoiseBurst(b, ref noise, 0.004, 0.22f, 0.35f, Biquad.LowPass(Rate, 900f));
        AddPartial(b, 0.0, 930f, 0.12f, 0.05f);
        AddPartial(b, 0.0, 1460f, 0.08f, 0.04f);
        SoftClip(b, 2.5f);
        FadeEdges(b, 0.0002, 0.05);
        Normalize(b, 0.95f);
        return b;
    }

    /// <summary>A projectile bursting: a blast whose brightness falls away into rumble, with debris pattering down.</summary>
    public static float[] Explosion(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(2.6);
        var lp = new Biquad();
        int attack = At(0.004);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            if ((i & 15) == 0) lp.SetLowPass(Rate, 150f + 4200f * MathF.Exp(-t / 0.18f), 0.8f);
            float env = MathF.Exp(-t / 0.55f) * (i < attack ? (float)i / attack : 1f);
            b[i] = 1.3f * env * lp.Process(noise.Next());
        }
        AddThump(b, 0.0, 90f, 32f, 0.12f, 1.0f, 0.7f);
        var debris = Biquad.BandPass(Rate, 2200f, 1.5f);
        for (int d = 0; d < 40; d++)
        {
            float u = noise.Unit();
            AddNoiseBurst(b, ref noise, 0.15 + 1.6 * u, 0.004f, 0.25f * (1f - u), debris, 0.02f);
        }
        SoftClip(b, 2.2f);
        FadeEdges(b, 0.0003, 0.2);
        Normalize(b, 0.95f);
        return b;
    }

    /// <summary>The monster's blow landing on the player: a dull thump, a slap and a winded grunt.</summary>
    public static float[] PlayerHit(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.5);
        AddThump(b, 0.0, 120f, 60f, 0.03f, 1f, 0.08f);
        AddNoiseBurst(b, ref noise, 0.0, 0.012f, 0.8f, Biquad.BandPass(Rate, 1300f, 0.9f));
        // The grunt: a buzzy tone through a vowel-like resonance, falling in pitch.
        var vowelA = Biquad.BandPass(Rate, 700f, 4f);
        var vowelB = Biquad.BandPass(Rate, 1150f, 5f);
        int start = At(0.03), len = At(0.22);
        double phase = 0;
        for (int i = 0; i < len && start + i < b.Length; i++)
        {
            float t = (float)i / len;
            float f = 150f - 45f * t;
            phase += f / Rate;
            float saw = 2f * (float)(phase - Math.Floor(phase)) - 1f;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.2f)) * (1f - t);
            float x = saw + 0.2f * noise.Next();
            b[start + i] += 0.6f * env * (vowelA.Process(x) + 0.6f * vowelB.Process(x));
        }
        SoftClip(b, 1.6f);
        FadeEdges(b, 0.0005, 0.04);
        Normalize(b, 0.9f);
        return b;
    }

    /// <summary>An old door opening: a latch clack, then the hinge's long creak.</summary>
    public static float[] DoorOpen(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(1.4);
        AddNoiseBurst(b, ref noise, 0.0, 0.004f, 0.6f, Biquad.BandPass(Rate, 2400f, 2f));
        AddPartial(b, 0.0, 1250f, 0.2f, 0.015f);
        Creak(b, ref noise, 0.08, 1.25, 30f, 75f);
        FadeEdges(b, 0.0005, 0.05);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A door swinging to: a short creak, the heavy slam of wood on the frame and the latch catching.</summary>
    public static float[] DoorClose(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.8);
        Creak(b, ref noise, 0.0, 0.2, 55f, 90f);
        const double slam = 0.2;
        AddThump(b, slam, 110f, 62f, 0.02f, 1f, 0.09f);
        AddNoiseBurst(b, ref noise, slam, 0.03f, 0.7f, Biquad.LowPass(Rate, 900f));
        var board = Biquad.BandPass(Rate, 240f, 6f);
        AddNoiseBurst(b, ref noise, slam, 0.004f, 1.2f, board, 0.12f);
        AddNoiseBurst(b, ref noise, slam + 0.035, 0.003f, 0.45f, Biquad.BandPass(Rate, 2600f, 2f));
        AddPartial(b, slam + 0.035, 1400f, 0.15f, 0.02f);
        SoftClip(b, 1.5f);
        FadeEdges(b, 0.001, 0.05);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>
    /// Wood rubbing on a dry hinge: stick-slip pulses at a rate that wanders between
    /// <paramref name="minRate"/> and <paramref name="maxRate"/> per second, ringing the board's resonances.
    /// </summary>
    private static void Creak(float[] b, ref Noise noise, double start, double seconds, float minRate, float maxRate)
    {
        int s = At(start), n = Math.Min(At(seconds), b.Length - s);
        var r1 = Biquad.BandPass(Rate, 620f, 14f);
        var r2 = Biquad.BandPass(Rate, 1290f, 12f);
        var r3 = Biquad.BandPass(Rate, 2350f, 9f);
        var wander = OnePole.LowPass(Rate, 2f);
        double next = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float w = Math.Clamp(0.5f + 8f * wander.Process(noise.Next()), 0f, 1f);
            float rate = minRate + (maxRate - minRate) * w;
            float pulse = 0f;
            if (i >= next)
            {
                pulse = noise.Range(0.6f, 1f);
                next = i + Rate / rate * noise.Range(0.85f, 1.15f);
            }
            float env = MathF.Min(1f, t * 8f) * MathF.Min(1f, (1f - t) * 5f) * (0.6f + 0.4f * MathF.Sin(t * 9f));
            float x = env * pulse;
            b[s + i] += 3f * r1.Process(x) + 2.2f * r2.Process(x) + 1.2f * r3.Process(x);
        }
    }
}
