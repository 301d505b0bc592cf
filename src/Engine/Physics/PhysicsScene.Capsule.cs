using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Physics;

/// <summary>Collide-and-slide for <see cref="CharacterCapsule"/>: sweeps through the broad phase, a few slides per move, step-up and ground snapping.</summary>
internal sealed partial class PhysicsScene
{
    private const int SlideIterations = 5;
    private const int PushOutIterations = 4;
    // A contact whose normal points up at least this much is "below" the capsule (about 72 degrees from level).
    private const float BelowNormalY = 0.3f;

    private struct MoveState
    {
        public MoveContacts Contacts;
        public bool Grounded;
        public bool HasHit;
        public CapsuleHit Last;
        public Collider? Ground;
    }

    private struct CapsuleFrame
    {
        public float Radius, Half, Skin, CosSlope, StepOffset;
        public QueryFilter Filter;
    }

    internal MoveContacts MoveCapsule(CharacterCapsule cap, Vector3 displacement)
    {
        Prepare();
        var t = cap.Transform;
        var scale = t.LossyScale;
        if (cap.Body == null || t.Version != cap.SyncedVersion || cap.ShapeOutdated(scale)) Sync(cap);
        if (!cap.TryGetDimensions(scale, out var radius, out var half) || !Collider.Finite(t.Position))
        {
            // A capsule without volume cannot collide, so it does not move at all rather than pass through walls.
            cap.Contacts = MoveContacts.None;
            cap.LastDisplacement = Vector3.Zero;
            return MoveContacts.None;
        }

        var frame = new CapsuleFrame
        {
            Radius = radius,
            Half = half,
            Skin = cap.SkinWidth > 0.0005f && float.IsFinite(cap.SkinWidth) ? MathF.Min(cap.SkinWidth, radius * 0.5f) : 0.0005f,
            CosSlope = MathF.Cos(Math.Clamp(float.IsFinite(cap.SlopeLimit) ? cap.SlopeLimit : 45f, 0f, 90f) * (MathF.PI / 180f)),
            StepOffset = float.IsFinite(cap.StepOffset) ? Math.Max(0f, cap.StepOffset) : 0f,
            Filter = new QueryFilter { Layers = cap.CollisionLayers, SkipSubtree = cap.Object },
        };
        cap.ComputeBodyPose(out var start, out _);
        var pos = start;
        var state = new MoveState();
        bool wasGrounded = cap.IsGrounded;

        LiftAboveTerrain(ref pos, frame);

        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        var vertical = new Vector3(0f, displacement.Y, 0f);
        if (horizontal.LengthSquared() > 1e-12f)
        {
            var walked = pos;
            var walkState = state;
            Slide(ref walked, horizontal, walking: true, frame, ref walkState, out bool blocked);
            var chosen = walked;
            var chosenState = walkState;
            if (blocked && frame.StepOffset > 0f && displacement.Y <= 0f &&
                TryStepUp(pos, horizontal, frame, state, out var stepped, out var stepState) &&
                HorizontalDistance(stepped, pos) > HorizontalDistance(walked, pos) + 1e-4f)
            {
                chosen = stepped;
                chosenState = stepState;
            }
            pos = chosen;
            state = chosenState;
            if (wasGrounded && displacement.Y <= 0f && frame.StepOffset > 0f && !state.Grounded)
                SnapDown(ref pos, frame.StepOffset, frame, ref state);
        }
        if (vertical.LengthSquared() > 1e-12f)
        {
            Slide(ref pos, vertical, walking: false, frame, ref state, out _);
        }
        if (displacement.LengthSquared() <= 1e-12f)
        {
            PushOut(ref pos, frame);
            // A move of nothing still tells whether the capsule stands on something.
            SnapDown(ref pos, frame.Skin, frame, ref state);
        }

        var delta = pos - start;
        if (delta != Vector3.Zero) t.Position += delta;
        PlaceCharacter(cap);
        cap.Contacts = state.Contacts;
        cap.IsGrounded = state.Grounded;
        cap.Ground = state.Grounded ? state.Ground : null;
        cap.HasHit = state.HasHit;
        if (state.HasHit) cap.LastHit = state.Last;
        cap.LastDisplacement = delta;
        return state.Contacts;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Moves along <paramref name="displacement"/>, sliding along what it meets. Walking treats slopes beyond the limit as walls.</summary>
    private void Slide(ref Vector3 pos, Vector3 displacement, bool walking, in CapsuleFrame frame, ref MoveState state, out bool blocked)
    {
        blocked = false;
        var remaining = displacement;
        var firstDir = Vector3.Normalize(displacement);
        var previousNormal = Vector3.Zero;
        int pushOuts = 0;
        for (int i = 0; i < SlideIterations; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!SweepCapsule(pos, frame.Radius, frame.Half, dir, len + frame.Skin, frame.Filter, pushOuts >= 2, out var hit))
            {
                pos += remaining;
                break;
            }
            if (hit.StartedInside)
            {
                // Started inside something: push out and try again; after two tries ignore what still overlaps.
                if (!PushOut(ref pos, frame)) pushOuts = 2;
                else pushOuts++;
                i--;
                if (pushOuts > 3) break;
                continue;
            }
            float travel = Math.Clamp(hit.Distance - frame.Skin, 0f, len);
            pos += dir * travel;
            var n = hit.Normal;
            Record(ref state, hit, n, dir, travel, frame);
            var slideNormal = n;
            if (walking && n.Y < frame.CosSlope)
            {
                blocked = true;
                slideNormal = new Vector3(n.X, 0f, n.Z);
                float l = slideNormal.Length();
                if (l < 1e-4f) break;
                slideNormal /= l;
            }
            remaining = dir * (len - travel);
            bool walkable = n.Y >= frame.CosSlope;
            if (!walking && walkable && dir.Y < 0f) break; // falling onto walkable ground: stand, do not slide down it
            float horizontalBefore = MathF.Sqrt(remaining.X * remaining.X + remaining.Z * remaining.Z);
            remaining -= slideNormal * Vector3.Dot(remaining, slideNormal);
            if (walking && walkable)
            {
                // Up or down a walkable slope at the speed asked for over the ground, not slowed by the tilt.
                float horizontalAfter = MathF.Sqrt(remaining.X * remaining.X + remaining.Z * remaining.Z);
                if (horizontalAfter > 1e-6f) remaining *= horizontalBefore / horizontalAfter;
            }
            if (previousNormal != Vector3.Zero && Vector3.Dot(remaining, previousNormal) < -1e-6f)
            {
                // In a crease between two surfaces: only the line where they meet is left.
                var crease = Vector3.Cross(previousNormal, slideNormal);
                float cl = crease.Length();
                if (cl < 1e-4f) break;
                crease /= cl;
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            if (Vector3.Dot(remaining, firstDir) <= 1e-6f) break;
            previousNormal = slideNormal;
        }
    }

    private static void Record(ref MoveState state, in SweepHit hit, Vector3 normal, Vector3 dir, float travel, in CapsuleFrame frame)
    {
        if (normal.Y >= BelowNormalY) state.Contacts |= MoveContacts.Below;
        else if (normal.Y <= -BelowNormalY) state.Contacts |= MoveContacts.Above;
        else state.Contacts |= MoveContacts.Sides;
        if (normal.Y >= BelowNormalY)
        {
            state.Grounded = true;
            state.Ground = hit.Collider;
        }
        state.HasHit = true;
        state.Last = new CapsuleHit(hit.Collider, hit.Point, normal, dir, travel);
    }

    /// <summary>Up by the step offset, across, and down again; true when that lands on walkable ground (or on nothing, over a gap).</summary>
    private bool TryStepUp(Vector3 from, Vector3 horizontal, in CapsuleFrame frame, MoveState before, out Vector3 pos, out MoveState state)
    {
        pos = from;
        state = before;
        float lifted = frame.StepOffset;
        if (SweepCapsule(pos, frame.Radius, frame.Half, Axes.Up, frame.StepOffset + frame.Skin, frame.Filter, true, out var up))
            lifted = Math.Clamp(up.Distance - frame.Skin, 0f, frame.StepOffset);
        if (lifted < frame.Skin) return false;
        pos.Y += lifted;
        Slide(ref pos, horizontal, walking: true, frame, ref state, out _);
        float drop = lifted + frame.Skin;
        if (SweepCapsule(pos, frame.Radius, frame.Half, -Axes.Up, drop + frame.Skin, frame.Filter, true, out var down))
        {
            // What it lands on must be within a step of its feet, and flat enough to stand on.
            float feet = from.Y - frame.Half - frame.Radius;
            if (down.Point.Y - feet > frame.StepOffset + frame.Skin) return false;
            if (down.Normal.Y < frame.CosSlope && !WalkableJustPast(down.Point, horizontal, frame)) return false;
            pos.Y -= Math.Clamp(down.Distance - frame.Skin, 0f, drop);
            Record(ref state, down, down.Normal, -Axes.Up, down.Distance, frame);
        }
        else pos.Y -= lifted;
        // Rolling over an edge while up there must not carry it higher than a step.
        return pos.Y - from.Y <= frame.StepOffset + frame.Skin;
    }

    /// <summary>
    /// Landing on the edge of a step gives a tilted contact; what counts is the surface just beyond
    /// the edge, where the capsule is going. A slope too steep to walk stays too steep here.
    /// </summary>
    private bool WalkableJustPast(Vector3 contact, Vector3 horizontal, in CapsuleFrame frame)
    {
        var ahead = Vector3.Normalize(horizontal) * 0.02f;
        var origin = contact + ahead + new Vector3(0f, 0.05f, 0f);
        return Raycast(origin, -Axes.Up, 0.1f, frame.Filter, out var hit) && hit.Normal.Y >= frame.CosSlope;
    }

    /// <summary>Keeps a walking capsule on the ground down small steps and slopes.</summary>
    private void SnapDown(ref Vector3 pos, float depth, in CapsuleFrame frame, ref MoveState state)
    {
        if (!SweepCapsule(pos, frame.Radius, frame.Half, -Axes.Up, depth + frame.Skin, frame.Filter, true, out var down)) return;
        // Anything under the lower half counts, a step's edge included: walking over it must not launch the capsule.
        if (down.Normal.Y < BelowNormalY) return;
        pos.Y -= Math.Clamp(down.Distance - frame.Skin, 0f, depth);
        Record(ref state, down, down.Normal, -Axes.Up, down.Distance, frame);
    }

    /// <summary>Pushes the capsule out of whatever it is inside, deepest first; true when it moved.</summary>
    private bool PushOut(ref Vector3 pos, in CapsuleFrame frame)
    {
        bool moved = LiftAboveTerrain(ref pos, frame);
        for (int i = 0; i < PushOutIterations; i++)
        {
            if (!ComputePushOut(pos, frame.Radius, frame.Half, frame.Skin, frame.Filter, out var push)) break;
            pos += push;
            moved = true;
        }
        return moved;
    }

    /// <summary>A capsule sunk into a terrain (bottom below the surface, top above it) is stood back on the surface.</summary>
    private bool LiftAboveTerrain(ref Vector3 pos, in CapsuleFrame frame)
    {
        bool moved = false;
        for (int i = 0; i < Terrains.Count; i++)
        {
            var terrain = Terrains[i];
            if (terrain.Body == null || !frame.Filter.Accepts(terrain)) continue;
            if (!terrain.TrySampleHeight(pos.X, pos.Z, out var ground)) continue;
            float bottom = pos.Y - frame.Half - frame.Radius;
            float top = pos.Y + frame.Half + frame.Radius;
            if (bottom < ground - frame.Skin && top > ground)
            {
                pos.Y = ground + frame.Half + frame.Radius + frame.Skin;
                moved = true;
            }
        }
        return moved;
    }
}
