/*
 * Checks what stops, slows or goes on when the game's time scale changes. Build starts a scene in
 * which things on game time stand beside twins on real time: two routines, two animators and two
 * sounds. The pause test runs a second, sets the scale to zero, takes a snapshot of counters and
 * positions, runs three more seconds and compares, then sets the scale back and checks that things
 * go on from where they stood. The other tests cover half speed and refused scales.
 */
using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Animation;
using Ironwake.Engine.Tests.Audio;
using Ironwake.Engine.Tests.Ui;
using Ironwake.Engine.Timing;
using static Ironwake.Engine.Tests.TestHost;
using static Ironwake.Engine.Tests.Ui.UiFixture;

namespace Ironwake.Engine.Tests.Pausing;

/// <summary>Counts everything that runs on game time, and what runs on real time beside it.</summary>
public sealed class TimeProbe : Behaviour
{
    public int FixedSteps, MovingFrames, Frames, Pings, GameTicks, RealTicks;

    protected internal override void OnCreated()
    {
        // Due 0.5 s after the second that the pause test runs first, so the call is still pending
        // when time stops.
        CallLater(nameof(Ping), 1.5f);
        StartRoutine(Tick(() => GameTicks++));
        StartUnscaledRoutine(Tick(() => RealTicks++));
    }

    private static IEnumerator<RoutineWait> Tick(Action count)
    {
        while (true)
        {
            // The wait begins anew after each count, so 3 s gives about six ticks; the test asks
            // for five to leave room for frame lengths.
            yield return RoutineWait.Seconds(0.5f);
            count();
        }
    }

    public void Ping() => Pings++;
    protected internal override void OnFixedStep() => FixedSteps++;

    protected internal override void OnFrame()
    {
        Frames++;
        // With a scale of zero OnFrame still runs but Delta is 0, so Frames grows and MovingFrames
        // does not.
        if (Time.Delta > 0f) MovingFrames++;
    }
}

public class TimeScaleTests
{
    /// <summary>
    /// The curve climbs 20 in a clip of length 20, so height reads as seconds played, and the clip
    /// outlasts the test.
    /// </summary>
    private const string Rise = """
        states:
          Up: { clip: rise }
        clips:
          rise:
            length: 20
            curves:
              - { path: "", property: position.y, keys: [[0, 0], [20, 20]] }
        """;

    private sealed record Fixture(GameHost Host, TimeProbe Probe, SceneObject Model, SceneObject Fade,
        AudioSource Engine, AudioSource MenuSound, ParticleEmitter Steam, Panel Panel);

