/*
 * Builds a Jitter2 box from an authored size and centre, keeps the last recorded values so a later
 * edit shows up as a difference, and outlines the box at its body's pose.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Center"/>, both in the object's own frame; the object's scale multiplies them.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center;

    private Vector3 builtSize, builtCenter;

    internal override bool TryCreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // Edges drop the scale's sign but the centre keeps it: at X scale -2, Size.X 1 gives an
        // edge of 2 and Center.X 1 an offset of -2.
        var s = Size * Vector3.Abs(scale);
        if (!Positive(s.X) || !Positive(s.Y) || !Positive(s.Z) || !Finite(Center)) return false;
        into.Add(Offset(new BoxShape(s.X, s.Y, s.Z), Center * scale));
        return true;
    }

    internal override void RecordBuiltFields() { builtSize = Size; builtCenter = Center; }
    internal override bool FieldsChanged() => Size != builtSize || Center != builtCenter;

    internal override void AddOutline(DebugLines lines, Color colour, Vector3 around, float radius)
    {
        if (Body == null) return;
        var scale = BuiltScale;
        var rot = JitterMath.Q(Body.Orientation);
        // The centre is scaled before it is rotated, since both it and the scale belong to the
        // object's own axes.
        var centre = JitterMath.V(Body.Position) + Vector3.Transform(Center * scale, rot);
        lines.AddBox(centre, Size * Vector3.Abs(scale), rot, colour);
    }
}
