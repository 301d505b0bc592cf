using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// A 2D profile swept along a path: rails and their ballast along the track's curve, the walls of
/// a house around its floor plan, a fence, a kerb. The profile's X is to the right of the path's
/// direction and its Y is up. A closed profile (a solid bar) is given counter-clockwise as seen
/// looking along the path; an open profile (a wall's face) shows its front on the right of its
/// direction of travel.
/// </summary>
public static class Extrusion
{
    public static void Add(MeshBuilder builder, ReadOnlySpan<Vector2> profile, IReadOnlyList<Vector3> path, Color color,
        bool closedProfile = true, bool closedPath = false, bool caps = false, Vector3? up = null)
    {
        if (profile.Length < 2) throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        if (path.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(path));
        var worldUp = up ?? Axes.Up;
        int rings = closedPath ? path.Count + 1 : path.Count;

        // One frame (origin, right, up) per ring; corners are mitred so the walls keep their thickness.
        var origins = new Vector3[rings];
        var rights = new Vector3[rings];
        var ups = new Vector3[rings];
        var along = new float[rings];
        for (int r = 0; r < rings; r++)
        {
            int i = r % path.Count;
            var p = path[i];
            Vector3 inDir, outDir;
            if (closedPath)
            {
                inDir = p - path[(i - 1 + path.Count) % path.Count];
                outDir = path[(i + 1) % path.Count] - p;
            }
            else
            {
                inDir = i > 0 ? p - path[i - 1] : path[1] - path[0];
                outDir = i < path.Count - 1 ? path[i + 1] - p : p - path[i - 1];
            }
            inDir = SafeNormal(inDir);
            outDir = SafeNormal(outDir);
            var tangent = SafeNormal(inDir + outDir);
            if (tangent == Vector3.Zero) tangent = outDir;
            var right = SafeNormal(Vector3.Cross(worldUp, tangent));
            if (right == Vector3.Zero) right = Vector3.UnitX;
            var ringUp = Vector3.Cross(tangent, right);
            // Mitre: stretch sideways by 1 / cos(half the turn), bounded for hairpins.
            float cosHalf = Math.Max(0.35f, Vector3.Dot(tangent, outDir));
            origins[r] = p;
            rights[r] = right / cosHalf;
            ups[r] = ringUp;
            along[r] = r == 0 ? 0f : along[r - 1] + Vector3.Distance(path[(r - 1) % path.Count], p);
        }

        // Orientation of a closed profile: clockwise ones are turned round so fronts face out.
        bool flip = closedProfile && SignedArea(profile) < 0f;
        int edges = closedProfile ? profile.Length : profile.Length - 1;
        float u0 = 0f;
        for (int e = 0; e < edges; e++)
        {
            var a2 = profile[e];
            var b2 = profile[(e + 1) % profile.Length];
            if (flip) (a2, b2) = (b2, a2);
            var d = b2 - a2;
            float len = d.Length();
            if (len < 1e-6f) continue;
            // Outward normal of an edge of a counter-clockwise profile: to the right of its direction.
            var n2 = new Vector2(d.Y, -d.X) / len;
            int start = builder.VertexCount;
            for (int r = 0; r < rings; r++)
            {
                var n = SafeNormal(rights[r] * n2.X + ups[r] * n2.Y);
                builder.AddVertex(origins[r] + rights[r] * a2.X + ups[r] * a2.Y, n, new Vector2(u0, along[r]), color);
                builder.AddVertex(origins[r] + rights[r] * b2.X + ups[r] * b2.Y, n, new Vector2(u0 + len, along[r]), color);
            }
            for (int r = 0; r < rings - 1; r++)
            {
                int a0 = start + r * 2, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                builder.AddTriangle(a0, a1, b1);
                builder.AddTriangle(a0, b1, b0);
            }
            u0 += len;
        }

        if (caps && closedProfile && !closedPath)
        {
            AddCap(builder, profile, origins[0], rights[0], ups[0], -SafeNormal(Vector3.Cross(rights[0], ups[0])), flip, color, front: false);
            int last = rings - 1;
            AddCap(builder, profile, origins[last], rights[last], ups[last], SafeNormal(Vector3.Cross(rights[last], ups[last])), flip, color, front: true);
        }
    }

    /// <summary>A new mesh of one profile along one path.</summary>
    public static Mesh Build(string name, ReadOnlySpan<Vector2> profile, IReadOnlyList<Vector3> path, Color color,
        bool closedProfile = true, bool closedPath = false, bool caps = false)
    {
        var b = new MeshBuilder();
        Add(b, profile, path, color, closedProfile, closedPath, caps);
        return b.Build(name);
    }

    // A fan over a convex profile at one end of the path; the start cap faces back, the end cap forward.
    private static void AddCap(MeshBuilder builder, ReadOnlySpan<Vector2> profile, Vector3 origin, Vector3 right, Vector3 up,
        Vector3 normal, bool flip, Color color, bool front)
    {
        int start = builder.VertexCount;
        foreach (var p in profile)
            builder.AddVertex(origin + right * p.X + up * p.Y, normal, p, color);
        // Seen from behind the path the counter-clockwise profile looks clockwise, and from ahead the other way round.
        bool reverse = front ^ flip;
        for (int i = 1; i < profile.Length - 1; i++)
        {
            if (reverse) builder.AddTriangle(start, start + i + 1, start + i);
            else builder.AddTriangle(start, start + i, start + i + 1);
        }
    }

    private static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    private static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l < 1e-9f ? Vector3.Zero : v / l;
    }
}
