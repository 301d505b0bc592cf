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
/// <item>Within one step a trigger's leaves are told before its enters, and a behaviour that goes
///   away while being told (it destroys its object) hears nothing more.</item>
/// </list>
/// </summary>
internal sealed partial class PhysicsScene
{
    private readonly List<Collider> current = new();
    private readonly List<Collider> leaving = new();
    private readonly List<Collider> entering = new();
    private readonly List<Collider> triggerRun = new();

    /// <summary>The trigger pass of one fixed step, over the triggers the last frame's scan listed (and any added since).</summary>
    internal void RunTriggers()
    {
        if (disposed || scannedTriggers.Count == 0) return;
        triggerRun.Clear();
        triggerRun.AddRange(scannedTriggers);
        for (int i = 0; i < triggerRun.Count; i++) ProcessTrigger(triggerRun[i]);
        triggerRun.Clear();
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
                for (int i = 0; i < leaving.Count; i++) Tell(trigger, leaving[i], entered: false);
            leaving.Clear();
            return;
        }
        if (AwaitsFirstFrame(trigger.Object)) return;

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
        // Told after the bookkeeping, so a handler that moves things or asks queries sees a settled state.
        for (int i = 0; i < leaving.Count; i++) Tell(trigger, leaving[i], entered: false);
        for (int i = 0; i < entering.Count; i++) Tell(trigger, entering[i], entered: true);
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

    private void Tell(Collider trigger, Collider other, bool entered)
    {
        var o = trigger.Object;
        if (o == null) return;
        var comps = o.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (!b.created || !b.IsActiveAndEnabled) continue;
            var guard = Host?.Guard;
            if (guard != null) guard.RunTrigger(b, other, entered);
            else if (entered) b.OnTriggerEntered(other);
            else b.OnTriggerLeft(other);
        }
    }
}
