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

    private ParticleEmitter? rain;
    private RenderSystem? render;
    private int authoredMax;

    protected override void OnFirstFrame()
    {
        rain = GetComponent<ParticleEmitter>();
        render = Host!.FindSystem<RenderSystem>();
        authoredMax = rain?.MaxParticles ?? 0;
    }

    protected override void OnFrame()
    {
        if (rain == null) return;
        var camera = render?.MainCamera;
        if (camera != null) Transform.Position = camera.Transform.Position + new Vector3(0f, Height, 0f);
        int budget = render?.Quality.CurrentLevel.ParticleBudget ?? authoredMax;
        int cap = Math.Min(authoredMax, (int)(budget * BudgetShare));
        if (rain.MaxParticles != cap) rain.MaxParticles = cap;
    }
}
