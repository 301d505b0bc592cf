using Ironwake.Engine.Audio.Synthesis;
using static Ironwake.Engine.Audio.Synthesis.Dsp;

namespace Ironwake.Game.Sounds;

/// <summary>Feet on the ground: the player's on gravel, boards, grass, earth and steel, and the monster's heavy tread.</summary>
internal static class FootstepSounds
{
    /// <summary>A boot grinding into loose stones: a dull heel contact, then a spray of small crunches.</summary>
    public static float[] Gravel(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.3);
        var body = Biquad.LowPass(Rate, 350f);
        AddNoiseBurst(b, ref noise, 0.0, 0.018f, 0.5f, body);
        AddThump(b, 0.0, 120f, 70f, 0.02f, 0.25f, 0.03f);

        // Stones shift: many tiny grains, dense at first and thinning out.
        var grains = new float[b.Length];
        int count = 45 + noise.Below(25);
        float spread = noise.Range(0.11f, 0.16f);
        for (int g = 0; g < count; g++)
        {
            float u = noise.Unit();
            double at = 0.004 + spread * u * u;
            float amp = noise.Range(0.15f, 1f) * (1f - 0.6f * u);
            int s = At(at);
            int len = At(noise.Range(0.0006f, 0.0025f));
            for (int i = 0; i < len && s + i < grains.Length; i++)
                grains[s + i] += amp * noise.Next() * MathF.Exp(-i / (len * 0.35f));
        }
        var crunch = Biquad.BandPass(Rate, noise.Range(1700f, 2600f), 0.9f);
        var hiss = Biquad.HighPass(Rate, 4000f);
        for (int i = 0; i < b.Length; i++)
        {
            float g = grains[i];
            b[i] += 0.9f * crunch.Process(g) + 0.35f * hiss.Process(g);
        }
        FadeEdges(b, 0.0005, 0.02);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A heel on a hollow plank: a knock that rings at the board's few resonances.</summary>
    public static float[] Wood(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.32);
        float detune = noise.Range(0.92f, 1.08f);
        var knock = new float[b.Length];
        int strike = At(0.004);
        for (int i = 0; i < strike; i++) knock[i] = noise.Next() * (1f - (float)i / strike);
        // A second, softer contact: the toe coming down after the heel.
        int toe = At(noise.Range(0.035f, 0.06f));
        for (int i = 0; i < strike && toe + i < knock.Length; i++) knock[toe + i] += 0.45f * noise.Next() * (1f - (float)i / strike);

