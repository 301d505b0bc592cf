/*
 * Supplies two seeded sound recipes and checks the registry that makes clips from them. A recipe
 * takes a seed and returns samples; the registry keeps it under a name and builds the clip from
 * it. Registrations are static and outlast a test, so names used here must not clash with those of
 * other tests.
 */
using Ironwake.Engine.Audio.Synthesis;

namespace Ironwake.Engine.Tests.Audio;

/// <summary>Sounds made from a seed, for tests that need a registered sound.</summary>
public static class TestSounds
{
    public static float[] Click(uint seed)
    {
        var noise = new Noise(seed);
        var b = Dsp.Seconds(0.05);
        // Fades in a straight line: i stops at Length - 1, so the last factor is 1/Length and not
        // 0.
        for (int i = 0; i < b.Length; i++) b[i] = noise.Next() * (1f - i / (float)b.Length);
        return b;
    }

    public static float[] Hum(uint seed)
    {
        var b = Dsp.Seconds(0.2);
        Dsp.AddPartial(b, 0, 110f, 0.5f, 0.2f);
        return b;
    }
}

/// <summary>The registry of synthesised sounds the game fills at start.</summary>
public class SynthLibraryTests
{
    [Fact]
    public void ARegisteredSoundIsMadeOnceFromItsNameAndTheSameRegistrationAgainIsHarmless()
    {
        SynthLibrary.Register("test_hum", "a hum", TestSounds.Hum);
        SynthLibrary.Register("test_hum", "a hum", TestSounds.Hum);
        var clip = SynthLibrary.Get("test_hum");
        Assert.Same(clip, SynthLibrary.Get("test_hum"));
        // Generate is compared with the clip from Get, so equal samples show that the name settles
        // the result.
        Assert.Equal(clip.Samples.ToArray(), SynthLibrary.Generate("test_hum").Samples.ToArray());
        Assert.Equal("a hum", SynthLibrary.Describe("test_hum"));
        Assert.Single(SynthLibrary.Names, n => n == "test_hum");
    }

    [Fact]
    public void TwoRecipesForOneNameAndUnknownNamesAreRefused()
    {
        SynthLibrary.Register("test_knock", "a knock", TestSounds.Click);
        // Name and description are the same; the different recipe alone causes the refusal.
        Assert.Throws<InvalidOperationException>(() => SynthLibrary.Register("test_knock", "a knock", TestSounds.Hum));
        var ex = Assert.Throws<KeyNotFoundException>(() => SynthLibrary.Get("test_knok"));
        Assert.Contains("test_knock", ex.Message);
        Assert.False(SynthLibrary.TryGet("test_knok", out _));
    }
}
