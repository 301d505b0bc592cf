using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles and turns them into one or more <see cref="Mesh"/>es. Shapes
/// are added in place (AddBox, AddCylinder, ...) or whole meshes are merged under a transform, so
/// a house, a locomotive or a row of sleepers becomes a handful of meshes instead of hundreds.
/// Triangles are given counter-clockwise as seen from their front.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, CurrentColor);

    /// <summary>A triangle of three existing vertices, counter-clockwise as seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// A flat quad; corners counter-clockwise as seen from the front, so with v0 bottom-left the
    /// order is bottom-right, top-right, top-left. UVs are metres along v0→v1 and up from the top
    /// edge (V grows downward, like the rows of a texture).
    /// </summary>
    public void AddQuad(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3, Color color)
    {
        var n = FaceNormal(v0, v1, v2);
        float uLen = (v1 - v0).Length();
        float vLen = (v3 - v0).Length();
        int i0 = AddVertex(v0, n, new Vector2(0, vLen), color);
        int i1 = AddVertex(v1, n, new Vector2(uLen, vLen), color);
        int i2 = AddVertex(v2, n, new Vector2(uLen, 0), color);
        int i3 = AddVertex(v3, n, new Vector2(0, 0), color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>The outward normal of a triangle wound counter-clockwise from the front, in this left-handed world.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(c - a, b - a);
        float len = n.Length();
        return len < 1e-12f ? Axes.Up : n / len;
    }

    /// <summary>Merges a mesh moved by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var t = tint ?? Color.White;
        // Normals follow the inverse transpose so non-uniform scale keeps them square to the surface.
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = transform.GetDeterminant() < 0f;
        int start = positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float len = n.Length();
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), len < 1e-12f ? Axes.Up : n / len, mesh.Uvs[i], mesh.Colors[i] * t);
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // A mirror turns the winding over: swap two corners to keep fronts in front.
            if (mirrored) AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            else AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        }
    }

    public void AddMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        AddMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
    }

    /// <summary>One mesh of everything added; throws when that is more than a mesh can hold (use <see cref="BuildParts"/>).</summary>
    public Mesh Build(string name)
    {
        if (positions.Count > Mesh.MaxVertices)
            throw new InvalidOperationException($"Mesh \"{name}\" would have {positions.Count} vertices, more than the {Mesh.MaxVertices} one mesh holds; use BuildParts.");
        return new Mesh(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    /// <summary>
    /// Everything added, split into meshes of at most <paramref name="maxVertices"/> vertices
    /// each; triangles stay whole and keep their order.
    /// </summary>
    public List<Mesh> BuildParts(string name, int maxVertices = Mesh.MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var parts = new List<Mesh>();
        if (positions.Count <= maxVertices)
        {
            parts.Add(Build(name));
            return parts;
        }
        var remap = new Dictionary<int, int>();
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var u = new List<Vector2>();
        var ix = new List<int>();
        void Flush()
        {
            if (ix.Count == 0) return;
            parts.Add(new Mesh($"{name} {parts.Count + 1}", p.ToArray(), n.ToArray(), c.ToArray(), u.ToArray(), ix.ToArray()));
            remap.Clear(); p.Clear(); n.Clear(); c.Clear(); u.Clear(); ix.Clear();
        }
        for (int t = 0; t < indices.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(indices[t + k])) fresh++;
            if (p.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = indices[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = p.Count;
                    remap[src] = dst;
                    p.Add(positions[src]); n.Add(normals[src]); c.Add(colors[src]); u.Add(uvs[src]);
                }
                ix.Add(dst);
            }
        }
        Flush();
        return parts;
    }
}
