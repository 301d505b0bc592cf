using System.Numerics;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Ray against one triangle, from either side, with a little tolerance on the edges so a ray that
/// lands exactly on the edge two triangles share (the diagonal of a terrain quad) still hits.
/// </summary>
internal static class TriangleRay
{
    private const float EdgeTolerance = 1e-5f;

    /// <summary>The distance along the unit <paramref name="dir"/> to the triangle, and its normal turned to face the ray.</summary>
    public static bool Intersect(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        float scale = e1.LengthSquared() * e2.LengthSquared();
        if (det * det <= 1e-14f * scale) return false; // parallel to the plane, or a degenerate triangle
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxDistance) return false;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        distance = t;
        normal = n;
        return true;
    }
}
