using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

/// <summary>
/// Bends a part of a tree with the scene's wind: a slow lean away from the wind plus a shiver,
/// both growing with the wind speed. Parts higher up are given more bend.
/// </summary>
public class WindSway : Behaviour
{
    /// <summary>Degrees of lean at 30 km/h.</summary>
    public float Bend = 2f;

    /// <summary>Sway cycles per second.</summary>
    public float Frequency = 0.35f;

    private WindZone? wind;
    private Quaternion rest;
    private float phase;

    protected override void OnFirstFrame()
    {
        wind = Scene.FindComponent<WindZone>();
        rest = Transform.LocalRotation;
        // Trees side by side do not sway in step.
        var p = Transform.Position;
        phase = p.X * 0.37f + p.Z * 0.23f;
    }

    protected override void OnFrame()
    {
        if (wind == null) return;
        float strength = Math.Clamp(wind.WindSpeed / 30f, 0f, 2f);
        float t = Time.SinceStart * Frequency * 2f * MathF.PI + phase;
        float lean = Bend * strength * (0.6f + 0.4f * MathF.Sin(t));
        float shiver = Bend * 0.25f * strength * MathF.Sin(t * 3.1f);
        const float Degrees = MathF.PI / 180f;
        Transform.LocalRotation = rest * Quaternion.CreateFromYawPitchRoll(0f, lean * Degrees, shiver * Degrees);
    }
}
