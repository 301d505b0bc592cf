using System.Reflection;
using Ironwake.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Trigger enter and leave, worked out every fixed step by comparing what overlaps each trigger now
/// with what overlapped it in the last step.
/// <list type="bullet">
/// <item>Only the behaviours on the trigger's own object are told (with the other collider);
///   the collider that walks in is not told anything.</item>
/// <item>What enters a trigger: character capsules, the colliders of navigation agents, and solid
///   colliders on other objects that moved or were created since the scene loaded (the train, a
///   projectile). Scenery that stays where the scene put it never enters, even where it touches a
///   trigger; nor do other triggers or meshes (terrain, buildings).</item>
/// <item>An occupant that is switched off, deactivated, destroyed, turned into a trigger or simply
///   removed leaves: the trigger hears exactly one leave at the next fixed step, so a door closes
///   when its last occupant disappears.</item>
/// <item>A trigger that is switched off (its object still active) tells its behaviours that
///   everything inside left. A trigger whose object is deactivated or destroyed tells nothing (its
///   behaviours no longer run) and forgets its occupants; when it comes back, everything inside it
///   enters again.</item>
/// <item>A trigger whose object has a behaviour still waiting for its first frame is not looked at
///   until that first frame has run, so no behaviour hears of a trigger before its first frame.</item>
/// <item>Something that went far in one step (a shot, a walker at a low frame rate) is swept along
///   its way: a trigger it passed through without ending inside hears it enter and leave in that
///   step (see the sweeps).</item>
/// <item>Within one step every leave of something that was inside is told first, then the enters in
///   the order they were met along the way (one that passed through a trigger leaves it right after
///   entering it); a behaviour that goes away while being told (it destroys its object) hears
///   nothing more.</item>
/// </list>
/// </summary>
internal sealed partial class PhysicsScene
{
    private readonly record struct TriggerNews(Collider Trigger, Collider Other, bool Entered, float At, int Order, System.Numerics.Vector3 TriggerOffset);

