using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

public struct DebugLine
{
    public Vector3 A, B;
    public Color Color;

    public DebugLine(Vector3 a, Vector3 b, Color color) { A = a; B = b; Color = color; }
}

/// <summary>
/// Lines in the world for the developer overlay (F3): collider outlines, navigation paths, rays.
/// Lines last one frame. Systems with a lot to outline subscribe to <see cref="Collecting"/>,
/// which is raised before drawing only while the overlay is shown, so they spend nothing otherwise.
/// </summary>
public sealed class DebugLines
{
    private readonly List<DebugLine> lines = new();

    /// <summary>Whether the overlay is shown (the backend's F3 switches it).</summary>
    public bool Visible { get; set; }

    /// <summary>Raised before drawing while <see cref="Visible"/>: add this frame's lines.</summary>
    public event Action<DebugLines>? Collecting;

    public IReadOnlyList<DebugLine> Lines => lines;
    public int Count => lines.Count;

    /// <summary>A cap on lines a frame, so outlining a huge mesh never stalls the overlay.</summary>
    public int MaxLines { get; set; } = 200_000;
    public bool Full => lines.Count >= MaxLines;

    public void AddLine(Vector3 a, Vector3 b, Color color)
    {
        if (lines.Count < MaxLines) lines.Add(new DebugLine(a, b, color));
    }

    public void AddRay(Ray ray, float length, Color color) => AddLine(ray.Origin, ray.GetPoint(length), color);

    public void AddPath(IReadOnlyList<Vector3> points, Color color, bool closed = false)
    {
        for (int i = 0; i + 1 < points.Count; i++) AddLine(points[i], points[i + 1], color);
        if (closed && points.Count > 2) AddLine(points[^1], points[0], color);
    }

    /// <summary>The twelve edges of a box given by its centre, size and rotation.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
            c[i] = center + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), rotation);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) AddLine(c[i], c[i | bit], color);
    }

    public void AddBounds(Bounds b, Color color) => AddBox(b.Center, b.Size, Quaternion.Identity, color);

    /// <summary>A circle of <paramref name="segments"/> chords around <paramref name="normal"/>.</summary>
    public void AddCircle(Vector3 center, float radius, Vector3 normal, Color color, int segments = 24)
    {
        var n = normal.LengthSquared() < 1e-12f ? Axes.Up : Vector3.Normalize(normal);
        var helper = MathF.Abs(n.Y) < 0.99f ? Axes.Up : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, n)) * radius;
        var v = Vector3.Cross(n, u);
        var prev = center + u;
        for (int i = 1; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = center + u * MathF.Cos(a) + v * MathF.Sin(a);
            AddLine(prev, p, color);
            prev = p;
        }
    }

    /// <summary>Three circles: a wire sphere.</summary>
    public void AddSphere(Vector3 center, float radius, Color color)
    {
        AddCircle(center, radius, Vector3.UnitX, color);
        AddCircle(center, radius, Axes.Up, color);
        AddCircle(center, radius, Vector3.UnitZ, color);
    }

    /// <summary>A capsule whose straight part runs along the rotated Y axis for <paramref name="halfLength"/> each way.</summary>
    public void AddCapsule(Vector3 centre, Quaternion rotation, float radius, float halfLength, Color color)
    {
        var up = Vector3.Transform(Axes.Up, rotation);
        var x = Vector3.Transform(Axes.Right, rotation);
        var z = Vector3.Transform(Axes.Forward, rotation);
        var top = centre + up * halfLength;
        var bottom = centre - up * halfLength;
        AddCircle(top, radius, up, color);
        AddCircle(bottom, radius, up, color);
        AddLine(top + x * radius, bottom + x * radius, color);
        AddLine(top - x * radius, bottom - x * radius, color);
        AddLine(top + z * radius, bottom + z * radius, color);
        AddLine(top - z * radius, bottom - z * radius, color);
        AddArc(top, x, up, radius, color);
        AddArc(top, z, up, radius, color);
        AddArc(bottom, x, -up, radius, color);
        AddArc(bottom, z, -up, radius, color);
    }

    /// <summary>Half a circle from <paramref name="u"/> through <paramref name="v"/> to −u.</summary>
    private void AddArc(Vector3 centre, Vector3 u, Vector3 v, float radius, Color color)
    {
        const int segments = 12;
        var prev = centre + u * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.PI / segments;
            var p = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            AddLine(prev, p, color);
            prev = p;
        }
    }

    internal void Collect()
    {
        if (Visible) Collecting?.Invoke(this);
    }

    public void Clear() => lines.Clear();
}
