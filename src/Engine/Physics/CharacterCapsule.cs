using System.Numerics;
using Jitter2.Collision.Shapes;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>Which sides of the capsule touched something during a move.</summary>
[Flags]
public enum MoveContacts
{
    None = 0,
    /// <summary>A wall or a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>A ceiling.</summary>
    Above = 2,
    /// <summary>The ground (or anything under the lower half of the capsule).</summary>
    Below = 4,
}

/// <summary>A collider that a move ran into.</summary>
public readonly record struct CapsuleHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength);

/// <summary>
/// The body of a walking character: an upright capsule (<see cref="Radius"/>, full
/// <see cref="Height"/>, <see cref="Center"/> in the object's frame) that <see cref="Move"/> pushes
/// by a displacement, sliding along what it meets. It climbs ledges up to <see cref="StepOffset"/>,
/// walks slopes up to <see cref="SlopeLimit"/> degrees (steeper ones act as walls), keeps
/// <see cref="SkinWidth"/> between itself and the world, never passes through a wall however long
/// the move, and pushes itself out when a move starts inside something (a terrain also lifts it when
/// it is found below the ground). Its position is always its object's: switched off it neither
/// moves nor blocks anything, so a teleport is "off, set the position, on"; setting the position
/// while on works too, the next move starts from there. The capsule is also a collider: rays hit it,
/// triggers see it enter, other capsules bump into it. It stays upright whatever the object's
/// rotation, and <see cref="Center"/> is measured along the world axes from the object's origin (a
/// turning or tilting character keeps its body where it stands); the object's scale sizes it like
/// a <see cref="CapsuleCollider"/>.
/// </summary>
public sealed class CharacterCapsule : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public Vector3 Center = new(0f, 1f, 0f);
    public float StepOffset = 0.3f;
    public float SlopeLimit = 45f;
    public float SkinWidth = 0.02f;

    /// <summary>The layers the capsule collides with; triggers never block it.</summary>
    public LayerMask CollisionLayers = LayerMask.Everything;

    private float builtRadius, builtHeight;
    private Vector3 builtCenter;

    public CharacterCapsule()
    {
        AffectsNavigation = false;
    }

    /// <summary>Whether the last move touched something under the capsule (<see cref="MoveContacts.Below"/>), walkable or not.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>What the capsule stood on after its last move (null in the air). When that moves, the capsule rides along.</summary>
    [Scenes.NotAuthored]
    public Collider? Ground { get; internal set; }

    /// <summary>What the last move touched.</summary>
    public MoveContacts Contacts { get; internal set; }

    /// <summary>The last collider the last move ran into, when <see cref="HasHit"/>.</summary>
    [Scenes.NotAuthored]
    public CapsuleHit LastHit { get; internal set; }

    public bool HasHit { get; internal set; }

    /// <summary>How far the last move really took the capsule.</summary>
    public Vector3 LastDisplacement { get; internal set; }

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world metres), sliding along colliders; returns what
    /// it touched. Does nothing while the capsule is switched off or its object inactive. A
    /// displacement that is not a number is taken as no move (the capsule still pushes itself out of
    /// anything it is inside). Without a physics system the object just moves.
    /// </summary>
    public MoveContacts Move(Vector3 displacement)
    {
        if (Object == null || !IsActiveAndEnabled) return MoveContacts.None;
        if (!Finite(displacement)) displacement = Vector3.Zero;
        if (Owner == null)
        {
            Transform.Position += displacement;
            LastDisplacement = displacement;
            return Contacts = MoveContacts.None;
        }
        return Owner.MoveCapsule(this, displacement);
    }

    /// <summary>The capsule's radius and half straight length at its object's scale; false when it has no volume.</summary>
    internal bool TryGetDimensions(Vector3 scale, out float radius, out float halfLength) =>
        CapsuleCollider.Dimensions(Radius, Height, scale, out radius, out halfLength);

    internal override bool TryCreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (!TryGetDimensions(scale, out var r, out var half) || !Finite(Center)) return false;
        into.Add(new CapsuleShape(r, half * 2f));
        return true;
    }

    internal override void ComputeBodyPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position + Center * t.LossyScale;
        rotation = Quaternion.Identity;
    }

    internal override void RecordBuiltFields() { builtRadius = Radius; builtHeight = Height; builtCenter = Center; }
    internal override bool FieldsChanged() => Radius != builtRadius || Height != builtHeight || Center != builtCenter;

    internal override void AddOutline(DebugLines lines, Color colour, Vector3 around, float radius)
    {
        if (Body == null || !TryGetDimensions(BuiltScale, out var r, out var half)) return;
        lines.AddCapsule(JitterMath.V(Body.Position), Quaternion.Identity, r, half, colour);
    }
}
