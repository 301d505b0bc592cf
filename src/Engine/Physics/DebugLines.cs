using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Physics;

/// <summary>One line of the developer overlay: two world points and a colour (r, g, b, a in 0..1).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Vector4 Colour);

/// <summary>
/// Lines that the desktop backend draws over the world behind the developer key: collider
/// outlines, the navigation surface, the agents' paths. Filled on demand, reused between frames.
/// </summary>
public sealed class DebugLines
{
    public static readonly Vector4 SolidColour = new(1f, 0.6f, 0.1f, 1f);
    public static readonly Vector4 TriggerColour = new(0.2f, 1f, 0.3f, 1f);
    public static readonly Vector4 CharacterColour = new(0.2f, 0.8f, 1f, 1f);
    public static readonly Vector4 InactiveColour = new(0.5f, 0.5f, 0.5f, 0.6f);
    public static readonly Vector4 NavCellColour = new(0.3f, 0.5f, 1f, 0.7f);
    public static readonly Vector4 PathColour = new(1f, 1f, 0.2f, 1f);

    private readonly List<DebugLine> lines = new();

    /// <summary>Lines beyond this count are dropped, so a huge mesh cannot swamp a frame.</summary>
    public int MaxLines { get; set; } = 200_000;

    public IReadOnlyList<DebugLine> Lines => lines;
    public int Count => lines.Count;
    public bool Full => lines.Count >= MaxLines;

    public void Clear() => lines.Clear();

    public void Add(Vector3 from, Vector3 to, Vector4 colour)
    {
        if (lines.Count < MaxLines) lines.Add(new DebugLine(from, to, colour));
    }

    /// <summary>A box given by its centre, rotation and half sizes.</summary>
    public void AddBox(Vector3 centre, Quaternion rotation, Vector3 half, Vector4 colour)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            c[i] = centre + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Add(c[i], c[i | bit], colour);
    }

    /// <summary>A circle in the plane spanned by the unit vectors <paramref name="u"/> and <paramref name="v"/>.</summary>
    public void AddCircle(Vector3 centre, Vector3 u, Vector3 v, float radius, Vector4 colour, int segments = 24)
    {
        var prev = centre + u * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Add(prev, p, colour);
            prev = p;
        }
    }

    public void AddSphere(Vector3 centre, float radius, Vector4 colour)
    {
        AddCircle(centre, Vector3.UnitX, Axes.Up, radius, colour);
        AddCircle(centre, Vector3.UnitX, Vector3.UnitZ, radius, colour);
        AddCircle(centre, Axes.Up, Vector3.UnitZ, radius, colour);
    }

    /// <summary>A capsule whose straight part runs along the rotated Y axis for <paramref name="halfLength"/> each way.</summary>
    public void AddCapsule(Vector3 centre, Quaternion rotation, float radius, float halfLength, Vector4 colour)
    {
        var up = Vector3.Transform(Axes.Up, rotation);
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var z = Vector3.Transform(Vector3.UnitZ, rotation);
        var top = centre + up * halfLength;
        var bottom = centre - up * halfLength;
        AddCircle(top, x, z, radius, colour);
        AddCircle(bottom, x, z, radius, colour);
        foreach (var side in new[] { x, -x, z, -z })
            Add(top + side * radius, bottom + side * radius, colour);
        AddArc(top, x, up, radius, colour);
        AddArc(top, z, up, radius, colour);
        AddArc(bottom, x, -up, radius, colour);
        AddArc(bottom, z, -up, radius, colour);
    }

    private void AddArc(Vector3 centre, Vector3 u, Vector3 v, float radius, Vector4 colour)
    {
        const int segments = 12;
        var prev = centre + u * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.PI / segments;
            var p = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Add(prev, p, colour);
            prev = p;
        }
    }
}
