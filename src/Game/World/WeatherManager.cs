using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.World;

/// <summary>
/// The scene's weather. Every scene starts dry; every <see cref="WeatherUpdateDelay"/> seconds a
/// die is rolled and one roll in three switches the rain: on (the rain falls at once and its sound
/// fades in from silence two seconds later) or off (the rain stops at once and the sound fades out).
/// Whether the rain particles are playing is the weather; <see cref="Raining"/> only follows it.
/// </summary>
public partial class WeatherManager : Behaviour
{
    public const string RainSoundObjectName = "Audio - Rain";

    // The rain sound waits this long after the first drops.
    public const float RainSoundDelay = 2f;

    /// <summary>The scene's weather manager, published when it is created.</summary>
    public static WeatherManager? Instance => GameHost.Current?.Singletons.Get<WeatherManager>();

    public ParticleEmitter? RainParticles;

    /// <summary>Seconds between two rolls of the weather, and before the first.</summary>
    public int WeatherUpdateDelay = 30;

    /// <summary>True from the start of a rain to its stop.</summary>
    public bool Raining;

    internal AudioSource? SoundRain;
    internal AudioFade? SoundRainFade;

    [Authored] internal WindZone? windZone;
    [Authored] internal float maxWind = 30f;
    [Authored] internal float minWind = 10f;
    /// <summary>Length of one swell and lull of the wind, in minutes.</summary>
    [Authored] internal float windCycle = 5f;
    [Authored] internal Color tintClear = new(120f, 120f, 120f, 1f);
    [Authored] internal Color tintOvercast = new(90f, 90f, 90f, 1f);
    internal float startFog;
    [Authored] internal float fogRain = 0.01f;
    [Authored] internal Light? sun;
    [Authored] internal float sunClearIntensity = 2f;
    [Authored] internal float sunRainIntensity = 0.75f;
    /// <summary>False keeps the scene dry for good: no rolls, and no rain sound is needed.</summary>
    [Authored] internal bool canRain = true;

    protected override void OnCreated() => Host!.Singletons.Publish(this);

    protected override void OnDestroyed() => Host?.Singletons.Withdraw(this);

    protected override void OnFirstFrame()
    {
        if (canRain)
        {
            var rainSound = Scene.Find(RainSoundObjectName);
            if (rainSound == null)
                Host!.Log.Error($"WeatherManager on '{Object.Path}' finds no active \"{RainSoundObjectName}\": its rain will fall silently.");
            SoundRain = rainSound?.GetComponent<AudioSource>();
            SoundRainFade = rainSound?.GetComponent<AudioFade>();
            CallRepeating(nameof(ChangeWeather), WeatherUpdateDelay, WeatherUpdateDelay);
        }
        StopRain();
        OnAirStarted();
    }

    /// <summary>One roll of the die: on one face in three the rain switches.</summary>
    private void ChangeWeather()
    {
        if (Host!.Random.Range(0, 3) == 0) ToggleRain();
    }

    private void ToggleRain()
    {
        // The particles are the weather: whatever Raining says, a falling rain is stopped.
        bool falling = RainParticles != null && RainParticles.IsPlaying;
        if (falling) StopRain(); else StartRain();
        ShiftAir(!falling);
    }

    private void StartRain()
    {
        Raining = true;
        RainParticles?.Play();
        CallLater(nameof(StartRainSound), RainSoundDelay);
    }

    /// <summary>The rain sound rises from silence; it plays from the start every rain.</summary>
    private void StartRainSound()
    {
        if (SoundRainFade != null)
        {
            SoundRainFade.FadeIn = true;
            SoundRainFade.DoFade();
        }
        SoundRain?.Play();
    }

    /// <summary>The rain stops at once; its sound sinks to silence but keeps playing, unheard, until the next rain.</summary>
    private void StopRain()
    {
        Raining = false;
        RainParticles?.Stop();
        if (SoundRainFade != null) SoundRainFade.FadeIn = false;
    }
}
