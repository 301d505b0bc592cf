using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui.Pictures;

/// <summary>
/// A picture made in code for the UI: RGBA bytes, four a pixel, rows top to bottom. A drawer
/// that knows this type uploads <see cref="Pixels"/> once; it never changes after it is made.
/// </summary>
public sealed class PixelSprite : IUiSprite
{
    public PixelSprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture is at least 1x1, not {width}x{height}.");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Red, green, blue and alpha bytes, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public override string ToString() => $"Picture \"{Name}\" {Width}x{Height}";
}
