namespace Ironwake.Engine.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// An RGBA8 picture made in code (or decoded), top row first. Shared by the materials that use
/// it; after editing <see cref="Pixels"/> call <see cref="MarkChanged"/> so the backend uploads it again.
/// A painted texture makes its pixels the first time they are read: a run without a window
/// never pays for pictures nobody sees.
/// </summary>
public sealed class Texture
{
    private byte[]? pixels;
    private Action<Texture>? paint;
    private byte[]? painting;
    private int paintedAhead;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture \"{name}\" must be at least 1x1, not {width}x{height}.");
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Texture \"{name}\" of {width}x{height} needs {width * height * 4} bytes, not {pixels.Length}.");
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    /// <summary>A texture whose pixels <paramref name="paint"/> sets (through <see cref="SetPixel"/>) when they are first read.</summary>
    public static Texture Painted(string name, int width, int height, Action<Texture> paint)
    {
        var t = new Texture(name, width, height, Array.Empty<byte>(), lazy: true);
        t.paint = paint;
        return t;
    }

    private Texture(string name, int width, int height, byte[] none, bool lazy)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture \"{name}\" must be at least 1x1, not {width}x{height}.");
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>Whether the pixels have been made (a painted texture makes them when first read).</summary>
    public bool IsPainted => Volatile.Read(ref pixels) != null;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes per pixel, red, green, blue, alpha, rows top to bottom.</summary>
    public byte[] Pixels
    {
        get
        {
            var made = Volatile.Read(ref pixels);
            if (made != null) return made;
            // Painted once, by whichever thread reads first (the window paints ahead on several).
            lock (this)
            {
                if (pixels != null) return pixels;
                var buffer = new byte[Width * Height * 4];
                painting = buffer;
                paint?.Invoke(this);
                paint = null;
                painting = null;
                Volatile.Write(ref pixels, buffer);
                return buffer;
            }
        }
    }

    /// <summary>
    /// Paints the pixels on a worker thread if they are not made yet (once, however often asked):
    /// a window knows the scene's surfaces while the scene is still being set up, well before
    /// its first frame uploads them.
    /// </summary>
    public void PaintAhead()
    {
        if (IsPainted || Interlocked.Exchange(ref paintedAhead, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static t => _ = t.Pixels, this, preferLocal: false);
    }

    /// <summary>Whether it tiles (repeats) past 0..1; otherwise edges are stretched.</summary>
    public bool Repeat { get; set; } = true;

    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        var p = painting ?? Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var p = painting ?? Pixels;
        p[i] = Color.ToByte(c.R);
        p[i + 1] = Color.ToByte(c.G);
        p[i + 2] = Color.ToByte(c.B);
        p[i + 3] = Color.ToByte(c.A);
    }

    public override string ToString() => $"Texture \"{Name}\" {Width}x{Height}";
}
