using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Monsters;

/// <summary>
/// Makes a fire's light waver around whatever brightness it is given: a fade that sets the light
/// is followed, and once nothing else sets it the light flickers around the last value. Three
/// unrelated waves make it restless without a random draw (runs stay repeatable).
/// </summary>
public class FireFlicker : Behaviour
{
    /// <summary>How far the light dips below and rises above its steady value, as a fraction.</summary>
    public float Depth = 0.3f;

    /// <summary>How fast it wavers.</summary>
    public float Rate = 1f;

    private Light? light;
    private float steady;
    private float written = float.NaN;
    private float phase;

    protected override void OnFirstFrame()
    {
        light = GetComponent<Light>();
        // Two fires side by side should not flicker in step.
        int h = 0;
        foreach (char c in Object.Path) h = h * 31 + c;
        phase = (h & 0xffff) * 0.001f;
    }

    protected override void OnFrame()
    {
        if (light == null) return;
        if (light.Intensity != written) steady = light.Intensity;
        float t = Time.SinceStart * Rate + phase;
        float wave = 0.5f * MathF.Sin(t * 11.3f) + 0.3f * MathF.Sin(t * 23.7f + 1.3f) + 0.2f * MathF.Sin(t * 5.1f + 0.4f);
        written = steady * (1f + Depth * wave);
        light.Intensity = written;
    }
}
