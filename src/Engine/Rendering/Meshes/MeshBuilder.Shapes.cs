using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// A flat rectangle facing along <paramref name="normal"/>, <paramref name="width"/> across
    /// (to the right of a viewer in front) and <paramref name="height"/> along <paramref name="up"/>.
    /// </summary>
    public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float width, float height, Color color)
    {
        // A viewer in front looks along -normal; their right is up × forward.
        var right = Vector3.Normalize(Vector3.Cross(normal, up)) * (width * 0.5f);
        var u = Vector3.Normalize(up) * (height * 0.5f);
        AddQuad(center - right - u, center + right - u, center + right + u, center - right + u, color);
    }

    /// <summary>An axis-aligned box with flat faces.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        AddFace(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Axes.Up, size.Z, size.Y, color);
        AddFace(center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Axes.Up, size.Z, size.Y, color);
        AddFace(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Axes.Up, size.X, size.Y, color);
        AddFace(center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, Axes.Up, size.X, size.Y, color);
        AddFace(center + new Vector3(0, h.Y, 0), Axes.Up, Vector3.UnitZ, size.X, size.Z, color);
        AddFace(center - new Vector3(0, h.Y, 0), -Axes.Up, -Vector3.UnitZ, size.X, size.Z, color);
    }

    /// <summary>A horizontal rectangle facing up, centred on <paramref name="center"/>, split into cells.</summary>
    public void AddPlane(Vector3 center, float width, float depth, Color color, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int start = VertexCount;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float px = -width * 0.5f + width * x / cellsX;
                float pz = -depth * 0.5f + depth * z / cellsZ;
                AddVertex(center + new Vector3(px, 0, pz), Axes.Up, new Vector2(px + width * 0.5f, depth * 0.5f - pz), color);
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = start + z * row + x;
                AddTriangle(a, a + 1, a + row + 1);
                AddTriangle(a, a + row + 1, a + row);
            }
    }

    /// <summary>
    /// A tube standing on the Y axis from <paramref name="baseCenter"/> up, its radius going from
    /// <paramref name="bottomRadius"/> to <paramref name="topRadius"/> (a cone when one is 0), with
    /// smooth sides and flat caps.
    /// </summary>
    public void AddTube(Vector3 baseCenter, float bottomRadius, float topRadius, float height, Color color, int segments = 12, bool caps = true)
    {
        segments = Math.Max(3, segments);
        // The side's normal leans up as the tube narrows.
        float slope = (bottomRadius - topRadius) / Math.Max(1e-6f, height);
        int start = VertexCount;
        float circumference = MathF.Tau * Math.Max(bottomRadius, topRadius);
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            float u = circumference * i / segments;
            AddVertex(baseCenter + new Vector3(c * bottomRadius, 0, s * bottomRadius), n, new Vector2(u, height), color);
            AddVertex(baseCenter + new Vector3(c * topRadius, height, s * topRadius), n, new Vector2(u, 0), color);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            AddTriangle(b0, b1, t1);
            AddTriangle(b0, t1, t0);
        }
        if (!caps) return;
        if (topRadius > 1e-6f) AddDisc(baseCenter + new Vector3(0, height, 0), topRadius, up: true, color, segments);
        if (bottomRadius > 1e-6f) AddDisc(baseCenter, bottomRadius, up: false, color, segments);
    }

    /// <summary>A flat round disc in the horizontal plane, facing up or down.</summary>
    public void AddDisc(Vector3 center, float radius, bool up, Color color, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var n = up ? Axes.Up : -Axes.Up;
        int c = AddVertex(center, n, new Vector2(radius, radius), color);
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            AddVertex(center + p, n, new Vector2(p.X + radius, radius - p.Z), color);
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) AddTriangle(c, first + i, first + i + 1);
            else AddTriangle(c, first + i + 1, first + i);
        }
    }

    public void AddCylinder(Vector3 baseCenter, float radius, float height, Color color, int segments = 12) =>
        AddTube(baseCenter, radius, radius, height, color, segments);

    public void AddCone(Vector3 baseCenter, float radius, float height, Color color, int segments = 12) =>
        AddTube(baseCenter, radius, 0f, height, color, segments);

    /// <summary>A smooth sphere of <paramref name="rings"/> bands from pole to pole.</summary>
    public void AddSphere(Vector3 center, float radius, Color color, int segments = 16, int rings = 10) =>
        AddRoundedColumn(center, radius, 0f, color, segments, rings);

    /// <summary>A capsule standing on the Y axis: <paramref name="height"/> from end to end, both ends half spheres.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, Color color, int segments = 16, int rings = 10) =>
        AddRoundedColumn(center, radius, Math.Max(0f, height - 2f * radius), color, segments, rings);

    // A sphere cut at its equator with the halves pulled apart by straight: sphere at 0, capsule above it.
    private void AddRoundedColumn(Vector3 center, float radius, float straight, Color color, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1)); // even, so the equator is a ring of its own
        int half = rings / 2;
        int start = VertexCount;
        int ringCount = 0;
        for (int j = 0; j <= rings; j++)
        {
            // The equator appears twice when there is a straight part: once for each half.
            int copies = j == half && straight > 0f ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                bool upper = j > half || (j == half && copy == 1);
                float lat = -MathF.PI / 2f + MathF.PI * j / rings;
                float y = MathF.Sin(lat), r = MathF.Cos(lat);
                var offset = new Vector3(0, (upper ? 0.5f : -0.5f) * straight, 0);
                for (int i = 0; i <= segments; i++)
                {
                    float a = MathF.Tau * i / segments;
                    var n = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                    float v = (rings - j) * MathF.PI * radius / rings + (upper ? 0f : straight);
                    AddVertex(center + offset + n * radius, n, new Vector2(MathF.Tau * radius * i / segments, v), color);
                }
                ringCount++;
            }
        }
        int row = segments + 1;
        for (int k = 0; k < ringCount - 1; k++)
            for (int i = 0; i < segments; i++)
            {
                int b0 = start + k * row + i, b1 = b0 + 1, t0 = b0 + row, t1 = t0 + 1;
                AddTriangle(b0, b1, t1);
                AddTriangle(b0, t1, t0);
            }
    }
}

