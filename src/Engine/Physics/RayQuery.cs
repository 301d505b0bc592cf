using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironwake.Engine.Physics;

/// <summary>
/// One ray query in progress: what it looks for and what it found so far, with the broad phase's
/// filters bound to it. The scene keeps one for its own queries; work spread over threads (the
/// navigation bake) gives each thread its own, since the broad phase may be read from many
/// threads at once while nothing moves.
/// </summary>
internal sealed class RayQuery
{
    private readonly DynamicTree.RayCastFilterPre pre;
    private readonly DynamicTree.RayCastFilterPost post;
    private QueryFilter filter;
    private bool collectAll;
    private bool onePerCollider = true;
    private List<RayHit>? hits;
    private Vector3 origin, direction;
    private float limit;
    private Collider? triangleCollider;
    private float triangleDistance;
    private Vector3 triangleNormal;

    public RayQuery()
    {
        pre = Pre;
        post = Post;
    }

    public bool Cast(DynamicTree tree, Vector3 from, Vector3 dir, float maxDistance, in QueryFilter f, out RayHit hit)
    {
        hit = default;
        Begin(from, dir, maxDistance, f, null);
        bool found = tree.RayCast(JitterMath.V(from), JitterMath.V(dir), MathF.BitIncrement(maxDistance), pre, post, out var proxy, out var normal, out var lambda);
        if (triangleCollider != null && (!found || triangleDistance < lambda))
        {
            hit = new RayHit(triangleCollider, from + dir * triangleDistance, triangleNormal, triangleDistance);
            found = true;
        }
        else if (found && PhysicsScene.ColliderOf(proxy!) is { } c)
        {
            hit = new RayHit(c, from + dir * lambda, JitterMath.V(normal), lambda);
        }
        else found = false;
        triangleCollider = null;
        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the hits on the ray, nearest first.</summary>
    public int CastAll(DynamicTree tree, Vector3 from, Vector3 dir, float maxDistance, in QueryFilter f, List<RayHit> results, bool oneEach)
    {
        Begin(from, dir, maxDistance, f, results);
        onePerCollider = oneEach;
        tree.RayCast(JitterMath.V(from), JitterMath.V(dir), MathF.BitIncrement(maxDistance), pre, post, out _, out _, out _);
        hits = null;
        collectAll = false;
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

    private void Begin(Vector3 from, Vector3 dir, float maxDistance, in QueryFilter f, List<RayHit>? all)
    {
        filter = f;
        origin = from;
        direction = dir;
        limit = maxDistance;
        collectAll = all != null;
        hits = all;
        onePerCollider = true;
        triangleCollider = null;
        triangleDistance = float.MaxValue;
    }

    private bool Pre(IDynamicTreeProxy proxy)
    {
        var c = PhysicsScene.ColliderOf(proxy);
        if (c == null || !filter.Accepts(c)) return false;
        if (proxy is not TriangleShape tri) return true;
        // Triangles are tested here, from both sides and edge-tight, and never by the library.
        tri.GetWorldVertices(out var a, out var b, out var cc);
        float reach = collectAll ? limit : MathF.Min(limit, triangleDistance);
        if (TriangleRay.Intersect(origin, direction, JitterMath.V(a), JitterMath.V(b), JitterMath.V(cc), reach, out var t, out var n))
        {
            if (collectAll) Add(new RayHit(c, origin + direction * t, n, t));
            else if (t < triangleDistance)
            {
                triangleDistance = t;
                triangleNormal = n;
                triangleCollider = c;
            }
        }
        return false;
    }

    private bool Post(DynamicTree.RayCastResult result)
    {
        // A ray that starts inside a shape does not hit that shape.
        if (result.Lambda <= 0f && result.Normal.Equals(JVector.Zero)) return false;
        if (!collectAll) return true;
        if (result.Entity != null && PhysicsScene.ColliderOf(result.Entity) is { } c)
            Add(new RayHit(c, origin + direction * result.Lambda, JitterMath.V(result.Normal), result.Lambda));
        return false;
    }

    private void Add(RayHit hit)
    {
        var list = hits!;
        if (!onePerCollider)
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
}
