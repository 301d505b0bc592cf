using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Solid colliders moved by setting their transform (a door swinging, a deck sliding, a monster
/// walked by its agent) push character capsules along their own motion, never through: the move
/// is replayed in small steps, each short enough that a capsule it runs into is pushed out on the
/// side the mover comes from. A capsule standing on a collider that moves rides along with it:
/// carried by its motion and turned by its yaw. Pushes and rides are worked out whenever moved
/// bodies are brought up to date (each frame, each fixed step, before each query), so a capsule's
/// own move always starts from where the world put it.
/// </summary>
internal sealed partial class PhysicsScene
{
    // A move longer than this many quarter-radius steps (about 19 m for the player) is taken as the
    // mover being put somewhere, not moving there: only where it ends up pushes.
    private const int MaxPushSteps = 256;
    private readonly List<Collider> pushers = new();
    private readonly List<CharacterCapsule> characters = new();
    private bool placingCharacter;
    private bool applyingPushes;

    private void TrackCharacter(Collider c, bool add)
    {
        if (c is not CharacterCapsule cap) return;
        if (add) characters.Add(cap); else characters.Remove(cap);
    }

    /// <summary>Remembers where a solid body stood before its first move since pushes were last worked out.</summary>
    private void NotePush(Collider c, Jitter2.Dynamics.RigidBody body)
    {
        if (placingCharacter || applyingPushes || c.IsTrigger || characters.Count == 0 || c.MotionState is { InPushList: true }) return;
        var m = c.Motion;
        m.InPushList = true;
        m.PushFromPosition = body.Position;
        m.PushFromOrientation = body.Orientation;
        pushers.Add(c);
    }

    private void ApplyPushes()
    {
        if (pushers.Count == 0 || applyingPushes) return;
        applyingPushes = true;
        try
        {
            for (int i = 0; i < pushers.Count; i++)
            {
                var m = pushers[i];
                var motion = m.Motion;
                motion.InPushList = false;
                if (m.Owner != this || m.Body == null || !m.IsActiveAndEnabled) continue;
                var from = motion.PushFromPosition;
                var turnedFrom = motion.PushFromOrientation;
                var body = m.Body;
                if (from.Equals(body.Position) && turnedFrom.Equals(body.Orientation)) continue;
                for (int k = 0; k < characters.Count; k++)
                {
                    var cap = characters[k];
                    if (cap == m || cap.Owner != this || cap.Body == null || !cap.IsActiveAndEnabled || IsBelow(cap.Object, m.Object)) continue;
                    if (cap.IsGrounded && cap.Ground == m) Carry(cap, from, turnedFrom, body.Position, body.Orientation);
                    else PushAside(cap, m, from, turnedFrom);
                }
            }
        }
        finally
        {
            pushers.Clear();
            applyingPushes = false;
        }
    }

    private static bool IsBelow(SceneObject o, SceneObject top)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == top) return true;
        return false;
    }

    /// <summary>Moves a rider with what it stands on: its feet keep their place on the deck, and it turns by the deck's yaw.</summary>
    private void Carry(CharacterCapsule cap, JVector from, JQuaternion turnedFrom, JVector to, JQuaternion turnedTo)
    {
        var turn = JitterMath.Q(turnedTo) * Quaternion.Conjugate(JitterMath.Q(turnedFrom));
        var t = cap.Transform;
        var feet = t.Position;
        var moved = JitterMath.V(to) + Vector3.Transform(feet - JitterMath.V(from), turn);
        var ahead = Vector3.Transform(Axes.Forward, turn);
        float yaw = MathF.Atan2(ahead.X, ahead.Z);
        if (!Collider.Finite(moved)) return;
        t.Position = moved;
        if (MathF.Abs(yaw) > 1e-6f) t.TurnAbout(Axes.Up, yaw * (180f / MathF.PI));
        PlaceCharacter(cap);
    }

    /// <summary>Replays the mover's way in short steps and pushes the capsule out of it on the side it came from.</summary>
    private void PushAside(CharacterCapsule cap, Collider mover, JVector from, JQuaternion turnedFrom)
    {
        var body = mover.Body!;
        var to = body.Position;
        var turnedTo = body.Orientation;
        var capBox = BodyBox(cap.Body!);
        var moverBox = BodyBox(body);
        // How far any point of the mover went: its slide, plus its turn at its farthest corner.
        float reach = (JitterMath.V(moverBox.Max) - JitterMath.V(moverBox.Min)).Length() * 0.5f
                      + (JitterMath.V(moverBox.Max + moverBox.Min) * 0.5f - JitterMath.V(to)).Length();
        float dot = MathF.Min(1f, MathF.Abs(JQuaternion.Dot(turnedFrom, turnedTo)));
        float angle = 2f * MathF.Acos(dot);
        float travel = (to - from).Length() + reach * angle;
        var slide = to - from;
        var margin = new JVector(reach * angle + 0.01f, reach * angle + 0.01f, reach * angle + 0.01f);
        var swept = new JBoundingBox(JVector.Min(moverBox.Min, moverBox.Min - slide) - margin, JVector.Max(moverBox.Max, moverBox.Max - slide) + margin);
        if (!Overlap(swept, capBox)) return;
        if (!cap.TryGetDimensions(cap.Transform.LossyScale, out float radius, out float half)) return;

        float wanted = MathF.Ceiling(travel / (0.25f * radius));
        bool placed = wanted > MaxPushSteps || mover.MotionState?.TeleportedInPass == triggerPass;
        int steps = placed ? 1 : Math.Max(1, (int)wanted);
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var identity = JQuaternion.Identity;
        var start = cap.Body!.Position;
        var pos = start;
        float skin = cap.SkinWidth > 0.0005f && float.IsFinite(cap.SkinWidth) ? MathF.Min(cap.SkinWidth, radius * 0.5f) : 0.0005f;
        var shapes = body.Shapes;
        var qFrom = JitterMath.Q(turnedFrom);
        var qTo = JitterMath.Q(turnedTo);
        for (int i = 1; i <= steps; i++)
        {
            float f = (float)i / steps;
            var p = from + slide * f;
            var q = JitterMath.Q(Quaternion.Slerp(qFrom, qTo, f));
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                if (!NarrowPhase.Collision(in capsule, in shape, in identity, in q, in pos, in p, out _, out _, out var normal, out float depth)) continue;
                if (!(depth > 1e-5f) || !float.IsFinite(depth) || !(normal.LengthSquared() > 1e-12f)) continue;
                normal = JVector.Normalize(normal);
                pos -= normal * (depth + skin);
            }
        }
        if (pos.Equals(start)) return;
        var delta = JitterMath.V(pos - start);
        if (!Collider.Finite(delta)) return;
        cap.Transform.Position += delta;
        PlaceCharacter(cap);
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private void PlaceCharacter(CharacterCapsule cap)
    {
        placingCharacter = true;
        try { PlaceAfterMove(cap); }
        finally { placingCharacter = false; }
    }
}