        // Each plank rings a little differently: its own tuning of each mode.
        var m1 = Biquad.BandPass(Rate, 170f * detune * noise.Range(0.93f, 1.07f), 7f);
        var m2 = Biquad.BandPass(Rate, 410f * detune * noise.Range(0.9f, 1.1f), 9f);
        var m3 = Biquad.BandPass(Rate, 980f * detune * noise.Range(0.88f, 1.12f), 6f);
        var click = Biquad.HighPass(Rate, 2500f);
        for (int i = 0; i < b.Length; i++)
        {
            float x = knock[i];
            b[i] = 1.6f * m1.Process(x) + 1.2f * m2.Process(x) + 0.7f * m3.Process(x) + 0.25f * click.Process(x);
        }
        AddThump(b, noise.Range(0f, 0.004f), noise.Range(120f, 165f), noise.Range(70f, 100f), 0.015f, noise.Range(0.2f, 0.4f), 0.04f);
        FadeEdges(b, 0.0005, 0.03);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A boot pressing into long grass: a soft muffled heel and a swish of blades brushing past.</summary>
    public static float[] Grass(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.34);
        AddThump(b, 0.0, noise.Range(90f, 120f), 60f, 0.02f, 0.35f, 0.03f);
        AddNoiseBurst(b, ref noise, 0.0, 0.02f, 0.25f, Biquad.LowPass(Rate, 500f));
        // The swish: band-limited noise that swells and fades as the blades spring back.
        var swish = Biquad.BandPass(Rate, noise.Range(2800f, 4200f), 0.7f);
        float length = noise.Range(0.18f, 0.26f);
        int end = At(length);
        for (int i = 0; i < end && i < b.Length; i++)
        {
            float u = (float)i / end;
            float env = MathF.Sin(MathF.PI * MathF.Sqrt(u)) * (1f - u);
            b[i] += 0.6f * env * swish.Process(noise.Next());
        }
        FadeEdges(b, 0.001, 0.03);
        Normalize(b, 0.55f);
        return b;
    }

    /// <summary>A boot on packed, damp earth: a dull low thud with a little grit and no ring.</summary>
    public static float[] Earth(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.26);
        AddThump(b, 0.0, noise.Range(100f, 130f), noise.Range(55f, 70f), 0.025f, 0.8f, 0.05f);
        AddNoiseBurst(b, ref noise, 0.0, 0.03f, 0.5f, Biquad.LowPass(Rate, 420f));
        AddGrit(b, ref noise, Biquad.BandPass(Rate, noise.Range(900f, 1400f), 1.1f), 14, 0.005, 0.06, 0.002f, 0.25f, 2f);
        FadeEdges(b, 0.0005, 0.03);
        Normalize(b, 0.75f);
        return b;
    }

    /// <summary>A boot on a steel plate: a sharp clank that rings at the plate's high, inharmonic modes.</summary>
    public static float[] Metal(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.45);
        float tune = noise.Range(0.94f, 1.06f);
        AddPartial(b, 0.0, 620f * tune, 0.35f, 0.12f);
        AddPartial(b, 0.0, 1490f * tune * noise.Range(0.98f, 1.02f), 0.25f, 0.08f);
        AddPartial(b, 0.0, 2710f * tune * noise.Range(0.97f, 1.03f), 0.15f, 0.05f);
        AddPartial(b, 0.0, 4130f * tune, 0.08f, 0.03f);
        AddNoiseBurst(b, ref noise, 0.0, 0.006f, 0.6f, Biquad.HighPass(Rate, 1800f));
        AddThump(b, 0.0, 140f, 80f, 0.015f, 0.4f, 0.03f);
        FadeEdges(b, 0.0005, 0.04);
        Normalize(b, 0.7f);
        return b;
    }

    /// <summary>Something heavy landing on earth: a deep falling thud with soil and grit thrown up.</summary>
    public static float[] Monster(uint seed)
    {
        var noise = new Noise(seed);
        var b = Seconds(0.55);
        AddThump(b, 0.0, noise.Range(85f, 100f), noise.Range(38f, 46f), 0.05f, 1f, 0.14f);
        AddNoiseBurst(b, ref noise, 0.0, 0.05f, 0.6f, Biquad.LowPass(Rate, 700f));
        AddGrit(b, ref noise, Biquad.BandPass(Rate, noise.Range(550f, 800f), 1.2f), 30, 0.01, 0.2, 0.004f, 0.5f, 3f);
        SoftClip(b, 1.8f);
        FadeEdges(b, 0.001, 0.04);
        Normalize(b, 0.9f);
        return b;
    }

    // Soil and grit kicked up by a foot: short filtered clicks, dense at first and thinning out
    // over `spread` seconds, each a quarter to all of `maxLength` long and a fifth to all of
    // `maxAmp` loud, quieter the later they come.
    private static void AddGrit(float[] b, ref Noise noise, Biquad filter, int count, double start, double spread, float maxLength, float maxAmp, float gain)
    {
        for (int g = 0; g < count; g++)
        {
            float u = noise.Unit();
            int s = At(start + spread * u * u);
            int len = At(noise.Range(maxLength / 4f, maxLength));
            float amp = noise.Range(maxAmp / 5f, maxAmp) * (1f - u);
            for (int i = 0; i < len && s + i < b.Length; i++)
                b[s + i] += amp * filter.Process(noise.Next()) * gain;
        }
    }
}
