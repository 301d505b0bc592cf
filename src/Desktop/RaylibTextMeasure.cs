using System.Numerics;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Ui;
using Raylib_cs;

namespace Ironwake.Desktop;

/// <summary>
/// One face of the UI's font rasterised at one pixel size, with its glyphs' places and advances
/// read out once so measuring and drawing never ask the font for them again.
/// </summary>
internal sealed unsafe class UiFace
{
    private const int LookupSize = 0x2500; // Latin, general punctuation, arrows and box drawing
    private readonly ushort[] lookup = new ushort[LookupSize]; // glyph index + 1; 0 = not in the font
    private readonly int fallback;

    public UiFace(Font font, int size, bool owned)
    {
        Font = font;
        Size = size;
        Owned = owned;
        int n = font.GlyphCount;
        Source = new Rectangle[n];
        Offset = new Vector2[n];
        Advance = new float[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            float pad = font.GlyphPadding;
            Source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            Offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width; // as raylib advances its own text
            if (g.Value >= 0 && g.Value < LookupSize && lookup[g.Value] == 0) lookup[g.Value] = (ushort)(i + 1);
            if (g.Value == '?') fallback = i;
        }
        int space = lookup[' '] - 1;
        SpaceAdvance = space >= 0 ? Advance[space] : size * 0.3f;
    }

    public Font Font { get; }

    /// <summary>The pixel size the glyphs were rasterised at (raylib's base size).</summary>
    public int Size { get; }

    /// <summary>Whether the font was loaded for the UI (and is unloaded with it), rather than raylib's built-in one.</summary>
    public bool Owned { get; }

    public Rectangle[] Source { get; }
    public Vector2[] Offset { get; }
    public float[] Advance { get; }
    public float SpaceAdvance { get; }

    /// <summary>The pixel size the face was loaded at, for the built-in font its own base size.</summary>
    public float BaseSize => Font.BaseSize > 0 ? Font.BaseSize : Size;

    /// <summary>The glyph drawn for <paramref name="c"/>; characters the font lacks are drawn as a question mark.</summary>
    public int GlyphOf(char c)
    {
        if (c < LookupSize)
        {
            int i = lookup[c] - 1;
            if (i >= 0) return i;
        }
        return fallback;
    }

    /// <summary>Advance of one character in font pixels; a tab is four spaces.</summary>
    public float AdvanceOf(char c) => c == '\t' ? SpaceAdvance * 4f : Advance[GlyphOf(c)];
}

/// <summary>
/// The UI's text measured in the very font it is drawn in: the serif face, rasterised at each
/// whole pixel size the UI asks for (a few sizes in practice), so text is crisp and the wrapping
/// the layout works out is the wrapping on screen. Sizes are rounded to whole pixels for both
/// measuring and drawing.
/// </summary>
internal sealed class RaylibTextMeasure : ITextMeasure, IDisposable
{
    /// <summary>Line spacing as a multiple of the font size (the face is 1.16 em from ascender to descender).</summary>
    public const float LineSpacing = 1.2f;

    private const int MinSize = 4, MaxSize = 160, MaxFaces = 40;

    /// <summary>Printable ASCII, Latin-1, and the punctuation texts use: dashes, curly quotes, the ellipsis, bullets, arrows.</summary>
    internal static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212 })
        .ToArray();

    private readonly Dictionary<int, UiFace> faces = new();
    private string? path;
    private readonly PlatformLog log;
    private UiFace? builtIn;

    public RaylibTextMeasure(PlatformLog log, string? fontPath)
    {
        this.log = log;
        path = fontPath;
    }

    /// <summary>The first serif face found on the system, or null (then raylib's built-in font is used).</summary>
    public static string? FindSerif() => Fonts.SerifCandidates.FirstOrDefault(File.Exists);

    /// <summary>The whole pixel size text of <paramref name="fontSize"/> pixels is drawn at.</summary>
    public static int PixelSize(float fontSize) =>
        float.IsNaN(fontSize) ? MinSize : (int)Math.Clamp(MathF.Round(fontSize), 1f, 4096f);

    public int FaceCount => faces.Count;

    /// <summary>The face to draw <paramref name="fontSize"/> with, and how much to scale its pixels.</summary>
    public UiFace FaceFor(float fontSize, out float scale)
    {
        int px = PixelSize(fontSize);
        int load = Math.Clamp(px, MinSize, MaxSize);
        if (!faces.TryGetValue(load, out var face))
        {
            face = path == null ? BuiltIn : faces.Count < MaxFaces ? Load(load) : Nearest(load);
            if (face.Owned && face.Size == load) faces[load] = face;
        }
        scale = px / face.BaseSize;
        return face;
    }

    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0f;
        var face = FaceFor(fontSize, out float scale);
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += face.AdvanceOf(text[i]);
        return w * scale;
    }

    /// <summary>Whole pixels too, so every line of a paragraph starts on a pixel row.</summary>
    public float LineHeight(float fontSize) => MathF.Round(PixelSize(fontSize) * LineSpacing);

    private UiFace Load(int size)
    {
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFace(font, size, owned: true);
            }
            log.Warning($"The UI font {path} could not be loaded at {size} px; using the built-in font.");
            path = null;
        }
        return BuiltIn;
    }

    private UiFace BuiltIn => builtIn ??= new UiFace(Raylib.GetFontDefault(), 10, owned: false);

    private UiFace Nearest(int size)
    {
        UiFace? best = null;
        foreach (var f in faces.Values)
            if (best == null || Math.Abs(f.Size - size) < Math.Abs(best.Size - size) || (Math.Abs(f.Size - size) == Math.Abs(best.Size - size) && f.Size > best.Size))
                best = f;
        return best ?? Load(size);
    }

    public void Dispose()
    {
        foreach (var f in faces.Values)
            if (f.Owned) Raylib.UnloadFont(f.Font);
        faces.Clear();
    }
}
