/*
 * Switches the rain on and off again in two scenes and compares sound, fog, particles and wetness
 * along the way. The fog density read before the first toggle is the baseline the air must return
 * to, so it has to be taken while the scene is dry. Both switches send the same ToggleRain
 * message, each followed by eight seconds of frames in which the fades can finish.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Rendering;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>The rain as the game scenes author it: it falls around the player, is heard, and darkens the air.</summary>
public sealed class SceneWeatherTests
{
    [Theory]
    [InlineData("Balance")]
    [InlineData("Cutting")]
    public void RainFallsAroundTheCameraIsHeardAndDarkensTheAirThenClears(string scene)
    {
        using var yard = ContentYard.Load(scene);
        var weather = WeatherManager.Instance!;
        var air = yard.Scene.FindComponent<SceneEnvironment>()!;
        var sound = yard.Object(WeatherManager.RainSoundObjectName).GetComponent<AudioSource>()!;
        float clearFog = air.FogDensity;
        Assert.False(weather.RainParticles!.IsPlaying);
        Assert.Equal(30, weather.WeatherUpdateDelay);

        weather.Object.SendMessage("ToggleRain");
        yard.Host.StepSeconds(8, ContentYard.Frame);
        Assert.True(weather.Raining);
        Assert.True(sound.IsPlaying);
        Assert.True(sound.Volume > 0.1f);
        Assert.True(air.FogDensity > clearFog);
        var camera = yard.Host.GetSystem<RenderSystem>().MainCamera!;
        var rain = weather.RainParticles;
        Assert.True(rain.ParticleCount > 0);
        // The rain emitter has to ride 5 to 15 above the camera, and the splashes 1 to 2.5 below
        // it, near the ground.
        Assert.InRange(rain.Transform.Position.Y - camera.Transform.Position.Y, 5f, 15f);
        Assert.True(rain.ParticleCount <= yard.Host.GetSystem<RenderSystem>().Quality.CurrentLevel.ParticleBudget);
        var splashes = yard.Component<ParticleEmitter>("Weather/Splashes");
        Assert.True(splashes.IsPlaying);
        Assert.InRange(camera.Transform.Position.Y - splashes.Transform.Position.Y, 1f, 2.5f);
        Assert.True(air.Wetness > 0f);

        weather.Object.SendMessage("ToggleRain");
        yard.Host.StepSeconds(8, ContentYard.Frame);
        Assert.False(weather.Raining);
        Assert.Equal(0f, sound.Volume);
        // Fog is compared to three decimals, while the volume must come down to exactly 0.
        Assert.Equal(clearFog, air.FogDensity, 3);
        Assert.False(splashes.IsPlaying);
        Assert.Empty(yard.Problems);
    }
}
