/*
 * Tests how WeatherManager drives the rain, its sound, the fog, sky and moon, the wind and the
 * ground's wetness, in a small scene built in code. Each test makes its own Yard, which wires the
 * components into the manager, starts the host and disposes of it at the end. The test then steps
 * time by hand, either letting the scheduled ChangeWeather rolls come or calling Toggle to switch
 * the rain directly, and reads the outcome from the components the Yard holds. A delay of 1000
 * seconds keeps rolls out of the tests that toggle by hand.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.World;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Weather;

public class WeatherTests
{
    private const float Frame = 0.02f;

    /// <summary>A small yard: the sky, the moon, the rain and its sound, and the weather over them.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly GameHost Host;
        public readonly WeatherManager Weather;
        public readonly ParticleEmitter Rain = new() { PlayOnStart = false, Rate = 10f };
        /// <summary>
        /// The 0.8 set here is the level the fade tests expect the sound to climb back to after
        /// start-up has sunk it to 0.
        /// </summary>
        public readonly AudioSource Sound = new() { Volume = 0.8f, Loop = true, Clip = new AudioClip("rain", 8000, 1, new float[8000]) };
        public readonly AudioFade Fade = new();
        public readonly SceneEnvironment Air = new() { FogDensity = 0.04f, SkyTint = new Color(0.1f, 0.1f, 0.2f) };
        public readonly Light Moon = new() { Type = LightType.Directional, Intensity = 0.5f };
        public readonly WindZone Wind = new();
        public readonly AudioSource WindLoop = new() { Volume = 0.3f };

        public Yard(int delay, bool canRain = true, bool withSound = true, int seed = 1, float frame = Frame)
        {
            // The rain targets differ from the scene's starting values (fog 0.04 to 0.08, moon 0.5
            // to 0.2), so a transition shows in each; the sky test works its expected numbers from
            // these.
            Weather = new WeatherManager
            {
                RainParticles = Rain,
                WeatherUpdateDelay = delay,
                canRain = canRain,
                sun = Moon,
                fogRain = 0.08f,
                tintClear = new Color(0.1f, 0.1f, 0.2f),
                tintOvercast = new Color(0.05f, 0.05f, 0.05f),
                sunClearIntensity = 0.5f,
                sunRainIntensity = 0.2f,
                windZone = Wind,
                windSound = WindLoop,
                windSoundVolume = 0.3f,
                windCycle = 1f,
            };
            var objects = new List<SceneObject>
            {
                Obj("Environment", Air), Obj("Moon", Moon), Obj("Rain", Rain), Obj("Weather", Weather, Wind), Obj("Night Air", WindLoop),
            };
            // The manager is not handed the rain sound as it is the other parts: the object
            // carries the manager's own name constant, and leaving it out leaves SoundRainFade
            // null.
            if (withSound) objects.Add(Obj(WeatherManager.RainSoundObjectName, Sound, Fade));
            Host = Create(out var scenes, seed: seed, frame: frame);
            // The scene is made of the very instances the fields hold, which is why tests can read
            // them directly; loading it twice would hand back the same used objects.
            scenes.Add("Fixture", () => objects);
            Assert.True(Host.Start("Fixture"));
        }

        public bool Falling => Rain.IsPlaying;

        /// <summary>Switches the rain as a roll of 0 would.</summary>
        public void Toggle() => Weather.Object.SendMessage("ToggleRain");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheSceneStartsDryAndNothingChangesBeforeTheFirstRoll()
    {
        // Seeds whose first roll is a toggle show that it still waits for the full delay.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var yard = new Yard(delay: 5, seed: seed, frame: 0.1f);
            yard.Host.Step(1);
            Assert.False(yard.Falling);
            Assert.False(yard.Weather.Raining);
            Assert.False(yard.Fade.FadeIn);
            double firstFrame = yard.Host.Time.Now;
            var roll = Assert.Single(yard.Host.Calls.Pending, c => c.Name == "ChangeWeather");
            Assert.InRange(roll.Due, 5 - 1e-3, firstFrame + 5 + 1e-3); // five seconds after the first frame
            while (yard.Host.Time.Now + 0.1 < roll.Due - 1e-3) yard.Host.Step(1, 0.1f);
            // The loop stops while the next frame would reach the roll, so this looks at the last
            // moment before it.
            Assert.False(yard.Falling);
        }
    }

    [Fact]
    public void TheRainSwitchesOnlyOnRollsAndOnAboutOneInThree()
    {
        using var yard = new Yard(delay: 1, frame: 0.25f);
        yard.Host.Step(1);
        int changes = 0;
        bool was = yard.Falling;
        // 2400 frames of 0.25 s make 600 seconds, at one roll a second. 0.25 is exact in binary,
        // so the clock gathers no rounding drift.
        for (int i = 0; i < 2400; i++)
        {
            double before = yard.Host.Time.Now;
            yard.Host.Step(1, 0.25f);
            if (yard.Falling == was) continue;
            changes++;
            was = yard.Falling;
            // A change lands only on the frame that passes a whole second.
            Assert.NotEqual(Math.Floor(before + 1e-6), Math.Floor(yard.Host.Time.Now + 1e-6));
            Assert.Equal(yard.Falling, yard.Weather.Raining);
        }
        // 600 rolls, one in three switches: about 200.
        Assert.InRange(changes, 150, 250);
    }

    [Theory]
    [InlineData(false, true)]   // particles falling, Raining cleared by someone: the roll stops the rain
    [InlineData(true, false)]   // Raining set but nothing falling: the roll starts it
    public void TheParticlesDecideWhichWayTheRainSwitches(bool raining, bool falling)
    {
        using var yard = new Yard(delay: 1000);
        yard.Host.Step(1);
        yard.Weather.Raining = raining;
        if (falling) yard.Rain.Play();
        yard.Toggle();
        // With Raining false and particles falling, merely flipping the flag would leave it true;
        // both must end false, because the switch goes by the particles.
        Assert.Equal(!falling, yard.Falling);
        Assert.Equal(!falling, yard.Weather.Raining);
    }

    [Fact]
    public void TheSoundFadesInFromSilenceTwoSecondsAfterTheRainAndOutWhenItStops()
    {
        using var yard = new Yard(delay: 1000);
        yard.Host.Step(5);
        yard.Host.StepSeconds(4);
        Assert.Equal(0f, yard.Sound.Volume);     // the start-up stop sank it
        Assert.False(yard.Sound.IsPlaying);

        yard.Toggle();
        // Steps of 1.9 s and then 0.2 s bracket the two-second delay: still silent before it,
        // playing just after.
        yard.Host.StepSeconds(1.9, Frame);
        Assert.False(yard.Sound.IsPlaying);
        yard.Host.StepSeconds(0.2, Frame);
        Assert.True(yard.Sound.IsPlaying);
        Assert.True(yard.Fade.FadeIn);
        // This ends 7.6 s after the switch, about 5.6 s into the fade: 0.8 × 5.6 / 8.8 is about
        // 0.51.
        yard.Host.StepSeconds(5.5, Frame);
        Assert.InRange(yard.Sound.Volume, 0.45f, 0.55f); // 0.8 over 8.8 s: half-way near 5.5 s
        yard.Host.StepSeconds(5, Frame);
        Assert.InRange(yard.Sound.Volume, 0.79f, 0.81f);

        yard.Toggle();
        // Read before any step, since the switch stops the particles within the call itself.
        Assert.False(yard.Falling);
        yard.Host.StepSeconds(3.3, Frame);
        Assert.Equal(0f, yard.Sound.Volume);
        Assert.True(yard.Sound.IsPlaying); // silent, not stopped
    }

    [Fact]
    public void ARainStoppedWithinTwoSecondsStillHasItsSoundFadedIn()
    {
        using var yard = new Yard(delay: 1000);
        yard.Host.Step(1);
        yard.Toggle();
        yard.Host.StepSeconds(1, Frame);
        // The sound's delayed start is still pending here, and stopping the rain does not cancel
        // it.
        yard.Toggle();
        Assert.False(yard.Falling);
        yard.Host.StepSeconds(1.5, Frame);
        Assert.True(yard.Sound.IsPlaying);
        Assert.True(yard.Fade.FadeIn);
        // About 0.5 s into the fade: 0.8 × 0.5 / 8.8 is about 0.045.
        Assert.InRange(yard.Sound.Volume, 0.001f, 0.1f);
        Assert.False(yard.Weather.Raining);
    }

    [Fact]
    public void ARainStartedWhileTheSoundFadesOutRestartsItFromSilenceTwoSecondsLater()
    {
        using var yard = new Yard(delay: 1000);
        yard.Host.Step(1);
        yard.Toggle();
        // Two seconds of delay and 8.8 s of fade are over by 10.8 s, so the sound is at its full
        // 0.8 before the rain stops.
        yard.Host.StepSeconds(12, Frame);
        yard.Toggle();
        yard.Host.StepSeconds(1, Frame);
        float fading = yard.Sound.Volume;
        Assert.InRange(fading, 0.3f, 0.7f);
        yard.Toggle();
        yard.Host.StepSeconds(1.9, Frame);
        Assert.True(yard.Sound.Volume < fading);
        yard.Host.StepSeconds(0.2, Frame);
        // Only 0.1 s into the new fade, which gives 0.8 × 0.1 / 8.8, about 0.009.
        Assert.InRange(yard.Sound.Volume, 0f, 0.02f);
        Assert.True(yard.Fade.FadeIn);
    }

    [Fact]
    public void WithoutRainTheSceneStaysDryAndNeedsNoRainSound()
    {
        using var yard = new Yard(delay: 1, canRain: false, withSound: false, frame: 0.25f);
        yard.Host.StepSeconds(600, 0.25f);
        Assert.False(yard.Falling);
        Assert.False(yard.Weather.Raining);
        // With canRain off no roll is even scheduled, rather than one being made and ignored.
        Assert.DoesNotContain(yard.Host.Calls.Pending, c => c.Name == "ChangeWeather");
        Assert.Null(yard.Weather.SoundRainFade);
        Assert.DoesNotContain(yard.Host.Log.Recent, e => e.Level == Ironwake.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void TheSkyFogAndMoonStopOnTheLastFrameWithinTheirTimeNotOnTheTarget()
    {
        // Frames of 0.2 s and half a second to turn: frames at 0, 0.2 and 0.4 s write, the last at 80 %.
        using var yard = new Yard(delay: 1000, frame: 0.2f);
        yard.Weather.airTransitionSeconds = 0.5f;
        yard.Host.Step(1);
        yard.Toggle();
        // Ten frames are two seconds, well past the half second, so the values read are where the
        // transition came to rest: fog at 0.072 and moon at 0.26.
        yard.Host.Step(10, 0.2f);
        Assert.Equal(0.04f + 0.8f * (0.08f - 0.04f), yard.Air.FogDensity, 4);
        Assert.Equal(0.5f + 0.8f * (0.2f - 0.5f), yard.Moon.Intensity, 4);
        Assert.Equal(0.1f + 0.8f * (0.05f - 0.1f), yard.Air.SkyTint.R, 4);
        Assert.Equal(0.2f + 0.8f * (0.05f - 0.2f), yard.Air.SkyTint.B, 4);

        // Clearing goes back toward the scene's own fog, from wherever it stands.
        float from = yard.Air.FogDensity;
        yard.Toggle();
        yard.Host.Step(10, 0.2f);
        // From 0.072 this gives 0.072 - 0.8 × 0.032 = 0.0464, so the fog again stops short of its
        // target.
        Assert.Equal(from + 0.8f * (0.04f - from), yard.Air.FogDensity, 4);
    }

    [Theory]
    [InlineData(5.0, 15f)]   // a sine of one minute: 30 × sin(30°)
    [InlineData(15.0, 30f)]  // the swell's top
    [InlineData(28.0, 10f)]  // 30 × sin(168°) is below the lull's floor
    [InlineData(45.0, 10f)]  // the trough is held up at the lull
    public void TheWindSwellsAndLullsOverItsCycleAndTheWindLoopFollows(double at, float speed)
    {
        using var yard = new Yard(delay: 1000, frame: 0.25f);
        while (yard.Host.Time.Now < at - 1e-6) yard.Host.Step(1, 0.25f);
        Assert.Equal(speed, yard.Wind.WindSpeed, 2);
        // The loop's volume follows the speed as a share of 30: 0.15 at a speed of 15, and 0.1 at
        // the lull, so it does not fall silent.
        Assert.Equal(0.3f * speed / 30f, yard.WindLoop.Volume, 3);
    }

    [Fact]
    public void TheGroundSoaksWhileItRainsAndDriesSlowlyAfter()
    {
        using var yard = new Yard(delay: 1000, frame: 0.25f);
        yard.Host.Step(1, 0.25f);
        Assert.Equal(0f, yard.Air.Wetness);
        yard.Toggle();
        yard.Host.StepSeconds(10, 0.25f);
        // About half wet after 10 s means full in about 20, so the 15 s that follow also show that
        // wetness stops at exactly 1.
        Assert.InRange(yard.Air.Wetness, 0.45f, 0.55f);
        yard.Host.StepSeconds(15, 0.25f);
        Assert.Equal(1f, yard.Air.Wetness);
        yard.Toggle();
        yard.Host.StepSeconds(30, 0.25f);
        // Drying takes about three times as long as soaking: half gone in 30 s, and by 70 s it is
        // held at 0.
        Assert.InRange(yard.Air.Wetness, 0.45f, 0.55f);
        yard.Host.StepSeconds(40, 0.25f);
        Assert.Equal(0f, yard.Air.Wetness);
    }
}
