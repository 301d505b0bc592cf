using System.Numerics;

namespace Ironwake.Engine.Ui;

/// <summary>
/// How much of an image is drawn. Horizontal fills from the left edge, vertical from the
/// bottom edge, radial sweeps clockwise from the top (twelve o'clock) around the centre.
/// </summary>
public enum FillMode { Whole, Horizontal, Vertical, Radial }

/// <summary>The geometry of partly filled images, for the drawer and for hit tests.</summary>
public static class UiFill
{
    /// <summary>Most points <see cref="RadialPolygon"/> writes: the centre, the start, four corners, the end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>
    /// Whether a point of the image is drawn. <paramref name="uv"/> is the point inside the
    /// image in draw space: (0, 0) the top-left corner, (1, 1) the bottom-right.
    /// </summary>
    public static bool Contains(FillMode mode, float amount, Vector2 uv)
    {
        if (uv.X < 0f || uv.X > 1f || uv.Y < 0f || uv.Y > 1f) return false;
        amount = Clamp01(amount);
        switch (mode)
        {
            case FillMode.Whole: return true;
            case FillMode.Horizontal: return amount > 0f && uv.X <= amount;
            case FillMode.Vertical: return amount > 0f && 1f - uv.Y <= amount;
            case FillMode.Radial:
            {
                if (amount <= 0f) return false;
                if (amount >= 1f) return true;
                return SweepFraction(uv.X - 0.5f, uv.Y - 0.5f) <= amount;
            }
        }
        return false;
    }

    /// <summary>How far round from the top, clockwise, a direction lies (draw space, y down): 0 at the top, 0.25 at the right, 0.5 at the bottom.</summary>
    public static float SweepFraction(float dx, float dy)
    {
        float angle = MathF.Atan2(dx, -dy); // clockwise from straight up
        if (angle < 0f) angle += MathF.Tau;
        return angle / MathF.Tau;
    }

    /// <summary>
    /// The drawn part of a radially filled image as a fan polygon in draw space: the centre,
    /// the top middle, every corner swept past, and the point where the sweep ends on the
    /// border. Writes into <paramref name="points"/> (at least <see cref="MaxRadialPoints"/> long)
    /// and returns the count; 0 when nothing is drawn.
    /// </summary>
    public static int RadialPolygon(PixelRect rect, float amount, Span<Vector2> points)
    {
        amount = Clamp01(amount);
        if (amount <= 0f || rect.Width <= 0f || rect.Height <= 0f) return 0;
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        int n = 0;
        points[n++] = c;
        points[n++] = new Vector2(c.X, rect.Y);
        // The corners in sweep order, with how far round each one lies.
        float cornerTopRight = SweepFraction(hw, -hh);
        Span<float> at = stackalloc float[4] { cornerTopRight, 0.5f - cornerTopRight, 0.5f + cornerTopRight, 1f - cornerTopRight };
        Span<Vector2> corner = stackalloc Vector2[4]
        {
            new(rect.XMax, rect.Y), new(rect.XMax, rect.YMax), new(rect.X, rect.YMax), new(rect.X, rect.Y),
        };
        for (int i = 0; i < 4; i++)
            if (at[i] < amount) points[n++] = corner[i];
        points[n++] = BorderPoint(rect, amount);
        return n;
    }

    /// <summary>Where a sweep of <paramref name="fraction"/> round from the top meets the border of the rectangle (draw space).</summary>
    public static Vector2 BorderPoint(PixelRect rect, float fraction)
    {
        float angle = fraction * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dir.Y);
        return rect.Center + dir * MathF.Min(tx, ty);
    }

    /// <summary>
    /// The drawn part of a horizontally or vertically filled image (draw space) and the part of
    /// the sprite it shows, as texture coordinates (u, v from the top-left, width, height).
    /// </summary>
    public static (PixelRect rect, PixelRect uv) Crop(PixelRect rect, FillMode mode, float amount)
    {
        amount = Clamp01(amount);
        return mode switch
        {
            FillMode.Horizontal => (rect with { Width = rect.Width * amount }, new PixelRect(0f, 0f, amount, 1f)),
            FillMode.Vertical => (new PixelRect(rect.X, rect.YMax - rect.Height * amount, rect.Width, rect.Height * amount), new PixelRect(0f, 1f - amount, 1f, amount)),
            _ => (rect, new PixelRect(0f, 0f, 1f, 1f)),
        };
    }

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
