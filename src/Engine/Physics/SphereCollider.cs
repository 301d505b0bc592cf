using System.Numerics;
using Jitter2.Collision.Shapes;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>
/// A sphere of <see cref="Radius"/> around <see cref="Center"/>. A sphere stays round under any
/// scale: its radius grows with the largest of the object's three scale factors.
/// </summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    public Vector3 Center;

    private float builtRadius;
    private Vector3 builtCenter;

    internal static float ScaledRadius(float radius, Vector3 scale) => radius * MaxAbs(scale);

    internal override bool TryCreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = ScaledRadius(Radius, scale);
        if (!Positive(r) || !Finite(Center)) return false;
        into.Add(Offset(new SphereShape(r), Center * scale));
        return true;
    }

    internal override void RecordBuiltFields() { builtRadius = Radius; builtCenter = Center; }
    internal override bool FieldsChanged() => Radius != builtRadius || Center != builtCenter;

    internal override void AddOutline(DebugLines lines, Color colour, Vector3 around, float radius)
    {
        if (Body == null) return;
        var rot = JitterMath.Q(Body.Orientation);
        lines.AddSphere(JitterMath.V(Body.Position) + Vector3.Transform(Center * BuiltScale, rot), ScaledRadius(Radius, BuiltScale), colour);
    }
}
