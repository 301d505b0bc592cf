using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// The air and sky of a scene: the sky's tint, exponential fog and the ambient light that fills
/// the shadows. Put one on any object of the scene; a scene without one gets the defaults below
/// (a cold, foggy night). The fog blends a surface d metres away toward <see cref="FogColor"/>
/// by 1 - exp(-density × d).
/// </summary>
public sealed class SceneEnvironment : Component
{
    /// <summary>Colour of the sky overhead; the horizon melts into the fog colour.</summary>
    public Color SkyTint = new(0.10f, 0.12f, 0.17f);

    public Color FogColor = new(0.07f, 0.08f, 0.10f);
    public float FogDensity = 0.03f;
    public Color AmbientColor = new(0.10f, 0.11f, 0.14f);

    /// <summary>How wet the surfaces look, 0 (dry) to 1 (soaked): darker, with a sheen where lights catch them.</summary>
    public float Wetness;

    /// <summary>Whether the sky shows its moon disc in the direction the first directional light comes from.</summary>
    public bool ShowMoon = true;

    /// <summary>Share of a surface's own colour still seen through <paramref name="distance"/> metres of fog.</summary>
    public float FogVisibility(float distance) => MathF.Exp(-Math.Max(0f, FogDensity) * Math.Max(0f, distance));

    // The fog leaves a surface less than half a step of an 8-bit screen of its own colour, even a
    // lamp's glass lit eight times over: 8 × 255 × 2 = 4080.
    private static readonly float HiddenByFog = MathF.Log(4080f);

    /// <summary>
    /// How far one can see through the fog: past it every surface shows the fog's colour to the
    /// last bit of the screen, so what lies wholly beyond it need not be drawn (infinite without fog).
    /// </summary>
    public float FogReach => FogDensity > 0f ? HiddenByFog / FogDensity : float.PositiveInfinity;
}
