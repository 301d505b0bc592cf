/*
 * Checks how the mixer turns decibels into gain, which parameter names and values it accepts, and
 * that its settings survive a scene load. The gain is 10^(dB/20), cut to 0 at -80 dB. Master is
 * tested through a running host, by the gain of live voices, while names and the curve are tested
 * on the mixer alone.
 */
using Ironwake.Engine.Audio;
using static Ironwake.Engine.Tests.Audio.AudioFixture;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)] // silence
    [InlineData(-200f, 0f)]
    [InlineData(6f, 1.995f)]
    [InlineData(60f, 10f)] // boosts stop at +20 dB
    [InlineData(float.NegativeInfinity, 0f)]
    public void MasterDecibelsScaleEveryVoice(float decibels, float expectedGain)
    {
        var music = Source(Clip("music", 10f), volume: 0.5f);
        var effects = Source(Clip("shot", 10f));
        using var host = WithScene(() => new[] { Obj("Music", music), Obj("Effects", effects) });
        music.Play();
        effects.PlayOneShot(Clip("bang", 10f), 0.5f);
        Assert.True(host.Audio().Mixer.SetFloat(AudioMixer.Master, decibels));
        host.Step(1);

        var voices = host.Audio().ActiveVoices;
        Assert.Equal(2, voices.Count);
        // One voice gets its 0.5 from the source's volume, the other from the shot's scale, so one
        // expectation fits both: at -20 dB it is 0.5 * 0.1 = 0.05.
        Assert.All(voices, v => Assert.Equal(0.5f * expectedGain, v.Gain, 0.001f * MathF.Max(1f, expectedGain)));
        Assert.True(host.Audio().Mixer.GetFloat(AudioMixer.Master, out var back));
        // The value comes back as it was set: 60 reads 60 although its gain is held at 10.
        Assert.Equal(decibels, back);
    }

    [Fact]
    public void UnknownNamesAndNonNumbersAreRefused()
    {
        var mixer = new AudioMixer();
        Assert.False(mixer.SetFloat("Music", -10f));
        Assert.False(mixer.GetFloat("Music", out _));
        Assert.False(mixer.SetFloat(AudioMixer.Master, float.NaN));
        Assert.Equal(1f, mixer.MasterGain);

        mixer.Expose("Music", -3f);
        Assert.True(mixer.SetFloat("Music", -12f));
        Assert.True(mixer.ClearFloat("Music"));
        Assert.True(mixer.GetFloat("Music", out var db));
        // Clearing returns to the value given to Expose, not to the -12 set in between.
        Assert.Equal(-3f, db);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void GainToDecibelsInvertsTheMixerCurve(float gain, float decibels)
    {
        Assert.Equal(decibels, AudioMixer.GainToDecibels(gain), 3);
        // Gains of 0 and below share -80 dB, so a negative one cannot be recovered and only
        // positive gains are taken round.
        if (gain > 0f) Assert.Equal(gain, AudioMixer.DecibelsToGain(AudioMixer.GainToDecibels(gain)), 4);
    }

    [Fact]
    public void MixerOutlivesSceneLoads()
    {
        var host = Create(out var scenes);
        using var _ = host;
        scenes.Add("A", () => Obj("A")).Add("B", () => Obj("B"));
        host.Start("A");
        host.Audio().Mixer.SetFloat(AudioMixer.Master, -6f);
        host.Scenes.Load("B");
        host.Step(2);
        Assert.Equal("B", host.Scene.Name);
        Assert.True(host.Audio().Mixer.GetFloat(AudioMixer.Master, out var db));
        Assert.Equal(-6f, db);
    }
}
