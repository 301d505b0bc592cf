using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light of the scene. A directional light (the moon) shines along its object's forward axis
/// from infinitely far; a point light (a sodium lamp, a candle) shines all round up to
/// <see cref="Range"/>; a spot light (the torch, a headlight) shines along forward within a cone
/// whose edge fades over <see cref="SpotSoftness"/> of its angle. Switching it off (or its
/// object) puts it out.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Metres at which a point or spot light has faded to nothing.</summary>
    public float Range = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle = 40f;

    /// <summary>Share of the cone, from its edge inwards, over which a spot light fades in (0 = hard edge).</summary>
    public float SpotSoftness = 0.35f;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The light's colour times its intensity, what the shader adds up.</summary>
    public Vector3 Radiance => Color.ToVector3() * Math.Max(0f, Intensity);

    /// <summary>Cosines of the outer and inner cone half-angles; inside the inner one the light is full.</summary>
    public (float CosOuter, float CosInner) ConeCosines(bool soft = true)
    {
        float half = Math.Clamp(SpotAngle, 0.1f, 179f) * 0.5f * EulerMath.Deg2Rad;
        float inner = soft ? half * (1f - Math.Clamp(SpotSoftness, 0f, 1f)) : half;
        float cosOuter = MathF.Cos(half);
        float cosInner = MathF.Cos(inner);
        // The shader's smoothstep needs the two apart.
        if (cosInner - cosOuter < 1e-4f) cosInner = cosOuter + 1e-4f;
        return (cosOuter, cosInner);
    }

    /// <summary>
    /// How much of this light reaches <paramref name="point"/> facing the light, the same falloff
    /// the shader uses: (1 - (d/range)²)² and, for a spot, the soft cone.
    /// </summary>
    public float AttenuationAt(Vector3 point, bool softSpot = true)
    {
        if (Type == LightType.Directional) return 1f;
        var d = point - Transform.Position;
        float dist = d.Length();
        float x = dist / Math.Max(1e-4f, Range);
        float window = Math.Clamp(1f - x * x, 0f, 1f);
        float att = window * window;
        if (Type == LightType.Spot && dist > 1e-6f)
        {
            var (cosOuter, cosInner) = ConeCosines(softSpot);
            float c = Vector3.Dot(d / dist, Direction);
            att *= SmoothStep(cosOuter, cosInner, c);
        }
        return att;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