    private static Fixture Build(float frame)
    {
        var host = new GameHost(new HeadlessBackend(frame), new HostOptions
        {
            Seed = 1, FixedClockStart = ManualWallClock.DefaultStart, RethrowBehaviourErrors = true,
            LogToStandardError = false, UseFiles = false,
        });
        var scenes = new CodeSceneSource();
        host.Scenes.AddSource(scenes);
        var probe = new TimeProbe();
        var panel = new Panel();
        var engine = new AudioSource { Clip = AudioFixture.Clip("engine", 30f), PlayOnStart = true };
        var menu = new AudioSource { Clip = AudioFixture.Clip("menu", 30f), PlayOnStart = true, IgnoreTimeScale = true };
        var steam = new ParticleEmitter { Rate = 20f, LifetimeMin = 1f, LifetimeMax = 1f, MaxParticles = 500, Seed = 7 };
        var controller = AnimationFixture.Controller(Rise);
        // Both animators share one controller and differ in UnscaledTime, so a difference in
        // height comes from the clock they follow.
        scenes.Add("Fixture", () => new SceneObject[]
        {
            Obj("Clock", probe, engine, steam),
            Obj("Manager", panel, menu),
            Obj("Model", new Animator { Controller = controller }),
            Obj("Fade", new Animator { Controller = controller, UnscaledTime = true }),
            Canvas(children: Button("Resume", 0, 0)),
        }.ToList());
        Assert.True(host.Start("Fixture"));
        // Bound after Start, because host.Get looks the objects up in the running scene.
        host.Get("Canvas/Resume").GetComponent<Ironwake.Engine.Ui.UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        return new Fixture(host, probe, host.Get("Model"), host.Get("Fade"), engine, menu, steam, panel);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void At_scale_zero_game_time_stands_while_input_ui_and_real_time_go_on(float frame)
    {
        var f = Build(frame);
        using var host = f.Host;
        host.StepSeconds(1.0, frame);
        Assert.Equal(0, f.Probe.Pings);

        host.Time.Scale = 0f;
        host.Step(1, frame); // the frame the pause begins in already stands
        var probe = f.Probe;
        int fixedSteps = probe.FixedSteps, moving = probe.MovingFrames, frames = probe.Frames, ticks = probe.GameTicks, realTicks = probe.RealTicks;
        double now = host.Time.Now;
        float y = f.Model.Transform.Position.Y, fadeY = f.Fade.Transform.Position.Y;
        float engineAt = f.Engine.Time, menuAt = f.MenuSound.Time;
        int particles = f.Steam.ParticleCount;
        var wall = host.Clock.Now;

        host.StepSeconds(3.0, frame);
        host.ClickAt(host.Get("Canvas/Resume").GetComponent<Ironwake.Engine.Ui.UiRect>()!.ScreenRect.Center);

        Assert.Equal(now, host.Time.Now);
        Assert.Equal(fixedSteps, probe.FixedSteps);
        Assert.Equal(moving, probe.MovingFrames);
        Assert.True(probe.Frames > frames); // every-frame steps still run, with no time passing
        Assert.Equal(0, probe.Pings);
        Assert.Equal(ticks, probe.GameTicks);
        Assert.True(probe.RealTicks >= realTicks + 5, $"the unscaled routine ticked {probe.RealTicks - realTicks} times in 3 s");
        Assert.Equal(y, f.Model.Transform.Position.Y);
        // 3 s at one unit a second, less 0.1 for rounding to whole frames.
        Assert.True(f.Fade.Transform.Position.Y >= fadeY + 2.9f, "an unscaled animator plays on");
        Assert.Equal(engineAt, f.Engine.Time);
        Assert.True(f.Engine.IsPlaying, "a sound is held, not stopped");
        Assert.Contains(host.Audio().ActiveVoices, v => v.Source == f.Engine && v.HeldByTime);
        Assert.True(f.MenuSound.Time >= menuAt + 2.9f);
        Assert.Equal(particles, f.Steam.ParticleCount);
        Assert.Equal(new[] { "Back" }, f.Panel.Calls);
        Assert.True((host.Clock.Now - wall).TotalSeconds >= 2.9, "the wall clock keeps going");

        host.Time.Scale = 1f;
        host.StepSeconds(1.0, frame);
        // Game time went from 1 s to 2 s, past 1.5, so the call ran once; the paused seconds did
        // not count towards it.
        Assert.Equal(1, probe.Pings);
        Assert.True(probe.GameTicks > ticks);
        Assert.True(f.Model.Transform.Position.Y > y + 0.7f);
        Assert.True(f.Engine.Time > engineAt + 0.7f, "the held sound goes on from where it was");
        Assert.DoesNotContain(host.Audio().ActiveVoices, v => v.HeldByTime);
    }

    [Fact]
    public void Half_speed_runs_half_the_fixed_steps_and_calls_fall_due_in_game_seconds()
    {
        var f = Build(0.1f);
        using var host = f.Host;
        host.Time.Scale = 0.5f;
        host.StepSeconds(2.0, 0.1f); // one second of game time
        Assert.Equal(1.0, host.Time.Now, 6);
        // 50 steps in one game second make a fixed step 0.02 s long; by real time there would be
        // 100.
        Assert.Equal(50, f.Probe.FixedSteps);
        Assert.Equal(0, f.Probe.Pings);
        // 1.1 s at half speed is 0.55 s of game time, which brings Now to 1.55, just past the
        // call's 1.5.
        host.StepSeconds(1.1, 0.1f);
        Assert.Equal(1, f.Probe.Pings);
    }

    /// <summary>
    /// Zero is allowed, as the pause uses it. NaN fails any ordering comparison, so a check for
    /// less than zero alone would let it in.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_that_is_not_a_number_of_zero_or_more_is_refused(float scale)
    {
        var time = new GameTime();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.Scale = scale);
        // The refused value leaves the starting scale of 1 in place.
        Assert.Equal(1f, time.Scale);
    }
}
