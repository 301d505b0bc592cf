/*
 * Plays sources inside a stepped host and checks what they report, which voices are active and
 * what the history recorded. The tests create their sources first and put them into the scene
 * factory, so the same instance can be driven and inspected while the host runs. Play and Stop
 * show on the source at once, while playback time moves on with the host's steps. A record stays
 * in the history after its voice has ended, so counts taken there include finished plays.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Audio.AudioFixture;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void TwoShotsInOneFrameOverlapOnOneSource()
    {
        var shot = Clip("gun_shot", 1f);
        var src = Source();
        using var host = WithScene(() => new[] { Obj("Audio Manager", src) });
        host.Step(10);
        // A shot keeps the pitch it was started with: the records below read 1 and 1.1 although
        // both came from one source whose pitch changed in between.
        src.Pitch = 1f;
        src.PlayOneShot(shot);
        src.Pitch = 1.1f;
        src.PlayOneShot(shot, 0.5f);
        host.Step(1);

        Assert.Equal(2, src.VoiceCount);
        Assert.False(src.IsPlaying); // one-shots are not the source's own clip
        var shots = host.Audio().Played("gun_shot").ToList();
        Assert.Equal(2, shots.Count);
        Assert.All(shots, r => Assert.Equal("Audio Manager", r.Source));
        // No step lies between the two calls, so both shots carry the same time.
        Assert.Equal(shots[0].Time, shots[1].Time);
        Assert.Equal((1f, 1f), (shots[0].Pitch, shots[0].Volume));
        Assert.Equal((1.1f, 0.5f), (shots[1].Pitch, shots[1].Volume));
        Assert.True(shots[0].Overlaps(shots[1]));

        // The 1 s clip lasts 1 s at pitch 1 and about 0.91 s at pitch 1.1, so 1.1 s ends both. The
        // list taken earlier is read again, so the end times must be filled in on the records
        // already handed out.
        host.StepSeconds(1.1);
        Assert.Equal(0, src.VoiceCount);
        Assert.All(shots, r => Assert.NotNull(r.EndTime));
        Assert.True(shots[0].Overlaps(shots[1]));
    }

    [Fact]
    public void ShotsFarApartDoNotOverlap()
    {
        var shot = Clip("gun_shot", 0.5f);
        var src = Source();
        using var host = WithScene(() => new[] { Obj("Audio Manager", src) });
        src.PlayOneShot(shot);
        // The shot is over after 0.5 s and the next one starts at 1 s, which leaves half a second
        // between them.
        host.StepSeconds(1.0);
        src.PlayOneShot(shot);
        host.StepSeconds(1.0);
        var shots = host.Audio().Played("gun_shot").ToList();
        Assert.False(shots[0].Overlaps(shots[1]));
    }

    [Fact]
    public void PlayRestartsTheSourcesOwnClipAndTimeFollowsPitch()
    {
        var src = Source(Clip("creak", 2f));
        using var host = WithScene(() => new[] { Obj("Door", src) });
        src.Play();
        Assert.True(src.IsPlaying);
        host.Step(30, 1f / 60f);
        Assert.Equal(0.5f, src.Time, 3);

        src.Play(); // from the start again, as a new voice
        Assert.Equal(1, src.VoiceCount);
        Assert.Equal(0f, src.Time);
        src.Pitch = 2f;
        // Half a second at pitch 2 moves the clip on by 1 s, to the middle of its 2 s.
        host.Step(30, 1f / 60f);
        Assert.Equal(1f, src.Time, 3);
        // The remaining 1 s takes 30 frames at pitch 2; the 31st keeps rounding in the summed
        // frame times from deciding the result.
        host.Step(31, 1f / 60f);
        Assert.False(src.IsPlaying);
        Assert.Equal(2, host.Audio().Played("creak").Count());
    }

    [Fact]
    public void LoopingClipWrapsAndStopEndsEverything()
    {
        var src = Source(Clip("rain", 1f));
        src.Loop = true;
        using var host = WithScene(() => new[] { Obj("Audio - Rain", src) });
        src.Play();
        // Lasts far longer than the 2.5 s stepped below, so the zero voice count after Stop shows
        // that Stop ends one-shots along with the looping clip.
        src.PlayOneShot(Clip("thunder", 10f));
        host.Step(150, 1f / 60f); // 2.5 s
        Assert.True(src.IsPlaying);
        // 2.5 s into a 1 s loop is two full turns and a half.
        Assert.Equal(0.5f, src.Time, 2);

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.VoiceCount);
        Assert.Empty(host.Audio().ActiveVoices);
    }

    [Fact]
    public void PauseHoldsThePlace()
    {
        var src = Source(Clip("music", 5f));
        using var host = WithScene(() => new[] { Obj("Radio", src) });
        src.Play();
        host.Step(60, 1f / 60f);
        src.Pause();
        Assert.True(src.IsPaused);
        Assert.False(src.IsPlaying);
        // This second passes while the source is paused, so Time stays at 1 s and reaches 2 s only
        // with the 60 frames after UnPause.
        host.Step(60, 1f / 60f);
        Assert.Equal(1f, src.Time, 3);
        src.UnPause();
        host.Step(60, 1f / 60f);
        Assert.Equal(2f, src.Time, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.02f, 1f)]
    [InlineData(-0.01f, 0f)]
    public void VolumeStaysWithinZeroAndOne(float set, float read)
    {
        // The source is in no scene, so the limit must come from the property itself and not from
        // the mix.
        var src = new AudioSource { Volume = set };
        Assert.Equal(read, src.Volume);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOne()
    {
        var open = Clip("door_open", 2f);
        var close = Clip("door_close", 2f);
        var src = Source(open);
        using var host = WithScene(() => new[] { Obj("Door", src) });
        src.Play();
        host.Step(5);
        // Assigning another clip ends the running one at once, without a step, and the new clip
        // stays silent until its own Play.
        src.Clip = close;
        Assert.False(src.IsPlaying);
        src.Play();
        host.Step(1);
        Assert.Equal("door_close", Assert.Single(host.Audio().ActiveVoices).Clip.Name);
    }

    [Fact]
    public void PlayOnStartFollowsActivation()
    {
        var src = Source(Clip("hum", 10f));
        src.PlayOnStart = true;
        var lamp = Obj("Lamp", src);
        // Switched off before the scene is built, so loading the scene must not start the hum.
        lamp.SetActive(false);
        using var host = WithScene(() => new[] { Obj("Street").With(lamp) });
        host.Step(2);
        Assert.False(src.IsPlaying);

        lamp.SetActive(true);
        host.Step(1);
        Assert.True(src.IsPlaying);

        lamp.SetActive(false);
        host.Step(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.VoiceCount);

        src.Object.Parent!.SetActive(true);
        lamp.SetActive(true);
        host.Step(1);
        Assert.True(src.IsPlaying);
        // Each activation makes a new play instead of resuming the old one, hence two records.
        Assert.Equal(2, host.Audio().Played("hum").Count());
    }

    [Fact]
    public void PlayOnStartSourcePlaysFromSceneLoadAndCodeMayStopItAtOnce()
    {
        var ambience = Source(Clip("wind", 10f));
        ambience.PlayOnStart = true;
        var rain = Source(Clip("rain", 10f));
        rain.PlayOnStart = true;
        using var host = WithScene(() => new[] { Obj("Wind", ambience), Obj("Rain", rain, new StopAtFirstFrame()) });
        // Checked before any step: the source already sounds once the scene is loaded.
        Assert.True(ambience.IsPlaying);
        host.Step(3);
        Assert.True(ambience.IsPlaying);
        Assert.False(rain.IsPlaying);
        // Rain did start before its neighbour behaviour stopped it, so the history holds one play
        // of a source that is now silent.
        Assert.Single(host.Audio().Played("rain"));
    }

    private sealed class StopAtFirstFrame : Behaviour
    {
        /// <summary>
        /// Looks for the source on its own object, so an object that carries this behaviour needs
        /// an AudioSource too.
        /// </summary>
        protected internal override void OnFirstFrame() => Object.GetComponent<AudioSource>()!.Stop();
    }

    [Fact]
    public void SourceOnAnInactiveObjectPlaysNothingAndSaysSoOnce()
    {
        var src = Source(Clip("x", 1f));
        var o = Obj("Off", src);
        o.SetActive(false);
        using var host = WithScene(() => new[] { o });
        src.Play();
        src.PlayOneShot(Clip("y", 1f));
        src.Play();
        Assert.Empty(host.Audio().ActiveVoices);
        // Three calls were refused, yet a single log line names the object, so the message is not
        // repeated for each call.
        Assert.Single(host.Log.RecentLines, l => l.Contains("'Off'") && l.Contains("inactive"));
    }

    [Fact]
    public void DestroyedObjectsAndUnloadedScenesFallSilent()
    {
        var host = Create(out var scenes);
        // The host comes from Create because the test needs two named scenes; this variable exists
        // only to dispose it when the test ends.
        using var _ = host;
        var a = Source(Clip("a", 10f));
        var b = Source(Clip("b", 10f));
        scenes.Add("One", () => new[] { Obj("A", a), Obj("B", b) }).Add("Two", () => Obj("Empty"));
        host.Start("One");
        a.Play();
        b.Play();
        host.Scene.Destroy(a.Object);
        // The voices are read after a step, so silence is not demanded at the very moment of
        // Destroy.
        host.Step(1);
        Assert.Equal(new[] { "b" }, host.Audio().ActiveVoices.Select(v => v.Clip.Name));

        host.Scenes.Load("Two");
        host.Step(1);
        Assert.Empty(host.Audio().ActiveVoices);
        Assert.All(host.Audio().History, r => Assert.NotNull(r.EndTime));
    }

    [Fact]
    public void SourceKeptAcrossLoadsCarriesOn()
    {
        var host = Create(out var scenes);
        using var _ = host;
        var music = Source(Clip("theme", 30f));
        music.PlayOnStart = true;
        scenes.Add("One", () => Obj("Music", music)).Add("Two", () => Obj("Empty"));
        host.Start("One");
        // Has to come before the load of "Two"; otherwise the object would go with scene "One" and
        // its voice would end.
        host.Scene.KeepAcrossLoads(music.Object);
        host.Step(30);
        host.Scenes.Load("Two");
        host.Step(30);
        Assert.True(music.IsPlaying);
        Assert.Single(host.Audio().Played("theme"));
        // 30 steps in each scene add up to 1 s, so the playback time ran on through the load and
        // did not start over.
        Assert.Equal(1f, music.Time, 2);
    }

    [Fact]
    public void BackendSeesEveryChangeOfAVoiceInOrder()
    {
        var src = Source(Clip("engine", 10f));
        using var host = WithScene(() => new[] { Obj("Train", src) });
        var audio = host.Audio();
        // Switched on before Play, so that the start itself is in the queue.
        audio.QueueEvents = true;
        var seen = new List<VoiceEvent>();

        src.Play();
        host.Step(1);
        audio.DrainEvents(seen);
        var started = Assert.Single(seen);
        Assert.Equal(VoiceEventKind.Started, started.Kind);
        var id = started.Voice.Id;

        seen.Clear();
        host.Step(3);
        Assert.Equal(0, audio.DrainEvents(seen)); // nothing changed, nothing said

        src.Volume = 0.25f;
        // The step lets the mix turn the new volume into a change of the voice. The pause, resume
        // and stop after it are expected in the queue with no further step.
        host.Step(1);
        src.Pause();
        src.UnPause();
        src.Stop();
        audio.DrainEvents(seen);
        Assert.Equal(new[] { VoiceEventKind.Changed, VoiceEventKind.Paused, VoiceEventKind.Resumed, VoiceEventKind.Stopped }, seen.Select(e => e.Kind));
        Assert.All(seen, e => Assert.Equal(id, e.Voice.Id));
        Assert.Equal(0.25f, seen[0].Voice.Gain);
        Assert.False(seen[^1].Voice.IsActive);
    }

    [Fact]
    public void CopiesOfATemplateSourcePlayOnTheirOwn()
    {
        // The template stays outside the scene. Each copy must hold voices of its own, so playing
        // the first leaves both the second copy and the template silent.
        var template = Obj("Shell", Source(Clip("whizz", 5f)));
        using var host = WithScene(() => new[] { Obj("Gun") });
        var first = host.Scene.Instantiate(template).GetComponent<AudioSource>()!;
        var second = host.Scene.Instantiate(template).GetComponent<AudioSource>()!;
        first.Play();
        host.Step(1);
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Assert.Equal(0, template.GetComponent<AudioSource>()!.VoiceCount);
    }
}
