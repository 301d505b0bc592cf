using System.Numerics;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui.Pictures;

/// <summary>
/// Paints soft-edged shapes into an RGBA picture. Each shape is a signed distance in pixels
/// (negative inside), so edges come out smooth at any size without supersampling.
/// </summary>
internal sealed class Painter
{
    private readonly float[] r, g, b, a;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        int n = width * height;
        r = new float[n]; g = new float[n]; b = new float[n]; a = new float[n];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Lays <paramref name="color"/> over the picture wherever <paramref name="distance"/> is inside.</summary>
    public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

    /// <summary>Like <see cref="Fill(Func{Vector2, float}, Color)"/> with a colour that varies over the picture.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
            if (coverage <= 0f) continue;
            Over(y * Width + x, color(p), coverage);
        }
    }

    private void Over(int i, Color c, float coverage)
    {
        float sa = Math.Clamp(c.A, 0f, 1f) * coverage;
        float da = a[i];
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        r[i] = (c.R * sa + r[i] * da * (1f - sa)) / oa;
        g[i] = (c.G * sa + g[i] * da * (1f - sa)) / oa;
        b[i] = (c.B * sa + b[i] * da * (1f - sa)) / oa;
        a[i] = oa;
    }

    public PixelSprite ToSprite(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < r.Length; i++)
        {
            bytes[i * 4] = ToByte(r[i]);
            bytes[i * 4 + 1] = ToByte(g[i]);
            bytes[i * 4 + 2] = ToByte(b[i]);
            bytes[i * 4 + 3] = ToByte(a[i]);
        }
        return new PixelSprite(name, Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // ---- shapes, as signed distances in pixels ----

    public static Func<Vector2, float> Box(float x0, float y0, float x1, float y1, float round = 0f)
    {
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var half = new Vector2((x1 - x0) * 0.5f - round, (y1 - y0) * 0.5f - round);
        return p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
        };
    }

    public static Func<Vector2, float> Circle(float cx, float cy, float radius)
    {
        var c = new Vector2(cx, cy);
        return p => Vector2.Distance(p, c) - radius;
    }

    public static Func<Vector2, float> Ring(float cx, float cy, float radius, float thickness)
    {
        var c = new Vector2(cx, cy);
        return p => MathF.Abs(Vector2.Distance(p, c) - radius) - thickness * 0.5f;
    }

    /// <summary>A stroke from one point to another with round ends.</summary>
    public static Func<Vector2, float> Line(float x0, float y0, float x1, float y1, float thickness)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1, y1) - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - thickness * 0.5f;
        };
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> shape, Func<Vector2, float> hole) =>
        p => MathF.Max(shape(p), -hole(p));

    /// <summary>Everywhere: for backgrounds and colour fields.</summary>
    public static float All(Vector2 p) => -1f;

    /// <summary>A steady grain in -1..1 for a pixel, the same on every run.</summary>
    public static float Grain(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
