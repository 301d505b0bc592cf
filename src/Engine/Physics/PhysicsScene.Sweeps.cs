using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Sweeps for the trigger pass, so something fast does not skip a trigger between two steps: a shot
/// at 500 m/s, a walker at a low frame rate. A collider that went further since the last pass than
/// half its own smallest size is swept from where it stood then to where it stands now, against the
/// triggers on the way; a trigger that went that far is swept against what can occupy it. When both
/// moved, the pair is swept with both motions. What the sweep meets on the way but does not overlap
/// at the end enters and leaves in that pass, in the order met along the path. Rotation is not swept:
/// the way is taken at the orientation the collider has now.
/// </summary>
internal sealed partial class PhysicsScene
{
    private readonly record struct PassContact(Collider Trigger, Collider Other, float At);

    private readonly List<PassContact> contacts = new();
    // Counts trigger passes; a body's first move after a pass records where it stood.
    private int triggerPass;

    private void NoteMove(Collider c, RigidBody body)
    {
        var m = c.Motion;
        if (m.MovedInPass == triggerPass) return;
        m.MovedInPass = triggerPass;
        m.PassStartPosition = body.Position;
    }

    /// <summary>Marks the colliders of an object (and below it) as put somewhere new, not moved there: the next pass does not sweep them.</summary>
    internal void Teleported(Scenes.SceneObject top)
    {
        var items = all.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.Owner != this) continue;
            for (var o = c.Object; o != null; o = o.Parent)
                if (o == top) { c.Motion.TeleportedInPass = triggerPass; break; }
        }
    }

    private JVector MotionThisPass(Collider c) =>
        c.MotionState is { } m && m.MovedInPass == triggerPass && m.TeleportedInPass != triggerPass && c.Body != null
            ? c.Body.Position - m.PassStartPosition
            : JVector.Zero;

    /// <summary>Whether the collider went far enough since the last pass to need sweeping.</summary>
    private bool NeedsSweep(Collider c, out JVector motion)
    {
        motion = MotionThisPass(c);
        float len2 = motion.LengthSquared();
        if (len2 < 1e-12f) return false;
        // Up to half its size, the shape overlaps whatever it passed at one end of the move or the other.
        var box = BodyBox(c.Body!);
        var size = box.Max - box.Min;
        float half = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        return len2 > half * half;
    }

    private static JBoundingBox BodyBox(RigidBody body)
    {
        var shapes = body.Shapes;
        var box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
        }
        return box;
    }

    /// <summary>The box around the way a body went this pass (at its present orientation).</summary>
    private static JBoundingBox SweptBox(RigidBody body, in JVector motion)
    {
        var end = BodyBox(body);
        var margin = new JVector(0.01f, 0.01f, 0.01f);
        return new JBoundingBox(JVector.Min(end.Min, end.Min - motion) - margin, JVector.Max(end.Max, end.Max - motion) + margin);
    }

    /// <summary>Sweeps every collider that went far since the last pass against the triggers on its way (triggers that went far sweep themselves).</summary>
    private void SweepMovers()
    {
        contacts.Clear();
        if (world == null) return;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (m.IsTrigger || m is MeshCollider || m.Body == null || !m.CanOccupy || !m.IsActiveAndEnabled) continue;
            if (!NeedsSweep(m, out var motion)) continue;
            SweepAlong(m, motion, moverIsTrigger: false, leaveMovingTriggers: true);
        }
    }

    /// <summary>Records a contact for each trigger (or, for a moving trigger, each occupant) met on the mover's way.</summary>
    private void SweepAlong(Collider mover, in JVector motion, bool moverIsTrigger, bool leaveMovingTriggers)
    {
        var box = SweptBox(mover.Body!, motion);
        candidates.Clear();
        world!.DynamicTree.Query(candidates, in box);
        int mark = ++stamp;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s.RigidBody.Tag is not Collider c) continue;
            if (c.SeenStamp == mark || c == mover || c.Object == mover.Object || !c.IsActiveAndEnabled) continue;
            c.SeenStamp = mark;
            Collider trigger, other;
            if (moverIsTrigger)
            {
                if (c.IsTrigger || c is MeshCollider || !c.CanOccupy) continue;
                trigger = mover; other = c;
            }
            else
            {
                // A trigger that went far itself sweeps the pair with both motions.
                if (!c.IsTrigger || (leaveMovingTriggers && NeedsSweep(c, out _))) continue;
                trigger = c; other = mover;
            }
            if (FirstContact(trigger, other, out float at)) contacts.Add(new PassContact(trigger, other, at));
        }
        candidates.Clear();
    }

    /// <summary>The earliest moment in this pass (0 = its start, 1 = now) at which the two bodies touch on their way.</summary>
    private bool FirstContact(Collider a, Collider b, out float at)
    {
        var ba = a.Body!;
        var bb = b.Body!;
        var da = MotionThisPass(a);
        var db = MotionThisPass(b);
        var pa = ba.Position - da;
        var pb = bb.Position - db;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        at = float.PositiveInfinity;
        var sa = ba.Shapes;
        var sb = bb.Shapes;
        for (int i = 0; i < sa.Count; i++)
        {
            var x = sa[i];
            for (int j = 0; j < sb.Count; j++)
            {
                var y = sb[j];
                if (NarrowPhase.Sweep(in x, in y, in qa, in qb, in pa, in pb, in da, in db, out _, out _, out _, out float t)
                    && t <= 1f && t < at)
                    at = MathF.Max(0f, t);
            }
        }
        return at <= 1f;
    }

    private bool TryContact(Collider trigger, Collider other, out float at)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var k = contacts[i];
            if (k.Trigger == trigger && k.Other == other) { at = k.At; return true; }
        }
        at = 0f;
        return false;
    }
}
