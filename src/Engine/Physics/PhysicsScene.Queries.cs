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
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;

    // State of the query in progress (queries never nest: the filters below run no game code).
    private QueryFilter filter;
    private bool rayCollectAll;
    private bool rayOnePerCollider = true;
    private List<RayHit>? rayHits;
    private Vector3 rayOrigin, rayDirection;
    private float rayLimit;
    private Collider? triangleCollider;
    private float triangleDistance;
    private Vector3 triangleNormal;
    private bool sweepSkipsOverlapped;
    private int stamp;

    private void InitQueries()
    {
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    private static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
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
        BeginRay(origin, direction, maxDistance, f, null);
        bool found = world.DynamicTree.RayCast(JitterMath.V(origin), JitterMath.V(direction), MathF.BitIncrement(maxDistance),
            rayPre, rayPost, out var proxy, out var normal, out var lambda);
        if (triangleCollider != null && (!found || triangleDistance < lambda))
        {
            hit = new RayHit(triangleCollider, origin + direction * triangleDistance, triangleNormal, triangleDistance);
            found = true;
        }
        else if (found && ColliderOf(proxy!) is { } c)
        {
            hit = new RayHit(c, origin + direction * lambda, JitterMath.V(normal), lambda);
        }
        else found = false;
        triangleCollider = null;
        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with one hit per collider on the ray, nearest first.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter f, List<RayHit> results, bool onePerCollider = true)
    {
        results.Clear();
        if (!ValidRay(origin, ref direction, ref maxDistance)) return 0;
        Prepare();
        if (world == null) return 0;
        BeginRay(origin, direction, maxDistance, f, results);
        rayOnePerCollider = onePerCollider;
        world.DynamicTree.RayCast(JitterMath.V(origin), JitterMath.V(direction), MathF.BitIncrement(maxDistance),
            rayPre, rayPost, out _, out _, out _);
        rayHits = null;
        rayCollectAll = false;
        // Insertion sort: a ray passes few colliders, and this allocates nothing.
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > x.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
        return results.Count;
    }

    private void BeginRay(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter f, List<RayHit>? all)
    {
        filter = f;
        rayOrigin = origin;
        rayDirection = direction;
        rayLimit = maxDistance;
        rayCollectAll = all != null;
        rayHits = all;
        triangleCollider = null;
        triangleDistance = float.MaxValue;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || !filter.Accepts(c)) return false;
        if (proxy is not TriangleShape tri) return true;
        // Triangles are tested here, from both sides and edge-tight, and never by the library.
        tri.GetWorldVertices(out var a, out var b, out var cc);
        float limit = rayCollectAll ? rayLimit : MathF.Min(rayLimit, triangleDistance);
        if (TriangleRay.Intersect(rayOrigin, rayDirection, JitterMath.V(a), JitterMath.V(b), JitterMath.V(cc), limit, out var t, out var n))
        {
            if (rayCollectAll) AddRayHit(new RayHit(c, rayOrigin + rayDirection * t, n, t));
            else if (t < triangleDistance)
            {
                triangleDistance = t;
                triangleNormal = n;
                triangleCollider = c;
            }
        }
        return false;
    }

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        // A ray that starts inside a shape does not hit that shape.
        if (result.Lambda <= 0f && result.Normal.Equals(JVector.Zero)) return false;
        if (!rayCollectAll) return true;
        if (result.Entity != null && ColliderOf(result.Entity) is { } c)
            AddRayHit(new RayHit(c, rayOrigin + rayDirection * result.Lambda, JitterMath.V(result.Normal), result.Lambda));
        return false;
    }

    private void AddRayHit(RayHit hit)
    {
        var list = rayHits!;
        if (!rayOnePerCollider)
        {
            list.Add(hit);
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Collider != hit.Collider) continue;
            if (hit.Distance < list[i].Distance) list[i] = hit;
            return;
        }
        list.Add(hit);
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
        if (!Collider.Finite(centre) || !Collider.Positive(radius) || !Collider.Positive(halfHeight)) return false;
        Prepare();
        if (world == null) return false;
        var cylinder = SupportPrimitives.CreateCylinder(radius, halfHeight);
        var ext = new Vector3(radius, halfHeight, radius);
        var box = new JBoundingBox(JitterMath.V(centre - ext), JitterMath.V(centre + ext));
        return Overlap(ref cylinder, centre, box, f, null, firstOnly: true) > 0;
    }

    private int Overlap<TShape>(ref TShape shape, Vector3 centre, JBoundingBox box, in QueryFilter f, List<Collider>? results, bool firstOnly)
        where TShape : struct, ISupportMappable
    {
        candidates.Clear();
        world!.DynamicTree.Query(candidates, in box);
        int mark = ++stamp;
        int found = 0;
        var identity = JQuaternion.Identity;
        var pos = JitterMath.V(centre);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s.RigidBody.Tag is not Collider c) continue;
            if (c.SeenStamp == mark || !f.Accepts(c)) continue;
            var body = s.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (!NarrowPhase.Overlap(in shape, in s, in identity, in orientation, in pos, in position)) continue;
            c.SeenStamp = mark;
            found++;
            results?.Add(c);
            if (firstOnly) break;
        }
        candidates.Clear();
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
