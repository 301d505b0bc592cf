/*
 * Holds fixed Color values, the type collider outlines take; they repeat the numbers of the
 * Vector4 colours in DebugLines, so a change here does not reach those.
 */
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>The developer overlay's colours for colliders, the walkable surface and paths.</summary>
public static class OutlineColours
{
    public static readonly Color Solid = new(1f, 0.6f, 0.1f, 1f);
    public static readonly Color Trigger = new(0.2f, 1f, 0.3f, 1f);
    public static readonly Color Character = new(0.2f, 0.8f, 1f, 1f);
    /// <summary>
    /// Only this and NavCell have a fourth component below 1.
    /// </summary>
    public static readonly Color Inactive = new(0.5f, 0.5f, 0.5f, 0.6f);
    public static readonly Color NavCell = new(0.3f, 0.5f, 1f, 0.7f);
    public static readonly Color Path = new(1f, 1f, 0.2f, 1f);
}
