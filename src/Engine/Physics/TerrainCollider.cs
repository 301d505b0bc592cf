using System.Numerics;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Ground given as a height field: <see cref="Columns"/> × <see cref="Rows"/> heights,
/// <see cref="Spacing"/> metres apart, laid out from the object's origin along +X (columns) and +Z
/// (rows), row after row. It is a <see cref="MeshCollider"/> made from those heights, and it can
/// answer "how high is the ground here" directly, which the character capsule uses to lift itself
/// back up when it is found below the surface. A terrain without heights works from
/// <see cref="MeshCollider.Vertices"/> and <see cref="MeshCollider.Indices"/> like any mesh.
/// </summary>
public sealed class TerrainCollider : MeshCollider
{
    public int Columns;
    public int Rows;
    public float Spacing = 1f;
    public float[]? Heights;

    private float[]? generatedFrom;
    private int generatedColumns, generatedRows, heightsVersion, generatedVersion;
    private float generatedSpacing;
    private Vector3[]? generatedVertices;
    private int[]? generatedIndices;

    public void SetHeights(int columns, int rows, float spacing, float[] heights)
    {
        Columns = columns;
        Rows = rows;
        Spacing = spacing;
        Heights = heights;
        heightsVersion++;
    }

    /// <summary>Tells the physics system that <see cref="Heights"/> was changed in place.</summary>
    public void HeightsEdited() => heightsVersion++;

    private bool HeightsValid =>
        Heights != null && Columns >= 2 && Rows >= 2 && (long)Columns * Rows == Heights.Length && Positive(Spacing);

    internal override bool GetMesh(out Vector3[]? vertices, out int[]? indices)
    {
        if (Heights == null) return base.GetMesh(out vertices, out indices);
        vertices = null;
        indices = null;
        if (!HeightsValid) return false;
        if (generatedVertices == null || !ReferenceEquals(generatedFrom, Heights) || generatedColumns != Columns ||
            generatedRows != Rows || generatedSpacing != Spacing || generatedVersion != heightsVersion)
        {
            Generate();
        }
        vertices = generatedVertices;
        indices = generatedIndices;
        return true;
    }

    private void Generate()
    {
        var h = Heights!;
        var verts = new Vector3[Columns * Rows];
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
                verts[j * Columns + i] = new Vector3(i * Spacing, h[j * Columns + i], j * Spacing);
        var idx = new int[(Columns - 1) * (Rows - 1) * 6];
        int k = 0;
        for (int j = 0; j < Rows - 1; j++)
            for (int i = 0; i < Columns - 1; i++)
            {
                int a = j * Columns + i, b = a + 1, d = a + Columns, c = d + 1;
                idx[k++] = a; idx[k++] = d; idx[k++] = c;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
            }
        generatedVertices = verts;
        generatedIndices = idx;
        generatedFrom = h;
        generatedColumns = Columns;
        generatedRows = Rows;
        generatedSpacing = Spacing;
        generatedVersion = heightsVersion;
    }

    private float[]? builtHeights;
    private int builtColumns, builtRows, builtHeightsVersion;
    private float builtSpacing;

    internal override void RecordBuiltFields()
    {
        base.RecordBuiltFields();
        builtHeights = Heights;
        builtColumns = Columns;
        builtRows = Rows;
        builtSpacing = Spacing;
        builtHeightsVersion = heightsVersion;
    }

    internal override bool FieldsChanged() =>
        base.FieldsChanged() || !ReferenceEquals(builtHeights, Heights) || builtColumns != Columns || builtRows != Rows ||
        builtSpacing != Spacing || builtHeightsVersion != heightsVersion;

    /// <summary>The world height of the surface below or above the world point (x, z); false outside the field or without heights.</summary>
    public bool TrySampleHeight(float x, float z, out float height)
    {
        height = 0f;
        if (!HeightsValid || Object == null) return false;
        var t = Transform;
        var local = t.InverseTransformPoint(new Vector3(x, t.Position.Y, z));
        float fx = local.X / Spacing, fz = local.Z / Spacing;
        if (!(fx >= 0f) || !(fz >= 0f) || fx > Columns - 1 || fz > Rows - 1) return false;
        int i = Math.Min((int)fx, Columns - 2), j = Math.Min((int)fz, Rows - 2);
        float u = fx - i, v = fz - j;
        var h = Heights!;
        float ha = h[j * Columns + i], hb = h[j * Columns + i + 1], hd = h[(j + 1) * Columns + i], hc = h[(j + 1) * Columns + i + 1];
        // The quad is split along a-c: u >= v lies in (a, b, c), the rest in (a, c, d).
        float y = u >= v ? ha + (hb - ha) * u + (hc - hb) * v : ha + (hc - hd) * u + (hd - ha) * v;
        height = t.TransformPoint(new Vector3(local.X, y, local.Z)).Y;
        return float.IsFinite(height);
    }

}
