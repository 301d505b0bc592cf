using System.Numerics;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Ground meshes from a height function over a rectangle of the XZ plane. A big terrain comes
/// out as several chunks, each small enough for one mesh (and each culled on its own).
/// </summary>
public static class Terrain
{
    /// <summary>Most cells along one side of a chunk: (254 + 1)² vertices fit in one mesh.</summary>
    public const int MaxChunkCells = 254;

    /// <summary>
    /// Meshes covering <paramref name="sizeX"/> × <paramref name="sizeZ"/> metres starting at
    /// <paramref name="origin"/> (its corner of least X and Z), <paramref name="cellsX"/> ×
    /// <paramref name="cellsZ"/> cells, heights from <paramref name="height"/>(x, z) in world
    /// metres. Vertex colours come from <paramref name="colour"/>(position, normal) or a grass to
    /// earth blend by slope.
    /// </summary>
    public static List<Mesh> Build(Vector3 origin, float sizeX, float sizeZ, int cellsX, int cellsZ,
        Func<float, float, float> height, Func<Vector3, Vector3, Color>? colour = null, int chunkCells = MaxChunkCells, string name = "Terrain")
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A terrain needs at least one cell each way.");
        chunkCells = Math.Clamp(chunkCells, 1, MaxChunkCells);
        float cellX = sizeX / cellsX, cellZ = sizeZ / cellsZ;
        colour ??= DefaultColour;
        var chunks = new List<Mesh>();
        var builder = new MeshBuilder();
        for (int cz = 0; cz < cellsZ; cz += chunkCells)
            for (int cx = 0; cx < cellsX; cx += chunkCells)
            {
                int nx = Math.Min(chunkCells, cellsX - cx), nz = Math.Min(chunkCells, cellsZ - cz);
                builder.Clear();
                for (int z = 0; z <= nz; z++)
                    for (int x = 0; x <= nx; x++)
                    {
                        float wx = origin.X + (cx + x) * cellX, wz = origin.Z + (cz + z) * cellZ;
                        float h = height(wx, wz);
                        // Normals from the height function itself, so chunk edges match their neighbours.
                        float dx = height(wx + cellX, wz) - height(wx - cellX, wz);
                        float dz = height(wx, wz + cellZ) - height(wx, wz - cellZ);
                        var n = Vector3.Normalize(new Vector3(-dx / (2f * cellX), 1f, -dz / (2f * cellZ)));
                        var p = new Vector3(wx, origin.Y + h, wz);
                        builder.AddVertex(p, n, new Vector2(wx - origin.X, origin.Z + sizeZ - wz), colour(p, n));
                    }
                int row = nx + 1;
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        int a = z * row + x;
                        builder.AddTriangle(a, a + 1, a + row + 1);
                        builder.AddTriangle(a, a + row + 1, a + row);
                    }
                chunks.Add(builder.Build($"{name} {cx / chunkCells},{cz / chunkCells}"));
            }
        return chunks;
    }

    /// <summary>Rolling ground from seeded noise: <paramref name="amplitude"/> metres high, features about <paramref name="featureSize"/> metres across.</summary>
    public static Func<float, float, float> NoiseHeights(int seed, float amplitude, float featureSize, int octaves = 4)
    {
        float inv = 1f / Math.Max(1e-3f, featureSize);
        return (x, z) => (Noise.Fractal(x * inv, z * inv, seed, octaves) - 0.5f) * 2f * amplitude;
    }

    private static readonly Color Grass = new(0.20f, 0.27f, 0.14f);
    private static readonly Color Earth = new(0.27f, 0.22f, 0.16f);

    public static Color DefaultColour(Vector3 position, Vector3 normal)
    {
        float steep = 1f - Math.Clamp((normal.Y - 0.75f) / 0.2f, 0f, 1f);
        float speckle = (Noise.Value(position.X * 0.7f, position.Z * 0.7f, 9173) - 0.5f) * 0.08f;
        var c = Color.Lerp(Grass, Earth, steep);
        return new Color(c.R + speckle, c.G + speckle, c.B + speckle * 0.5f);
    }
}
