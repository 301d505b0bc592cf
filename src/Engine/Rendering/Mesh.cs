using System.Numerics;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, colours and texture coordinates. Front faces
/// wind counter-clockwise as seen from in front (so, in this left-handed world, the plain cross
/// product of two edges points away from the viewer). A mesh is shared by every renderer that
/// shows it; after changing its arrays call <see cref="MarkChanged"/> so the backend uploads it
/// again — it never uploads a mesh whose <see cref="Version"/> did not move.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may hold: indices are 16 bits wide on the graphics card.</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs, int[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        Validate();
        Bounds = Bounds.FromPoints(positions);
    }

    public string Name { get; set; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Color[] Colors { get; private set; }

    /// <summary>Texture coordinates in metres of surface; the material's texture scale turns them into tiles.</summary>
    public Vector2[] Uvs { get; private set; }

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Bounds Bounds { get; private set; }

    /// <summary>Moves on every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place: refreshes the bounds and asks for a re-upload.</summary>
    public void MarkChanged()
    {
        Validate();
        Bounds = Bounds.FromPoints(Positions);
        Version++;
    }

    /// <summary>Replaces every array at once (their lengths may change).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs, int[] indices)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        MarkChanged();
    }

    /// <summary>Sets every vertex colour (a tinted copy is better when the mesh is shared).</summary>
    public void Paint(Color color)
    {
        for (int i = 0; i < Colors.Length; i++) Colors[i] = color;
        Version++;
    }

    private void Validate()
    {
        int n = Positions.Length;
        if (Normals.Length != n || Colors.Length != n || Uvs.Length != n)
            throw new ArgumentException($"Mesh \"{Name}\": {n} positions but {Normals.Length} normals, {Colors.Length} colours and {Uvs.Length} texture coordinates.");
        if (n > MaxVertices)
            throw new ArgumentException($"Mesh \"{Name}\" has {n} vertices; one mesh holds at most {MaxVertices}. Build it in parts (MeshBuilder.BuildParts).");
        if (Indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": {Indices.Length} indices is not a whole number of triangles.");
        foreach (int i in Indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh \"{Name}\": index {i} is outside its {n} vertices.");
    }

    public override string ToString() => $"Mesh \"{Name}\" ({VertexCount} vertices, {TriangleCount} triangles)";
}
