using System.Numerics;
using Ironwake.Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Base of every collider shape. The shape follows its object's transform (position, rotation and
/// scale); the physics system notices moves through <see cref="Transform.Version"/> and updates its
/// broad phase in place. A collider takes part in queries and triggers while it is switched on and
/// its object is active; a collider whose size is zero, negative or not a number has no volume and
/// takes no part at all (a warning is logged once).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume: it blocks nothing and tells its object's behaviours who entered and left.</summary>
    public bool IsTrigger;

    /// <summary>
    /// Whether the navigation surface is baked around this collider. Scenery that moves (the train, a
    /// swinging door) should say false; a collider that moves after the bake is left out from then on.
    /// </summary>
    public bool AffectsNavigation = true;

    // ---- bookkeeping of the physics system ----
    internal PhysicsScene? Owner;
    internal RigidBody? Body;
    internal int SyncedVersion = int.MinValue;
    internal int Slot = -1;
    // Moved since the scene loaded, or arrived after it: only such colliders (and characters and agents) enter triggers.
    internal bool Dynamic;
    internal bool InTriggerList;
    internal int LastMoveScan;
    internal bool InMovers;
    internal bool Participating;
    internal bool WarnedInvalid;
    internal bool Built;
    internal Vector3 BuiltScale;
    internal int SeenStamp;
    internal List<Collider>? Occupants;
    // How the body moved lately, for sweeps and pushes: made at its first move, so the many
    // colliders of scenery that never moves stay small and the scans over them fast.
    internal ColliderMotion? MotionState;
    internal ColliderMotion Motion => MotionState ??= new ColliderMotion();

    // ---- bookkeeping of the navigation bake ----
    internal bool NavBaked;
    internal Aabb NavBakedBounds;
    internal bool NavMoving;
    private bool navClassified;
    private bool navOwnedByAgent;

    /// <summary>
    /// Where this collider's object stood when the contact being told happened: while a trigger
    /// that went far in one step is told what it met on the way (a fast shot), the point on its way
    /// where it met it; otherwise its position now.
    /// </summary>
    [NotAuthored]
    public Vector3 PositionAtContact => Transform.Position + (MotionState?.ContactOffset ?? default);

    /// <summary>True while the physics world holds a shape for this collider (it is valid and in a scene).</summary>
    public bool IsInWorld => Body != null;

    /// <summary>The world-space box around the shape as the physics world holds it; false when it holds none.</summary>
    public bool TryGetBounds(out Aabb bounds)
    {
        bounds = default;
        if (Body == null || Body.Shapes.Count == 0) return false;
        var b = Body.Shapes[0].WorldBoundingBox;
        var min = JitterMath.V(b.Min);
        var max = JitterMath.V(b.Max);
        var shapes = Body.Shapes;
        for (int i = 1; i < shapes.Count; i++)
        {
            var s = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, JitterMath.V(s.Min));
            max = Vector3.Max(max, JitterMath.V(s.Max));
        }
        bounds = new Aabb(min, max);
        return true;
    }

    /// <summary>Whether the navigation bake treats this collider as walkable or blocking scenery.</summary>
    internal bool CountsForNavigation => AffectsNavigation && !IsTrigger && !NavMoving && !OnAgent;

    /// <summary>Whether this collider belongs to a navigation agent (on its object or below it).</summary>
    internal bool OnAgent
    {
        get
        {
            // The answer is written before the flag that says it is known: the navigation bake
            // asks from several threads at once.
            if (!Volatile.Read(ref navClassified))
            {
                navOwnedByAgent = Object.GetComponentInParent<Ironwake.Engine.Navigation.NavAgent>() != null;
                Volatile.Write(ref navClassified, true);
            }
            return navOwnedByAgent;
        }
    }

    /// <summary>What can enter a trigger: characters, agents, and whatever moved or arrived since the scene loaded.</summary>
    internal bool CanOccupy => Dynamic || this is CharacterCapsule || OnAgent;

    /// <summary>Adds the shapes for the current fields at this world scale; false when the size gives no volume.</summary>
    internal abstract bool TryCreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Remembers the fields the shapes were built from.</summary>
    internal abstract void RecordBuiltFields();

    /// <summary>Whether a field that shapes the collider changed since <see cref="RecordBuiltFields"/>.</summary>
    internal abstract bool FieldsChanged();

    /// <summary>The pose of the physics body: the object's by default.</summary>
    internal virtual void ComputeBodyPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
    }

    internal bool ShapeOutdated(Vector3 scale) => !Built || scale != BuiltScale || FieldsChanged();

    /// <summary>Draws the outline of the shape as the physics world holds it.</summary>
    internal abstract void AddOutline(DebugLines lines, Color colour, Vector3 around, float radius);

    protected override void OnEnabledChanged() => Owner?.ColliderSwitched(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal static bool Positive(float v) => v > 0f && float.IsFinite(v);
    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The shape offset by <paramref name="centre"/> in the body's frame, or the shape itself for no offset.</summary>
    internal static RigidBodyShape Offset(RigidBodyShape shape, Vector3 centre) =>
        centre == Vector3.Zero ? shape : new TransformedShape(shape, JitterMath.V(centre));
}

/// <summary>What the physics system keeps about a collider that moves.</summary>
internal sealed class ColliderMotion
{
    // Where the body stood at the last trigger pass, recorded when it first moves after that pass,
    // so the next pass can sweep it along the whole way it went.
    public int MovedInPass = -1;
    public int TeleportedInPass = -1;
    public Jitter2.LinearMath.JVector PassStartPosition;
    // Where a solid body stood before it moved since pushes on characters were last worked out.
    public bool InPushList;
    public Jitter2.LinearMath.JVector PushFromPosition;
    public Jitter2.LinearMath.JQuaternion PushFromOrientation;
    // While a swept trigger is told of a contact: from where it stands now back to where it met the other.
    public Vector3 ContactOffset;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public Aabb Union(Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    public bool Overlaps(Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
