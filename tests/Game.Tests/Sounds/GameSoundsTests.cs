/*
 * Checks the synthesised sounds by measuring their samples: format, loudness, loop joins, pitch,
 * brightness and shape over time. The game's module must be installed before SynthLibrary knows
 * these names, so the static constructor and the theory data both install it. Some theories take
 * their names from the live catalogue and so cover newly registered sounds by themselves; others
 * name particular sounds and hold them to limits. The measuring comes from SignalMeasures, apart
 * from the Correlation helper at the end.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Audio.Synthesis;
using static Ironwake.Game.Tests.Sounds.SignalMeasures;

namespace Ironwake.Game.Tests.Sounds;

/// <summary>The game's sounds, as the game registers them.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// Runs before the first use of the class, so plain facts find the sounds registered too.
    /// Install is called repeatedly in one process and has to tolerate that.
    /// </summary>
    static GameSoundsTests() => IronwakeGame.Module.Install();

    public static TheoryData<string> AllNames() { IronwakeGame.Module.Install(); return new(SynthLibrary.Names); }
    public static TheoryData<string> LoopNames() { IronwakeGame.Module.Install(); return new(SynthLibrary.Loops); }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EverySoundIsAUsableMonoClip(string name)
    {
        var clip = SynthLibrary.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        // Several tests below pass 22050 as a literal, so a sound with another rate would have its
        // times and frequencies measured wrongly there.
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, 10f);
        var s = clip.Samples;
        float peak = 0f;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // A peak above 1 would clip at full volume, and one below 0.2 would be close to inaudible
        // beside the others.
        Assert.InRange(peak, 0.2f, 1f);
        // Loops are exempt because they need not begin or end at rest; their end only has to run
        // on into their start, which has its own test.
        if (!SynthLibrary.Loops.Contains(name))
        {
            // One-shots start and stop at rest, so neither end clicks.
            Assert.InRange(s[0], -0.01f, 0.01f);
            Assert.InRange(s[^1], -0.01f, 0.01f);
        }
        Assert.False(string.IsNullOrWhiteSpace(SynthLibrary.Describe(name)));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void SameNameSameSamples(string name)
    {
        // Generate makes the samples anew on each call, so equal arrays prove that the synthesis
        // repeats itself exactly. Get must return those same samples, and the same clip object on
        // every call.
        var a = SynthLibrary.Generate(name).Samples.ToArray();
        var b = SynthLibrary.Generate(name).Samples.ToArray();
        Assert.Equal(a, b);
        Assert.Equal(a, SynthLibrary.Get(name).Samples.ToArray());
        Assert.Same(SynthLibrary.Get(name), SynthLibrary.Get(name));
        // The length the catalogue promises (a run without sound goes by it) is the length made.
        Assert.Equal(a.Length, SynthLibrary.Get(name).FrameCount);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void LoopsHaveNoClickWhereTheyJoin(string name)
    {
        Assert.True(LoopsSeamlessly(SynthLibrary.Get(name).Samples), $"{name} clicks at its loop point");
    }

    [Theory]
    [InlineData("drone_loop", 5000)]
    [InlineData("drone_loop", 12345)]
    [InlineData("train_engine_loop", 3001)]
    public void SeamCheckCatchesALoopCutAnywhereElse(string name, int cut)
    {
        // The same sound cut short at an arbitrary sample joins its end to its start with a jump.
        var s = SynthLibrary.Get(name).Samples;
        // Guards the seam check itself: if it accepted these cuts, the loop test above would pass
        // for anything. The slice drops the last samples, so 5000 shortens the loop by about 0.23
        // s.
        Assert.False(LoopsSeamlessly(s[..^cut]));
    }

    [Fact]
    public void VariationsAreDistinctTakesOfOneSound()
    {
        foreach (var stem in new[] { "footstep_gravel", "footstep_wood", "monster_footstep" })
        {
            // Compares each pair of takes once. A take that nearly copies another would make
            // repeated steps sound mechanical.
            var takes = SynthLibrary.Variations(stem);
            Assert.True(takes.Length >= 3, stem);
            for (int i = 0; i < takes.Length; i++)
                for (int j = i + 1; j < takes.Length; j++)
                    Assert.True(Correlation(takes[i].Samples, takes[j].Samples) < 0.9, $"{takes[i].Name} and {takes[j].Name} are nearly the same");
        }
        // An unknown stem has to throw; an empty array would only fail later, when a caller picks
        // a take from it.
        Assert.Throws<KeyNotFoundException>(() => SynthLibrary.Variations("footstep_lava"));
    }

    [Fact]
    public void UnknownNameListsTheKnownOnes()
    {
        var ex = Assert.Throws<KeyNotFoundException>(() => SynthLibrary.Get("lazer"));
        Assert.Contains("rain_loop", ex.Message);
        // TryGet reports an unknown name by returning false, where Get throws.
        Assert.False(SynthLibrary.TryGet("lazer", out _));
        Assert.True(SynthLibrary.TryGet("torch_click", out var clip) && clip.Name == "torch_click");
    }

    // Where each sound's energy lies: deep thuds and drones low, metal and paper high.
    [Theory]
    [InlineData("drone_loop", 0, 150)]
    [InlineData("heartbeat", 0, 150)]
    [InlineData("monster_footstep_1", 0, 250)]
    [InlineData("gun_shot", 0, 400)]
    [InlineData("explosion", 0, 500)]
    [InlineData("train_engine_loop", 0, 300)]
    [InlineData("footstep_wood_1", 100, 600)]
    [InlineData("footstep_gravel_1", 900, 4000)]
    [InlineData("wind_loop", 150, 900)]
    [InlineData("rain_loop", 2000, 6000)]
    [InlineData("scrap_pickup", 1800, 6000)]
    [InlineData("torch_click", 1800, 6000)]
    [InlineData("page_rustle", 3000, 8000)]
    [InlineData("monster_swing", 800, 4000)]
    [InlineData("ui_click", 1500, 3500)]
    [InlineData("ui_hover", 2000, 3500)]
    [InlineData("quest_fail", 50, 400)]
    public void SoundsSitInTheirRegister(string name, double low, double high)
    {
        // The limits are in hertz.
        var clip = SynthLibrary.Get(name);
        Assert.InRange(Centroid(clip.Samples, clip.SampleRate), low, high);
    }

    [Fact]
    public void GravelIsBrighterThanWoodAndRainBrighterThanWind()
    {
        // Compares sounds with each other instead of with fixed limits, so the contrast must
        // survive even if both are retuned within their bands. The loop needs four takes of both
        // surfaces.
        double C(string n) => Centroid(SynthLibrary.Get(n).Samples, 22050);
        for (int i = 1; i <= 4; i++) Assert.True(C($"footstep_gravel_{i}") > 3 * C($"footstep_wood_{i}"));
        Assert.True(C("rain_loop") > 3 * C("wind_loop"));
    }

    [Theory]
    [InlineData("monster_whistle", 900, 1900)]
    [InlineData("item_pickup", 1250, 2050)]
    [InlineData("ui_hover", 2500, 2700)]
    [InlineData("quest_done", 500, 1100)]
    [InlineData("train_horn", 280, 500)]
    public void TonalSoundsCarryTheirPitch(string name, double low, double high)
    {
        // Looks for the strongest single frequency, which suits sounds with a clear note; the
        // register test above judges the overall balance instead.
        var clip = SynthLibrary.Get(name);
        Assert.InRange(DominantFrequency(clip.Samples, clip.SampleRate), low, high);
    }

    [Fact]
    public void ImpactsHitAtOnceAndTheExplosionRollsOnLongerThanTheShot()
    {
        foreach (var name in new[] { "gun_shot", "explosion", "player_hit", "torch_click", "ui_click", "footstep_gravel_1" })
            Assert.True(PeakTime(SynthLibrary.Get(name).Samples, 22050) < 0.05, $"{name} should be loudest at its very start");
        // Both tails are measured from 0.3 s on, and the explosion's must be more than twice the
        // shot's.
        double shotTail = EnergyAfter(SynthLibrary.Get("gun_shot").Samples, 22050, 0.3);
        double blastTail = EnergyAfter(SynthLibrary.Get("explosion").Samples, 22050, 0.3);
        Assert.True(blastTail > 2 * shotTail, $"explosion tail {blastTail:0.00}, shot tail {shotTail:0.00}");
    }

    [Fact]
    public void ShapesOverTime()
    {
        // Heartbeat: two beats with a quiet gap between them.
        var heart = Envelope(SynthLibrary.Get("heartbeat").Samples, 22050, 0.02);
        Assert.True(heart[1] > 4 * heart[7]); // the first beat, then the gap at 0.14 s
        Assert.True(heart[11] > 4 * heart[7]); // the second beat at 0.2 s
        // A door opening is a long creak; closing ends in a slam, louder than the creak before it.
        Assert.True(SynthLibrary.Get("door_open").Length > 1f);
        var close = Envelope(SynthLibrary.Get("door_close").Samples, 22050, 0.05);
        // Windows of 0.05 s put the slam at 0.2 s and the creak it is compared with at 0.05 s.
        Assert.True(close[4] > 2 * close[1]);
        // The monster's cry swells after its start; the swing peaks in its middle.
        var cry = Envelope(SynthLibrary.Get("monster_awake").Samples, 22050, 0.1);
        // Windows are 0.1 s here, so this sets the level at 0.6 s against that of the very start.
        Assert.True(cry[6] > 1.5 * cry[0]);
        var swing = Envelope(SynthLibrary.Get("monster_swing").Samples, 22050, 0.05);
        // The level at 0.2 s must be over three times that of both the first and the last window.
        Assert.True(swing[4] > 3 * swing[0] && swing[4] > 3 * swing[^1]);
    }

    [Fact]
    public void CatalogueCoversTheGamesSounds()
    {
        // Written out by hand on purpose of coverage: theories fed from the catalogue would simply
        // lose a case if a sound disappeared, while this list fails and names it.
        foreach (var name in new[]
        {
            "footstep_gravel_1", "footstep_wood_1", "rain_loop", "wind_loop", "gun_shot", "explosion", "scrap_pickup",
            "torch_click", "monster_awake", "monster_whistle", "monster_footstep_1", "monster_swing", "player_hit",
            "door_open", "door_close", "ui_click", "ui_hover", "drone_loop", "train_engine_loop", "train_horn",
            "heartbeat", "fire_loop", "page_rustle", "item_pickup", "quest_done", "quest_fail",
        })
            Assert.True(SynthLibrary.Contains(name), name);
        Assert.Equal(SynthLibrary.Names.Count, SynthLibrary.Names.Distinct().Count());
    }

    /// <summary>
    /// Normalised similarity of two sounds, compared sample by sample from their starts over the
    /// shorter length. The result lies between -1 and 1 and ignores loudness: (1, 2) against (2, 4)
    /// gives 10 / sqrt(5 * 20) = 1. Silence or an empty span gives 0 / 0, which is NaN; NaN is not
    /// below 0.9, so the test on takes fails for it.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        // The casts make the products and sums run in double, which keeps rounding small over
        // thousands of samples.
        for (int i = 0; i < n; i++) { ab += a[i] * (double)b[i]; aa += a[i] * (double)a[i]; bb += b[i] * (double)b[i]; }
        return ab / Math.Sqrt(aa * bb);
    }
}