    private readonly List<Collider> current = new();
    private readonly List<Collider> leaving = new();
    private readonly List<Collider> entering = new();
    private readonly List<Collider> triggerRun = new();
    private readonly List<TriggerNews> news = new();
    private readonly List<TriggerNews> telling = new();
    private static readonly Comparison<TriggerNews> NewsOrder =
        static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order);

    /// <summary>The trigger pass of one fixed step, over the triggers the last frame's scan listed (and any added since).</summary>
    internal void RunTriggers()
    {
        if (disposed) return;
        if (scannedTriggers.Count == 0)
        {
            triggerPass++;
            return;
        }
        SweepMovers();
        triggerRun.Clear();
        triggerRun.AddRange(scannedTriggers);
        for (int i = 0; i < triggerRun.Count; i++) ProcessTrigger(triggerRun[i]);
        triggerRun.Clear();
        contacts.Clear();
        // Moves made by the handlers below belong to the next pass.
        triggerPass++;
        TellNews(toTheDying: false);
    }

    private void TellNews(bool toTheDying)
    {
        if (news.Count == 0) return;
        news.Sort(NewsOrder);
        // Handlers may start another pass's worth of news (a query, a teleport); tell from a copy.
        telling.AddRange(news);
        news.Clear();
        for (int i = 0; i < telling.Count; i++)
        {
            var n = telling[i];
            if (n.TriggerOffset != default) n.Trigger.Motion.ContactOffset = n.TriggerOffset;
            try { Tell(n.Trigger, n.Other, n.Entered, toTheDying); }
            finally { if (n.Trigger.MotionState is { } m) m.ContactOffset = default; }
        }
        telling.Clear();
    }

    private void Queue(Collider trigger, Collider other, bool entered, float at, bool onTheWay = false)
    {
        // A trigger that was swept is told where it stood when it met the other.
        var offset = onTheWay && at < 1f ? -JitterMath.V(MotionThisPass(trigger)) * (1f - at) : default;
        news.Add(new TriggerNews(trigger, other, entered, at, news.Count, offset));
    }

    /// <summary>
    /// Colliders destroyed this frame after moving still meet what they passed on their last way
    /// (a shot that flew past its range in the frame it hit): a trigger that is going is told what it
    /// met; a trigger met by something that is going hears it enter and, unless it was inside
    /// already, leave. Runs at the end of the frame, before the destroyed objects go.
    /// </summary>
    internal void LastPassForDestroyed()
    {
        if (disposed || world == null || movers.Count == 0) return;
        bool anyGoing = false;
        for (int i = 0; i < movers.Count && !anyGoing; i++) anyGoing = movers[i].Object.IsDestroyed;
        if (!anyGoing) return;
        // Their bodies still stand where the last pass saw them.
        Prepare();
        contacts.Clear();
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (!m.Object.IsDestroyed || m.Body == null || !m.Enabled || !m.Object.ActiveInHierarchy || m is MeshCollider) continue;
            var motion = MotionThisPass(m);
            if (motion.LengthSquared() < 1e-12f) continue;
            if (m.IsTrigger) SweepAlong(m, motion, moverIsTrigger: true, leaveMovingTriggers: false);
            else if (m.CanOccupy) SweepAlong(m, motion, moverIsTrigger: false, leaveMovingTriggers: false);
        }
        for (int i = 0; i < contacts.Count; i++)
        {
            var k = contacts[i];
            if (k.Trigger.Occupants is { } inside && inside.Contains(k.Other)) continue;
            if (!k.Trigger.Object.IsDestroyed && AwaitsFirstFrame(k.Trigger.Object)) continue;
            Queue(k.Trigger, k.Other, entered: true, k.At, onTheWay: true);
            if (!k.Trigger.Object.IsDestroyed) Queue(k.Trigger, k.Other, entered: false, k.At, onTheWay: true);
        }
        contacts.Clear();
        TellNews(toTheDying: true);
    }

    private void ProcessTrigger(Collider trigger)
    {
        bool alive = trigger.Owner == this && trigger.Body != null && trigger.IsTrigger && trigger.IsActiveAndEnabled;
        if (!alive)
        {
            var occupants = trigger.Occupants;
            if (occupants == null || occupants.Count == 0) return;
            leaving.Clear();
            leaving.AddRange(occupants);
            occupants.Clear();
            var o = trigger.Object;
            bool canHear = trigger.Owner == this && o != null && !o.IsDestroyed && o.ActiveInHierarchy;
            if (canHear)
                for (int i = 0; i < leaving.Count; i++) Queue(trigger, leaving[i], entered: false, -1f);
            leaving.Clear();
            return;
        }
        if (AwaitsFirstFrame(trigger.Object)) return;

        if (NeedsSweep(trigger, out var motion)) SweepAlong(trigger, motion, moverIsTrigger: true, leaveMovingTriggers: false);
        FindOccupants(trigger, current);
        int mark = stamp;
        var inside = trigger.Occupants ??= new List<Collider>();
        leaving.Clear();
        entering.Clear();
        for (int i = 0; i < inside.Count; i++)
            if (inside[i].SeenStamp != mark) leaving.Add(inside[i]);
        for (int i = 0; i < leaving.Count; i++) inside.Remove(leaving[i]);
        for (int i = 0; i < current.Count; i++)
        {
            var c = current[i];
            if (inside.Contains(c)) continue;
            inside.Add(c);
            entering.Add(c);
        }
        current.Clear();
        // Told after the bookkeeping of every trigger, so a handler that moves things or asks queries sees a settled state.
        for (int i = 0; i < leaving.Count; i++) Queue(trigger, leaving[i], entered: false, -1f);
        for (int i = 0; i < entering.Count; i++)
        {
            bool met = TryContact(trigger, entering[i], out float at);
            Queue(trigger, entering[i], entered: true, at, onTheWay: met);
        }
        // Met on the way, but neither inside before nor now: in and out again within this step.
        for (int i = 0; i < contacts.Count; i++)
        {
            var k = contacts[i];
            if (k.Trigger != trigger || k.Other.SeenStamp == mark || leaving.Contains(k.Other)) continue;
            Queue(trigger, k.Other, entered: true, k.At, onTheWay: true);
            Queue(trigger, k.Other, entered: false, k.At, onTheWay: true);
        }
        leaving.Clear();
        entering.Clear();
    }

    /// <summary>Lists what overlaps the trigger now, marking each with a fresh stamp.</summary>
    private void FindOccupants(Collider trigger, List<Collider> into)
    {
        into.Clear();
        int mark = ++stamp;
        var tb = trigger.Body!;
        var tOrientation = tb.Orientation;
        var tPosition = tb.Position;
        var shapes = tb.Shapes;
        for (int k = 0; k < shapes.Count; k++)
        {
            var ts = shapes[k];
            var box = ts.WorldBoundingBox;
            candidates.Clear();
            world!.DynamicTree.Query(candidates, in box);
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not RigidBodyShape s || s.RigidBody.Tag is not Collider c) continue;
                if (c.SeenStamp == mark || c == trigger || c.IsTrigger || c is MeshCollider) continue;
                if (c.Object == trigger.Object || !c.CanOccupy || !c.IsActiveAndEnabled) continue;
                var ob = s.RigidBody;
                var oOrientation = ob.Orientation;
                var oPosition = ob.Position;
                if (!NarrowPhase.Overlap(in ts, in s, in tOrientation, in oOrientation, in tPosition, in oPosition)) continue;
                c.SeenStamp = mark;
                into.Add(c);
            }
        }
        candidates.Clear();
    }

    private static bool AwaitsFirstFrame(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.created && b.Enabled && !b.firstFrameDone) return true;
        return false;
    }

    private void Tell(Collider trigger, Collider other, bool entered, bool toTheDying = false)
    {
        var o = trigger.Object;
        if (o == null) return;
        var comps = o.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (!b.created || b.destroyedCalled) continue;
            if (toTheDying ? !(b.Enabled && o.ActiveInHierarchy) : !b.IsActiveAndEnabled) continue;
            var guard = Host?.Guard;
            if (guard != null) guard.RunTrigger(b, other, entered);
            else if (entered) b.OnTriggerEntered(other);
            else b.OnTriggerLeft(other);
        }
    }
}
