using System.Numerics;
using Jitter2.Collision.Shapes;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>
/// A capsule standing along the object's Y axis: <see cref="Height"/> is the whole length, end caps
/// included, and never less than two radii. The object's Y scale stretches the height; the larger
/// of its X and Z scales widens the radius, so the capsule stays round.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public Vector3 Center;

    private float builtRadius, builtHeight;
    private Vector3 builtCenter;

    /// <summary>The radius and half the straight middle part for a capsule of these fields at this scale; false when it has no volume.</summary>
    internal static bool Dimensions(float radius, float height, Vector3 scale, out float r, out float halfLength)
    {
        r = radius * MaxAbs(scale.X, scale.Z);
        float h = height * MathF.Abs(scale.Y);
        halfLength = 0f;
        if (!Positive(r) || !(h >= 0f) || !float.IsFinite(h)) return false;
        halfLength = MathF.Max(0f, h * 0.5f - r);
        return true;
    }

    internal override bool TryCreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (!Dimensions(Radius, Height, scale, out var r, out var half) || !Finite(Center)) return false;
        into.Add(Offset(new CapsuleShape(r, half * 2f), Center * scale));
        return true;
    }

    internal override void RecordBuiltFields() { builtRadius = Radius; builtHeight = Height; builtCenter = Center; }
    internal override bool FieldsChanged() => Radius != builtRadius || Height != builtHeight || Center != builtCenter;

    internal override void AddOutline(DebugLines lines, Color colour, Vector3 around, float radius)
    {
        if (Body == null || !Dimensions(Radius, Height, BuiltScale, out var r, out var half)) return;
        var rot = JitterMath.Q(Body.Orientation);
        lines.AddCapsule(JitterMath.V(Body.Position) + Vector3.Transform(Center * BuiltScale, rot), rot, r, half, colour);
    }
}
