/*
 * Loads a serif and a sans-serif face in the constructor, each from the first of its candidate
 * paths that works, and keeps them until Dispose. Loading uploads a glyph texture, so the raylib
 * window must be open before construction and still open at Dispose.
 */
using Ironwake.Engine.Diagnostics;
using Raylib_cs;

namespace Ironwake.Desktop;

/// <summary>The TrueType faces found on the system (DejaVu on Debian), with raylib's built-in font when there are none.</summary>
internal sealed class Fonts : IDisposable
{
    public static readonly string[] SerifCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/TTF/DejaVuSerif.ttf",
        "/usr/share/fonts/dejavu/DejaVuSerif.ttf",
    };

    public static readonly string[] SansCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    /// <summary>
    /// Fonts that Dispose must unload; the built-in font from Load's fallback is left out because
    /// raylib owns it.
    /// </summary>
    private readonly List<Font> loaded = new();

    public Fonts(PlatformLog log, int size = 32)
    {
        Serif = Load(log, SerifCandidates, size, "serif");
        Sans = Load(log, SansCandidates, size, "sans-serif");
    }

    /// <summary>The UI's face.</summary>
    public Font Serif { get; }

    /// <summary>The developer overlay's face.</summary>
    public Font Sans { get; }

    private Font Load(PlatformLog log, string[] candidates, int size, string what)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            // Printable ASCII and Latin-1 (the lore's accents, the degree and pound signs).
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
            // Codes 32 to 126 and 160 to 255 make 191 glyphs; other characters are not loaded.
            var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                // Glyphs are rasterised once, at the given size, so filtering smooths text drawn
                // at another.
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                loaded.Add(f);
                return f;
            }
        }
        log.Warning($"No {what} TrueType font was found (looked for {string.Join(", ", candidates)}); using the built-in font.");
        return Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        foreach (var f in loaded) Raylib.UnloadFont(f);
        // Emptied so a second Dispose unloads nothing twice.
        loaded.Clear();
    }
}
