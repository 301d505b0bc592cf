/*
 * Builds one scene, then times pairs of closures over the same prepared queries: first through
 * PhysicsSystem and the CharacterCapsule, then straight on the Jitter2 tree of the same world.
 * Each direct timing is followed by a row that sets it against the engine's time. The closures
 * share the query arrays and the sink counter. Order matters for the capsule tests, because they
 * leave the player wherever the last call put it, and the last direct test writes to its body.
 * Allocation and the transform scan come at the end and have no direct counterpart.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironwake.Bench;

/// <summary>
/// The engine's ray cast, sphere overlap and capsule move against the same query asked of the
/// collision library directly, in one scene of 10,000 colliders, as ratios from one run.
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int colliders = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        const float size = 500f;
        var capsuleObject = new SceneObject("Player");
        var capsule = new CharacterCapsule { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) };
        capsuleObject.AddComponent(capsule);
        capsuleObject.Transform.Position = new Vector3(0, 0.02f, 0);
        using var host = BenchScenes.Host("Physics bench", () =>
        {
            // The player's capsule is itself a collider, so the field gets one fewer: 10,000 asked
            // for means 9,999 here plus the capsule.
            var field = BenchScenes.Field(colliders - 1, size, 7);
            field.Add(capsuleObject);
            return field;
        });
        var physics = host.GetSystem<PhysicsSystem>();
        var world = physics.World.World!;
        var tree = world.DynamicTree;
        Console.WriteLine($"physics: {colliders} colliders over {size} x {size} m");

        // The same random queries for both sides.
        var rnd = new Random(3);
        // The closures wrap with i % count, so 200,000 calls go through the 4096 queries about 49
        // times.
        const int count = 4096;
        var origins = new Vector3[count];
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            origins[i] = new Vector3((rnd.NextSingle() - 0.5f) * size, 0.2f + rnd.NextSingle() * 2f, (rnd.NextSingle() - 0.5f) * size);
            float a = rnd.NextSingle() * MathF.Tau;
            // The slight downward slope makes a 30 m ray drop about 1.5 m, so rays that start
            // below that height get down to y = 0 unless something stops them first.
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)));
        }

        // Ray cast: the nearest hit within 30 m.
        int sink = 0;
        double engineRay = BenchScenes.Measure(200_000, i =>
        {
            if (physics.Raycast(origins[i % count], directions[i % count], out var hit, 30f)) sink += (int)hit.Distance;
        });
        double rawRay = BenchScenes.Measure(200_000, i =>
        {
            var o = origins[i % count];
            var d = directions[i % count];
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 30f, null, null, out _, out _, out var l)) sink += (int)l;
        });
        BenchScenes.Row("ray cast (first hit, 30 m)", engineRay, rawRay);

        // Sphere overlap: the player's ground check, 0.4 m at the feet.
        var candidates = new List<IDynamicTreeProxy>();
        double engineOverlap = BenchScenes.Measure(200_000, i =>
        {
            var o = origins[i % count];
            if (physics.CheckSphere(new Vector3(o.X, 0.1f, o.Z), 0.4f, LayerMask.Everything)) sink++;
        });
        double rawOverlap = BenchScenes.Measure(200_000, i =>
        {
            var o = origins[i % count];
            var c = new JVector(o.X, 0.1f, o.Z);
            // The tree works on bounding boxes, so the sphere is first widened to a box reaching
            // 0.4 m each way from its centre. That yields candidates only; a shape near a corner
            // of the box may still miss the sphere, which is why the exact test follows.
            var box = new JBoundingBox(c - new JVector(0.4f), c + new JVector(0.4f));
            candidates.Clear();
            tree.Query(candidates, in box);
            var sphere = SupportPrimitives.CreateSphere(0.4f);
            var identity = JQuaternion.Identity;
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape s) continue;
                var body = s.RigidBody;
                var bo = body.Orientation;
                var bp = body.Position;
                // One overlap answers the yes-or-no question, so the loop stops there, and sink
                // rises by at most one a call as on the engine's side. Orientation and position
                // are copied to locals first because a property cannot be passed with an explicit
                // in.
                if (NarrowPhase.Overlap(in sphere, in s, in identity, in bo, in c, in bp)) { sink++; break; }
            }
        });
        BenchScenes.Row("sphere overlap (0.4 m)", engineOverlap, rawOverlap);

        // Capsule move: one fixed step of a sprint (24 m/s), against one sweep of the same capsule.
        var start = new Vector3[count];
        var steps = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            start[i] = new Vector3(origins[i].X, 0.02f, origins[i].Z);
            // 24 m/s for 0.02 s is 0.48 m. The y part is dropped after normalising, so the real
            // step is a hair shorter, about 0.479 m.
            steps[i] = new Vector3(directions[i].X, 0, directions[i].Z) * (24f * 0.02f);
        }
        double engineMove = BenchScenes.Measure(100_000, i =>
        {
            // Every 8 moves the capsule is put somewhere else, like a teleport; in between it walks on.
            if (i % 8 == 0)
            {
                // The position is written while the capsule is disabled. Calls 8 to 15, for
                // example, all use start[1] and steps[1], and only call 8 places the capsule.
                capsule.Enabled = false;
                capsuleObject.Transform.Position = start[(i / 8) % count];
                capsule.Enabled = true;
            }
            capsule.Move(steps[(i / 8) % count]);
        });
        double rawMove = BenchScenes.Measure(100_000, i =>
        {
            // The place is worked out instead of carried over: call 11 sweeps from start[1] plus
            // three steps, even where the engine's capsule would have been stopped by an obstacle.
            // The 0.9 lifts the point from the feet to the capsule's centre, matching Center
            // above.
            var p = start[(i / 8) % count] + new Vector3(0, 0.9f, 0) + steps[(i / 8) % count] * (i % 8);
            var jp = new JVector(p.X, p.Y, p.Z);
            var d = steps[(i / 8) % count];
            float len = d.Length();
            var jd = new JVector(d.X / len, 0, d.Z / len);
            var q = JQuaternion.Identity;
            // Radius 0.4 and half-length 0.5 describe the same capsule as Height 1.8, since 2 *
            // (0.5 + 0.4) = 1.8. The direction must be a unit vector because len carries the
            // distance.
            if (tree.SweepCastCapsule(0.4f, 0.5f, in q, in jp, in jd, len, null, null, out _, out _, out _, out _, out var l)) sink += (int)l;
        });
        BenchScenes.Row("capsule move (24 m/s step)", engineMove, rawMove);
        var body = capsule.Body!;
        double rawMoveAndPlace = BenchScenes.Measure(100_000, i =>
        {
            var p = start[(i / 8) % count] + new Vector3(0, 0.9f, 0) + steps[(i / 8) % count] * (i % 8);
            var jp = new JVector(p.X, p.Y, p.Z);
            var d = steps[(i / 8) % count];
            float len = d.Length();
            var jd = new JVector(d.X / len, 0, d.Z / len);
            var q = JQuaternion.Identity;
            if (tree.SweepCastCapsule(0.4f, 0.5f, in q, in jp, in jd, len, null, null, out _, out _, out _, out _, out var l)) sink += (int)l;
            var down = new JVector(0, -1, 0);
            // The ground sweep starts from the same point as the first sweep and looks 0.3 m down.
            if (tree.SweepCastCapsule(0.4f, 0.5f, in q, in jp, in down, 0.3f, null, null, out _, out _, out _, out _, out l)) sink += (int)l;
            // This moves the player's own body directly, without going through the capsule, so it
            // has to run after the engine's moves have been timed.
            body.Position = jp;
        });
        BenchScenes.Row("  against sweep, ground, place", engineMove, rawMoveAndPlace);
        Console.WriteLine("  (a move slides with up to five sweeps, keeps to the ground and may try a step; the first direct query is one sweep,");
        Console.WriteLine("   the second what a walking move on flat ground needs: the sweep, a sweep down to the ground, moving the body)");

        // Both lists are made once and passed in again on each call, so creating them is not part
        // of the measured bytes.
        var results = new List<RayHit>();
        var found = new List<Collider>();
        double allocated = BenchScenes.Allocated(10_000, i =>
        {
            physics.Raycast(origins[i % count], directions[i % count], out _, 30f);
            physics.RaycastAll(origins[i % count], directions[i % count], 30f, results);
            physics.OverlapSphere(origins[i % count], 2f, found);
            capsule.Move(steps[i % count]);
        });
        Console.WriteLine($"{"allocated (ray, all-hits ray, overlap, move)",-34} {allocated:0} bytes");

        // Keeping moved colliders in step: a scan of all of them, as at the start of every frame.
        double scan = BenchScenes.Measure(2_000, _ => physics.SyncTransforms());
        // The scan time covers the whole scene, so it is also divided by the collider count:
        // 50,000 ns over 10,000 colliders would print as 5.0 ns a collider.
        Console.WriteLine($"{"fixed-step scan of all colliders",-34} engine {scan,9:0} ns   ({scan / colliders:0.0} ns a collider)");
        GC.KeepAlive(sink);
        return 0;
    }
}
