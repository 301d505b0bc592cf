using System.Numerics;
using Jitter2.Collision.Shapes;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>
/// A static triangle mesh (buildings, rocks, terrain from the renderer's arrays): vertices in the
/// object's own frame and three indices per triangle. Triangles have no inside: a ray hits them from
/// either side, and a mesh never counts as entering a trigger. Degenerate triangles are skipped; an
/// index out of range or a vertex that is not a number leaves the whole mesh out (logged once).
/// After editing the arrays in place call <see cref="MeshEdited"/>.
/// </summary>
public class MeshCollider : Collider
{
    public Vector3[]? Vertices;
    public int[]? Indices;

    private Vector3[]? builtVertices;
    private int[]? builtIndices;
    private int meshVersion, builtMeshVersion;

    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
        meshVersion++;
    }

    /// <summary>Tells the physics system that the arrays were changed in place.</summary>
    public void MeshEdited() => meshVersion++;

    /// <summary>The vertices and indices the shape is made of (a terrain makes them from its heights).</summary>
    internal virtual bool GetMesh(out Vector3[]? vertices, out int[]? indices)
    {
        vertices = Vertices;
        indices = Indices;
        return true;
    }

    internal override bool TryCreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (!GetMesh(out var v, out var idx) || v == null || idx == null) return false;
        if (idx.Length < 3 || idx.Length % 3 != 0) return false;
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)v.Length) return false;
        var scaled = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            if (!Finite(v[i])) return false;
            scaled[i] = v[i] * scale;
        }
        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<Vector3>(scaled, idx, true);
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        int before = into.Count;
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
        return into.Count > before;
    }

    internal override void RecordBuiltFields()
    {
        builtVertices = Vertices;
        builtIndices = Indices;
        builtMeshVersion = meshVersion;
    }

    internal override bool FieldsChanged() =>
        !ReferenceEquals(Vertices, builtVertices) || !ReferenceEquals(Indices, builtIndices) || meshVersion != builtMeshVersion;

    internal override void AddOutline(DebugLines lines, Color colour, Vector3 around, float radius)
    {
        if (Body == null) return;
        float r2 = radius * radius;
        var shapes = Body.Shapes;
        for (int i = 0; i < shapes.Count && !lines.Full; i++)
        {
            if (shapes[i] is not TriangleShape t) continue;
            t.GetWorldVertices(out var ja, out var jb, out var jc);
            var a = JitterMath.V(ja);
            var b = JitterMath.V(jb);
            var c = JitterMath.V(jc);
            if (Vector3.DistanceSquared(a, around) > r2 && Vector3.DistanceSquared(b, around) > r2 && Vector3.DistanceSquared(c, around) > r2) continue;
            lines.AddLine(a, b, colour);
            lines.AddLine(b, c, colour);
            lines.AddLine(c, a, colour);
        }
    }

}
