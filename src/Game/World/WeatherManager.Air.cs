using Ironwake.Engine.Audio;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Game.World;

// The air around the rain: the sky darkens, the fog thickens and the moon dims while it rains,
// and the wind swells and lulls over its cycle. None of this changes when the rain comes or goes.
public partial class WeatherManager
{
    /// <summary>Seconds the sky, fog and moonlight take to turn when the rain comes or goes.</summary>
    [Authored] internal float airTransitionSeconds = 6f;

    /// <summary>The wind loop whose volume follows the wind (optional).</summary>
    [Authored] internal AudioSource? windSound;

    /// <summary>The wind loop's volume at <see cref="maxWind"/>; it sinks in proportion as the wind drops.</summary>
    [Authored] internal float windSoundVolume = 0.3f;

    private SceneEnvironment? environment;
    private RoutineHandle? tintRoutine, fogRoutine, sunRoutine;

    /// <summary>Seconds of rain that soak the ground, and of dry weather that dry it again.</summary>
    [Authored] internal float soakSeconds = 20f;
    [Authored] internal float drySeconds = 60f;

    protected override void OnFrame()
    {
        HandleWind();
        SoakOrDry();
        EaseRainUnderCover();
    }

    /// <summary>The ground grows wet while the rain falls and dries slowly after it.</summary>
    private void SoakOrDry()
    {
        if (environment == null) return;
        bool falling = RainParticles != null && RainParticles.IsPlaying;
        float wetness = environment.Wetness;
        float step = Time.Delta / Math.Max(0.01f, falling ? soakSeconds : drySeconds);
        environment.Wetness = falling ? Math.Min(1f, wetness + step) : Math.Max(0f, wetness - step);
    }

    private void OnAirStarted()
    {
        environment = Scene.FindComponent<SceneEnvironment>();
        // Clear weather's fog is the one the scene was made with.
        if (environment != null) startFog = environment.FogDensity;
    }

    /// <summary>Turns the sky, the fog and the moonlight toward rain or toward clear weather.</summary>
    private void ShiftAir(bool toRain)
    {
        StopRoutine(tintRoutine);
        StopRoutine(fogRoutine);
        StopRoutine(sunRoutine);
        float seconds = airTransitionSeconds;
        tintRoutine = StartRoutine(LerpSkyboxTint(toRain ? tintOvercast : tintClear, seconds));
        fogRoutine = StartRoutine(LerpFog(toRain ? fogRain : startFog, seconds));
        sunRoutine = StartRoutine(LerpSunIntensity(toRain ? sunRainIntensity : sunClearIntensity, seconds));
    }

    /// <summary>
    /// The wind follows a sine with a period of <see cref="windCycle"/> minutes, held up at
    /// <see cref="minWind"/> through the lull; the wind loop is as loud as the wind is strong.
    /// </summary>
    private void HandleWind()
    {
        if (windZone == null) return;
        float period = windCycle * 60f;
        float t = Time.SinceStart;
        float wave = period > 0f ? MathF.Sin(2f * MathF.PI * t / period) : 0f;
        float speed = Math.Clamp(maxWind * wave, Math.Min(minWind, maxWind), maxWind);
        windZone.WindSpeed = speed;
        if (windSound != null && maxWind > 0f) windSound.Volume = windSoundVolume * speed / maxWind;
    }

    // Each routine reads where it starts once, then every frame while the elapsed time is within
    // the duration writes the blend toward the target. The last frame inside the duration writes
    // the last value; the target itself is not written at the end.

    private IEnumerator<RoutineWait> LerpSkyboxTint(Color target, float duration)
    {
        var air = environment;
        if (air == null) return Enumerable.Empty<RoutineWait>().GetEnumerator();
        var start = air.SkyTint;
        return Ease(duration, t => air.SkyTint = Color.Lerp(start, target, t));
    }

    private IEnumerator<RoutineWait> LerpFog(float target, float duration)
    {
        var air = environment;
        if (air == null) return Enumerable.Empty<RoutineWait>().GetEnumerator();
        float start = air.FogDensity;
        return Ease(duration, t => air.FogDensity = start + (target - start) * t);
    }

    private IEnumerator<RoutineWait> LerpSunIntensity(float target, float duration)
    {
        var light = sun;
        if (light == null) return Enumerable.Empty<RoutineWait>().GetEnumerator();
        float start = light.Intensity;
        return Ease(duration, t => light.Intensity = start + (target - start) * t);
    }

    /// <summary>Writes the blend at each frame's share of <paramref name="duration"/>, while the elapsed time is within it.</summary>
    private IEnumerator<RoutineWait> Ease(float duration, Action<float> write)
    {
        for (float elapsed = 0f; elapsed <= duration; elapsed += Time.Delta)
        {
            write(Progress(elapsed, duration));
            yield return RoutineWait.NextFrame;
        }
    }

    // A duration of nothing (or less) is already over: the blend is at its end.
    private static float Progress(float elapsed, float duration) =>
        duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
}
