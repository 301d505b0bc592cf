using System.Numerics;

namespace Ironwake.Engine.Ui;

/// <summary>
/// A rectangle in pixels. Layout works in screen space (origin at the bottom-left corner of the
/// window, y up, like the pointer and touches); the draw list uses draw space (origin at the
/// top-left corner, y down, as windows draw). Each property that holds one says which.
/// </summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static PixelRect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Edges included, so a point on a shared border belongs to both neighbours.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The same rectangle in the other space of a window <paramref name="screenHeight"/> pixels high.</summary>
    public PixelRect FlipY(float screenHeight) => new(X, screenHeight - Y - Height, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
