using Ironwake.Engine.Rendering;
using Ironwake.Engine.Ui;
using Color = Ironwake.Engine.Color;

namespace Ironwake.Game.Ui.Pictures;

/// <summary>
/// A picture made in code for the UI. Its pixels live in a <see cref="Rendering.Texture"/>
/// (clamped at the edges, smoothly filtered), so a drawer uploads it the way it uploads any
/// other texture. It never changes after it is made.
/// </summary>
public sealed class PixelSprite : IUiSprite
{
    public PixelSprite(string name, int width, int height, byte[] pixels)
    {
        Texture = new Texture(name, width, height, pixels) { Repeat = false, Filter = TextureFilter.Bilinear };
    }

    public Texture Texture { get; }
    public string Name => Texture.Name;
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Red, green, blue and alpha bytes, rows top to bottom.</summary>
    public byte[] Pixels => Texture.Pixels;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public override string ToString() => $"Picture \"{Name}\" {Width}x{Height}";
}