/// <summary>Ready-made meshes of the basic shapes, each centred on its own origin (tubes stand on it).</summary>
public static class Shapes
{
    public static Mesh Box(Vector3 size, Color? color = null) => Make("Box", b => b.AddBox(Vector3.Zero, size, color ?? Color.White));
    public static Mesh Cube(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    public static Mesh Plane(float width, float depth, Color? color = null, int cellsX = 1, int cellsZ = 1) =>
        Make("Plane", b => b.AddPlane(Vector3.Zero, width, depth, color ?? Color.White, cellsX, cellsZ));

    /// <summary>A cylinder centred on its origin, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius, float height, Color? color = null, int segments = 12) =>
        Make("Cylinder", b => b.AddCylinder(new Vector3(0, -height / 2f, 0), radius, height, color ?? Color.White, segments));

    /// <summary>A cone standing on its origin, its tip <paramref name="height"/> above.</summary>
    public static Mesh Cone(float radius, float height, Color? color = null, int segments = 12) =>
        Make("Cone", b => b.AddCone(Vector3.Zero, radius, height, color ?? Color.White, segments));

    public static Mesh Sphere(float radius, Color? color = null, int segments = 16, int rings = 10) =>
        Make("Sphere", b => b.AddSphere(Vector3.Zero, radius, color ?? Color.White, segments, rings));

    public static Mesh Capsule(float radius, float height, Color? color = null, int segments = 16, int rings = 10) =>
        Make("Capsule", b => b.AddCapsule(Vector3.Zero, radius, height, color ?? Color.White, segments, rings));

    private static Mesh Make(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.Build(name);
    }
}
