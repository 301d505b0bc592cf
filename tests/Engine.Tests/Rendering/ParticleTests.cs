/*
 * Runs particle emitters in a stepped test host and checks how many particles are alive, when
 * emission stops and where particles end up. Host puts each emitter on its own object, and time
 * moves on only through the host's steps, at 60 frames per second. Rates, lifetimes and burst
 * times are picked so that the expected counts can be worked out by hand. The limits are tested
 * both per emitter and across the ParticleSimulation system that they share.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Objects are named by position, so the first emitter is on "Effect 0"; a test below looks it
    /// up by that name.
    /// </summary>
    private static GameHost Host(params ParticleEmitter[] emitters) =>
        WithScene(() => emitters.Select((e, i) => Obj($"Effect {i}", e)).ToArray());

    /// <summary>
    /// Equal lifetime bounds give each particle the same life and the fixed seed makes runs
    /// repeatable. At the default 10 seconds nothing dies during a short test, so the count equals
    /// what was emitted.
    /// </summary>
    private static ParticleEmitter Steady(float rate = 20f, float life = 10f, int max = 500) => new()
    {
        Rate = rate, LifetimeMin = life, LifetimeMax = life, MaxParticles = max, Seed = 42,
    };

    [Fact]
    public void A_steady_effect_lets_out_its_rate_per_second()
    {
        var e = Steady(rate: 30f);
        var host = Host(e);
        host.Step(60); // one second at 60 frames per second
        // 30 per second for one second is 30; one either way allows for rounding in the
        // accumulated frame time.
        Assert.InRange(e.ParticleCount, 29, 31);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void No_effect_ever_holds_more_than_its_cap()
    {
        // 5000 per second is about 83 a frame, so the cap of 50 is already under pressure in the
        // first frame.
        var e = Steady(rate: 5000f, max: 50);
        var host = Host(e);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(e.ParticleCount <= 50);
        }
        Assert.Equal(50, e.ParticleCount);
    }

    [Fact]
    public void All_effects_together_stay_within_the_quality_levels_budget()
    {
        var a = Steady(rate: 5000f, max: 1000);
        var b = Steady(rate: 5000f, max: 1000);
        var host = Host(a, b);
        host.Rendering().Quality.Current = 0; // "Low": a budget of 400
        int budget = host.Rendering().Quality.CurrentLevel.ParticleBudget;
        // The two emitters ask for about 166 particles a frame between them, so 20 frames are
        // plenty to fill 400, while their own caps of 1000 stay out of reach.
        host.Step(20);
        Assert.Equal(budget, a.ParticleCount + b.ParticleCount);
        Assert.Equal(budget, host.GetSystem<ParticleSimulation>().LiveParticles);
    }

    [Fact]
    public void Stopping_ends_emission_at_once_and_lets_the_live_particles_finish()
    {
        var e = Steady(rate: 60f, life: 1f);
        var host = Host(e);
        // Half a second is less than the one-second life, so no particle has died yet and about 30
        // are live.
        host.Step(30);
        int live = e.ParticleCount;
        Assert.True(live > 0);
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.True(e.IsAlive);
        host.Step();
        // The count may fall but not rise, which shows that emission has ended.
        Assert.InRange(e.ParticleCount, 1, live);
        // The youngest particle has less than its full second left, so 1.1 seconds outlasts them
        // all.
        host.StepSeconds(1.1);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
        e.Play();
        host.Step(10);
        Assert.True(e.IsPlaying && e.ParticleCount > 0);
    }

    [Fact]
    public void A_stop_before_the_first_frame_wins_over_playing_on_start()
    {
        var e = Steady();
        var host = Host(e);
        // No frame has run yet, so Stop has to cancel a start that is still pending.
        e.Stop(); // the weather starts dry
        host.Step(30);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_of_a_looping_effect()
    {
        // With no steady rate and a life of 100 seconds, the count is the running total of the
        // bursts: 10 at 0 s and 5 more at 0.5 s of each one-second cycle.
        var e = new ParticleEmitter { Rate = 0f, Duration = 1f, Loop = true, Bursts = new[] { new ParticleBurst(0f, 10), new ParticleBurst(0.5f, 5) }, LifetimeMin = 100f, LifetimeMax = 100f, Seed = 1 };
        var host = Host(e);
        host.Step(1);
        Assert.Equal(10, e.ParticleCount);
        host.StepSeconds(0.9);
        Assert.Equal(15, e.ParticleCount);
        host.StepSeconds(1.0);
        // About 1.92 s have passed, so the second cycle has fired at 1.0 and 1.5 s: 15 + 15 = 30.
        Assert.Equal(30, e.ParticleCount);
    }

    [Fact]
    public void A_one_shot_effect_plays_until_its_particles_are_gone_and_can_clean_up_after_itself()
    {
        var e = new ParticleEmitter { Rate = 0f, Duration = 0.2f, Loop = false, Bursts = new[] { new ParticleBurst(0f, 20) }, LifetimeMin = 0.5f, LifetimeMax = 0.5f, DestroyWhenFinished = true, Seed = 3 };
        var host = Host(e);
        // Kept in a variable so that the name can still be read once the effect has removed its
        // object.
        var obj = e.Object;
        host.Step(1);
        Assert.Equal(20, e.ParticleCount);
        // About 0.32 s in, the 0.2 s cycle is over but the particles, which live 0.5 s, are not.
        // The next 0.4 s takes the time to about 0.72 s, past both.
        host.StepSeconds(0.3);
        Assert.False(e.IsPlaying); // its cycle is over: no more emission
        Assert.True(e.IsAlive);
        Assert.NotNull(host.Scene.Find(obj.Name));
        host.StepSeconds(0.4);
        Assert.Null(host.Scene.Find(obj.Name));
    }

    [Fact]
    public void A_one_shot_effect_that_never_played_waits_to_be_played_before_cleaning_up()
    {
        var e = new ParticleEmitter { PlayOnStart = false, Loop = false, Duration = 0.1f, Rate = 0f, Bursts = new[] { new ParticleBurst(0f, 5) }, LifetimeMin = 0.2f, LifetimeMax = 0.2f, DestroyWhenFinished = true, Seed = 2 };
        var host = Host(e);
        // One second is well past the 0.1 s cycle plus the 0.2 s life, so having no particles must
        // not count as finished before the first Play.
        host.StepSeconds(1.0);
        Assert.NotNull(host.Scene.Find(e.Object.Name));
        e.Play();
        host.Step();
        Assert.Equal(5, e.ParticleCount);
        host.StepSeconds(0.5);
        Assert.Null(host.Scene.Find("Effect 0"));
    }

    [Fact]
    public void Particles_fall_under_gravity_and_follow_a_moving_emitter_only_in_local_space()
    {
        var world = new ParticleEmitter { Rate = 0f, Bursts = new[] { new ParticleBurst(0f, 1) }, SpeedMin = 0f, SpeedMax = 0f, Gravity = new Vector3(0, -10, 0), LifetimeMin = 5f, LifetimeMax = 5f, Seed = 9 };
        var local = new ParticleEmitter { Rate = 0f, Bursts = new[] { new ParticleBurst(0f, 1) }, SpeedMin = 0f, SpeedMax = 0f, WorldSpace = false, LifetimeMin = 5f, LifetimeMax = 5f, Seed = 9 };
        var host = Host(world, local);
        // This step fires the burst; the second that follows is the fall, ½·10·1² = 5 units. The
        // margin of 1 absorbs the frame-by-frame integration.
        host.Step();
        host.StepSeconds(1.0);
        var p = world.Particles[0];
        Assert.InRange(world.WorldPositionOf(p).Y, -6f, -4f); // about ½·g·t²
        world.Object.Transform.Position = new Vector3(10, 0, 0);
        local.Object.Transform.Position = new Vector3(10, 0, 0);
        // No step runs after the move, so WorldPositionOf itself must apply the emitter's current
        // transform to local particles and leave world-space ones alone.
        Assert.InRange(world.WorldPositionOf(world.Particles[0]).X, -0.01f, 0.01f);
        Assert.InRange(local.WorldPositionOf(local.Particles[0]).X, 9.99f, 10.01f);
    }

    [Fact]
    public void Size_and_colour_follow_the_particles_life()
    {
        var e = new ParticleEmitter { StartSizeMin = 2f, StartSizeMax = 2f, SizeOverLife = new[] { 1f, 0f }, ColorOverLife = new[] { Color.White, Color.Black } };
        var young = new Particle { StartSize = 2f, Lifetime = 4f, Age = 0f };
        // Age 2 of 4 is halfway, where the curve from 1 to 0 gives 0.5: a size of 2 · 0.5 = 1, and
        // a colour midway between white and black.
        var middle = young with { Age = 2f };
        Assert.Equal(2f, e.SizeOf(young));
        Assert.Equal(1f, e.SizeOf(middle), 4);
        Assert.Equal(0.5f, e.ColorOf(middle).R, 4);
    }

    [Fact]
    public void A_running_effect_allocates_nothing_per_frame()
    {
        var e = Steady(rate: 200f, life: 0.5f, max: 300);
        var host = Host(e);
        // A second of running passes the 0.5 s life, so births and deaths balance at about 100
        // live particles before allocations are measured.
        host.Step(60);
        var sim = host.GetSystem<ParticleSimulation>();
        // The system is stepped directly, so allocations made elsewhere in the host's frame are
        // not counted.
        SteadyAllocations.AssertNone(() => sim.Step(1f / 60f), batch: 200);
        Assert.True(e.ParticleCount > 50);
    }

    [Fact]
    public void A_copy_of_a_playing_effect_starts_afresh()
    {
        var e = Steady();
        var host = Host(e);
        host.Step(30);
        var copy = host.Scene.Instantiate(e.Object).GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, copy.ParticleCount);
        host.Step();
        Assert.True(copy.IsPlaying);
        // The source holds about 10 particles after half a second, while the copy has had one
        // frame of its own.
        Assert.True(copy.ParticleCount < e.ParticleCount);
    }
}
