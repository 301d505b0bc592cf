/*
 * Runs AudioFade in a one-object scene with a fixed 0.02 s frame and follows the volume of the
 * AudioSource beside it. Build steps one frame before handing over, so the starting volume is
 * known before a test changes anything. A test then starts a fade with DoFade or the FadeIn flag,
 * steps time and compares the volume with a linear ramp. The expected rates are one over
 * FadeInSeconds plus 1 going up and, for 5 seconds, one over 4 going down, with the short and
 * negative settings checked separately.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Game.Core;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Core;

public class AudioFadeTests
{
    /// <summary>
    /// Also sets the tolerances: a rising fade may pass its target by up to one frame's worth of
    /// volume.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The caller owns the returned host and must dispose it. A tuple can't be declared with using,
    /// so the tests do that on their next line.
    /// </summary>
    private static (GameHost host, AudioFade fade, AudioSource source) Build(float volume, AudioFade fade)
    {
        var source = new AudioSource { Volume = volume };
        var host = WithScene(() => new[] { Obj("Rain", source, fade) }, frame: Step);
        host.Step(1, Step);
        return (host, fade, source);
    }

    [Fact]
    public void FadingInFromSilenceToHalfTakesFiveAndAHalfSecondsThenHolds()
    {
        var (host, fade, source) = Build(0.5f, new AudioFade());
        using var _ = host;
        fade.DoFade();
        // DoFade silences the source at once, before another frame runs.
        Assert.Equal(0f, source.Volume);

        host.StepSeconds(5.4, Step);
        // The rise is 1/11 a second, so 5.4 s gives about 0.491 and the target of 0.5 is met at
        // 5.5 s.
        Assert.InRange(source.Volume, 0.48f, 0.5f);
        host.StepSeconds(0.2, Step);
        Assert.InRange(source.Volume, 0.5f, 0.5f + Step / 11f + 1e-6f);
        float reached = source.Volume;
        host.StepSeconds(10, Step);
        // Exact equality: after the target is reached the volume must not creep, even by rounding.
        Assert.Equal(reached, source.Volume);
        Assert.Equal(0.5f, fade.StartVolume);
    }

    [Fact]
    public void FadingOutFromHalfWithFiveSecondsReachesSilenceAfterTwoSeconds()
    {
        var (host, fade, source) = Build(0.5f, new AudioFade { FadeOutSeconds = 5 });
        using var _ = host;
        fade.FadeIn = false;
        host.StepSeconds(1.9, Step);
        // At a quarter a second, 1.9 s takes 0.475 off 0.5 and leaves about 0.025.
        Assert.InRange(source.Volume, 0.001f, 0.03f);
        host.StepSeconds(0.2, Step);
        Assert.Equal(0f, source.Volume);
        host.StepSeconds(3, Step);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void FadingBackInHalfWayThroughAFadeOutRisesFromWhereItIs()
    {
        var (host, fade, source) = Build(1f, new AudioFade());
        using var _ = host;
        fade.FadeIn = false;
        host.StepSeconds(2, Step);
        float middle = source.Volume;
        Assert.InRange(middle, 0.45f, 0.55f);

        fade.FadeIn = true;
        host.Step(1, Step);
        // One frame may add at most 0.02/11, so a restart from silence or a jump to full volume
        // fails here.
        Assert.InRange(source.Volume, middle, middle + Step / 11f + 1e-6f);
        host.StepSeconds(1, Step);
        // One more second adds about 0.091, or 0.093 with the single frame before it.
        Assert.InRange(source.Volume, middle + 0.08f, middle + 0.1f);
    }

    [Fact]
    public void AtStartTheSourceFadesInFromSilenceBeforeTheFirstFrame()
    {
        var source = new AudioSource { Volume = 0.8f };
        var fade = new AudioFade { AtStart = true, FadeInSeconds = 1 };
        using var host = WithScene(() => new[] { Obj("Wind", source, fade) }, frame: Step);
        host.Step(1, Step);
        // The starting volume must be recorded before the source is silenced, or the fade would
        // have 0 as its target.
        Assert.Equal(0.8f, fade.StartVolume);
        Assert.InRange(source.Volume, 0f, Step / 2f + 1e-6f);
        host.StepSeconds(1.7, Step);
        // At half a unit a second, 0.8 takes 1.6 s, so by now the fade has finished and may be
        // over by one frame at most.
        Assert.InRange(source.Volume, 0.8f, 0.8f + Step / 2f + 1e-6f);
    }

    [Fact]
    public void AVolumeLoweredByOthersIsLiftedBackToTheStartingVolume()
    {
        var (host, _, source) = Build(0.3f, new AudioFade { FadeInSeconds = 0 });
        using var h = host;
        // No fade is asked for here. The component must notice the drop itself and, at a full unit
        // a second, make up the 0.2 in about 0.2 s.
        source.Volume = 0.1f;
        host.StepSeconds(0.3, Step);
        Assert.InRange(source.Volume, 0.3f, 0.3f + Step);
    }

    [Fact]
    public void AOneSecondFadeOutTakesTheOneSecondAndStaysFinite()
    {
        // Taking 1 off the seconds, as the 5 second fade does, would divide by zero here. This
        // setting must fall at one unit a second instead.
        var (host, fade, source) = Build(1f, new AudioFade { FadeOutSeconds = 1 });
        using var _ = host;
        fade.FadeIn = false;
        host.StepSeconds(0.5, Step);
        Assert.InRange(source.Volume, 0.45f, 0.55f);
        host.StepSeconds(0.6, Step);
        Assert.Equal(0f, source.Volume);
        host.StepSeconds(1, Step);
        Assert.Equal(0f, source.Volume);
        Assert.True(float.IsFinite(source.Volume));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void AFadeOutWithNoTimeToRunCutsTheSoundAndNeverRaisesIt(int fadeOutSeconds)
    {
        // Zero and negative times must not turn the fall into a rise; silence is due within a
        // single frame.
        var (host, fade, source) = Build(0.6f, new AudioFade { FadeOutSeconds = fadeOutSeconds });
        using var _ = host;
        fade.FadeIn = false;
        host.Step(1, Step);
        Assert.Equal(0f, source.Volume);
        host.StepSeconds(1, Step);
        Assert.Equal(0f, source.Volume);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    public void AFadeInWithNoTimeToRunRestoresTheStartingVolumeAtOnce(int fadeInSeconds)
    {
        // At -1 the seconds plus 1 come to 0 and at -7 to a negative number, so neither can serve
        // as a divisor. The volume must return exactly, with no overshoot.
        var (host, fade, source) = Build(0.6f, new AudioFade { FadeInSeconds = fadeInSeconds });
        using var _ = host;
        fade.DoFade();
        host.Step(1, Step);
        Assert.Equal(0.6f, source.Volume);
    }

    [Fact]
    public void WithoutAnAudioSourceTheFadeIdles()
    {
        // No assert is needed: the test passes if neither the start, the frames nor DoFade throws
        // without a source.
        var fade = new AudioFade { AtStart = true };
        using var host = WithScene(() => new[] { Obj("Nothing", fade) }, frame: Step);
        host.StepSeconds(1, Step);
        fade.DoFade();
        host.StepSeconds(1, Step);
    }
}
