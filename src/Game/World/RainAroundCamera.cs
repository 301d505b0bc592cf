using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

/// <summary>
/// Keeps the rain's emitter over whatever camera the game draws through, so the drops fall
/// around the player wherever they walk or ride, and holds the rain to its share of the quality
/// level's particle budget (the rest is left for sparks, smoke and fire).
/// </summary>
public class RainAroundCamera : Behaviour
{
    /// <summary>How far above the camera the drops start.</summary>
    public float Height = 9f;

    /// <summary>The rain's share of the particle budget.</summary>
    public float BudgetShare = 0.5f;

    /// <summary>Drops bursting on the ground round the player while the rain falls (optional).</summary>
    [Authored] internal ParticleEmitter? splashes;

    /// <summary>How far below the camera the ground is taken to be, for the splashes.</summary>
    public float GroundBelowCamera = 1.65f;

    private ParticleEmitter? rain;
    private RenderSystem? render;
    private int authoredMax;
    private WeatherManager? weather;

    protected override void OnFirstFrame()
    {
        rain = GetComponent<ParticleEmitter>();
        render = Host!.FindSystem<RenderSystem>();
        authoredMax = rain?.MaxParticles ?? 0;
        weather = WeatherManager.Instance;
    }

    protected override void OnFrame()
    {
        if (rain == null) return;
        var camera = render?.MainCamera;
        if (camera != null) Transform.Position = camera.Transform.Position + new Vector3(0f, Height, 0f);
        int budget = render?.Quality.CurrentLevel.ParticleBudget ?? authoredMax;
        int cap = Math.Min(authoredMax, (int)(budget * BudgetShare));
        if (rain.MaxParticles != cap) rain.MaxParticles = cap;
        if (splashes != null) FollowWithSplashes(splashes, camera);
    }

    private void FollowWithSplashes(ParticleEmitter splash, Camera? camera)
    {
        if (camera != null) splash.Transform.Position = camera.Transform.Position - new Vector3(0f, GroundBelowCamera, 0f);
        // No drops burst on the floor under a roof.
        bool burst = rain!.IsPlaying && weather is not { Sheltered: true };
        if (burst && !splash.IsPlaying) splash.Play();
        else if (!burst && splash.IsPlaying) splash.Stop();
    }
}
