using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironwake.Engine.Physics;

/// <summary>What a capsule sweep ran into. The normal is the surface's, pointing back at the capsule.</summary>
internal readonly record struct SweepHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, bool StartedInside);

internal sealed partial class PhysicsScene
{
    // Rays longer than this are cut here: far beyond any scene, well inside what the broad phase handles.
    internal const float FarAway = 1e6f;

    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly RayQuery rays = new();
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;

    // State of the sweep in progress (queries never nest: the filters below run no game code).
    private QueryFilter filter;
    private bool sweepSkipsOverlapped;
    private int stamp;

    private void InitQueries()
    {
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s ? s.RigidBody.Tag as Collider : null;

    internal static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!Collider.Finite(origin) || !Collider.Finite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        direction /= len;
        if (maxDistance > FarAway) maxDistance = FarAway;
        return true;
    }

    // ---- rays ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter f, out RayHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return false;
        Prepare();
        if (world == null) return false;
        return rays.Cast(world.DynamicTree, origin, direction, maxDistance, f, out hit);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with one hit per collider on the ray, nearest first.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter f, List<RayHit> results, bool onePerCollider = true)
    {
        results.Clear();
        if (!ValidRay(origin, ref direction, ref maxDistance)) return 0;
        Prepare();
        if (world == null) return 0;
        return rays.CastAll(world.DynamicTree, origin, direction, maxDistance, f, results, onePerCollider);
    }

    /// <summary>
    /// <see cref="RaycastAll(Vector3, Vector3, float, in QueryFilter, List{RayHit}, bool)"/> for work
    /// spread over threads, each with its own <paramref name="query"/>: the scene must be prepared
    /// first (<see cref="Prepare"/>) and nothing may change in it until every thread is done.
    /// </summary>
    internal int RaycastAll(RayQuery query, Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter f, List<RayHit> results, bool onePerCollider)
    {
        results.Clear();
        if (world == null || !ValidRay(origin, ref direction, ref maxDistance)) return 0;
        return query.CastAll(world.DynamicTree, origin, direction, maxDistance, f, results, onePerCollider);
    }

    // ---- overlaps ----

    internal bool CheckSphere(Vector3 centre, float radius, in QueryFilter f) => OverlapSphere(centre, radius, f, null, firstOnly: true) > 0;

    internal int OverlapSphere(Vector3 centre, float radius, in QueryFilter f, List<Collider>? results, bool firstOnly = false)
    {
        results?.Clear();
        if (!Collider.Finite(centre) || !Collider.Positive(radius)) return 0;
        Prepare();
        if (world == null) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(JitterMath.V(centre - new Vector3(radius)), JitterMath.V(centre + new Vector3(radius)));
        return Overlap(ref sphere, centre, box, f, results, firstOnly);
    }

    /// <summary>Whether an upright capsule (centre, radius, half straight length) overlaps anything the filter takes.</summary>
    internal bool CheckCapsule(Vector3 centre, float radius, float halfLength, in QueryFilter f)
    {
        if (!Collider.Finite(centre) || !Collider.Positive(radius) || !(halfLength >= 0f)) return false;
        Prepare();
        if (world == null) return false;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var ext = new Vector3(radius, radius + halfLength, radius);
        var box = new JBoundingBox(JitterMath.V(centre - ext), JitterMath.V(centre + ext));
        return Overlap(ref capsule, centre, box, f, null, firstOnly: true) > 0;
    }

    /// <summary>Whether an upright cylinder (centre, radius, half height) overlaps anything the filter takes.</summary>
    internal bool CheckCylinder(Vector3 centre, float radius, float halfHeight, in QueryFilter f)
    {
        Prepare();
        return CheckCylinder(centre, radius, halfHeight, f, candidates);
    }

    /// <summary>
    /// <see cref="CheckCylinder(Vector3, float, float, in QueryFilter)"/> for work spread over threads,
    /// each with its own <paramref name="scratch"/> list: the scene must be prepared first and
    /// nothing may change in it until every thread is done.
    /// </summary>
    internal bool CheckCylinder(Vector3 centre, float radius, float halfHeight, in QueryFilter f, List<IDynamicTreeProxy> scratch)
    {
        if (!Collider.Finite(centre) || !Collider.Positive(radius) || !Collider.Positive(halfHeight)) return false;
        if (world == null) return false;
        var cylinder = SupportPrimitives.CreateCylinder(radius, halfHeight);
        var ext = new Vector3(radius, halfHeight, radius);
        var box = new JBoundingBox(JitterMath.V(centre - ext), JitterMath.V(centre + ext));
        return Overlap(ref cylinder, centre, box, f, null, firstOnly: true, scratch) > 0;
    }

    private int Overlap<TShape>(ref TShape shape, Vector3 centre, JBoundingBox box, in QueryFilter f, List<Collider>? results, bool firstOnly,
        List<IDynamicTreeProxy>? scratch = null)
        where TShape : struct, ISupportMappable
    {
        var list = scratch ?? candidates;
        list.Clear();
        world!.DynamicTree.Query(list, in box);
        // A collider of several shapes is counted once; a query that stops at the first needs no
        // marks (and so leaves the colliders untouched, as work on other threads requires).
        int mark = firstOnly ? 0 : ++stamp;
        int found = 0;
        var identity = JQuaternion.Identity;
        var pos = JitterMath.V(centre);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not RigidBodyShape s || s.RigidBody.Tag is not Collider c) continue;
            if ((!firstOnly && c.SeenStamp == mark) || !f.Accepts(c)) continue;
            var body = s.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (!NarrowPhase.Overlap(in shape, in s, in identity, in orientation, in pos, in position)) continue;
            if (!firstOnly) c.SeenStamp = mark;
            found++;
            results?.Add(c);
            if (firstOnly) break;
        }
        list.Clear();
        return found;
    }

    // ---- capsule sweeps and push-out ----

    internal bool SweepCapsule(Vector3 centre, float radius, float halfLength, Vector3 direction, float distance, in QueryFilter f,
        bool skipOverlapped, out SweepHit hit)
    {
        hit = default;
        if (world == null || !(distance > 0f)) return false;
        filter = f;
        sweepSkipsOverlapped = skipOverlapped;
        var orientation = JQuaternion.Identity;
        var pos = JitterMath.V(centre);
        var dir = JitterMath.V(direction);
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, in orientation, in pos, in dir, distance, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (proxy == null || ColliderOf(proxy) is not { } c) return false;
        bool inside = lambda <= 0f && normal.Equals(JVector.Zero);
        hit = new SweepHit(c, JitterMath.V(pointB), -JitterMath.V(normal), lambda, inside);
        return true;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && filter.Accepts(c);

    private bool SweepPost(DynamicTree.SweepCastResult result) =>
        !(sweepSkipsOverlapped && result.Lambda <= 0f && result.Normal.Equals(JVector.Zero));

    /// <summary>How to move an upright capsule out of the deepest thing it is inside (plus the skin); false when it is inside nothing.</summary>
    internal bool ComputePushOut(Vector3 centre, float radius, float halfLength, float skin, in QueryFilter f, out Vector3 push)
    {
        push = Vector3.Zero;
        if (world == null) return false;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var ext = new Vector3(radius + skin, radius + halfLength + skin, radius + skin);
        var box = new JBoundingBox(JitterMath.V(centre - ext), JitterMath.V(centre + ext));
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        var identity = JQuaternion.Identity;
        var pos = JitterMath.V(centre);
        float deepest = 1e-5f;
        bool any = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s.RigidBody.Tag is not Collider c || !f.Accepts(c)) continue;
            var body = s.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (!NarrowPhase.Collision(in capsule, in s, in identity, in orientation, in pos, in position,
                    out _, out _, out var normal, out var penetration))
                continue;
            if (!(penetration > deepest) || !float.IsFinite(penetration)) continue;
            var n = JitterMath.V(normal);
            if (!(n.LengthSquared() > 1e-12f)) continue;
            deepest = penetration;
            push = -Vector3.Normalize(n) * (penetration + skin);
            any = true;
        }
        candidates.Clear();
        return any;
    }
}
