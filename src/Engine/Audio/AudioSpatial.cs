using System.Numerics;

namespace Ironwake.Engine.Audio;

/// <summary>How a positioned source gets quieter with distance.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then min/distance (halving with each doubling of distance), held at its value from the maximum distance on.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>The arithmetic of positioned sound: distance attenuation and pan.</summary>
public static class AudioSpatial
{
    /// <summary>The gain (0..1) of a source at <paramref name="distance"/> metres.</summary>
    public static float Attenuation(AudioRolloff rolloff, float minDistance, float maxDistance, float distance)
    {
        float min = MathF.Max(minDistance, 0.01f);
        float max = MathF.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (rolloff == AudioRolloff.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / MathF.Min(distance, max);
    }

    /// <summary>-1 (left) to 1 (right): how far the source lies along the listener's right axis, as a share of its distance.</summary>
    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition)
    {
        var offset = sourcePosition - listenerPosition;
        float distance = offset.Length();
        if (distance < 1e-4f) return 0f;
        return Math.Clamp(Vector3.Dot(offset / distance, Vector3.Normalize(listenerRight)), -1f, 1f);
    }
}
