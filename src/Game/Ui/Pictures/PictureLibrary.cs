/*
 * Draws the UI's pictures in code and keeps them for the life of the process. A call to `Get`
 * looks its kind up in a shared dictionary, and a miss leads through `Make` to the method that
 * draws that kind. Each such method lays shapes on a fresh `Painter` from back to front, so the
 * order of its fills decides what stays visible, then turns the result into a sprite. Shapes are
 * placed in pixels from the top left, with Y growing downwards. `Shade` and `SmoothStep` supply
 * the gradients.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ironwake.Engine.Ui;
using static Ironwake.Game.Ui.Pictures.Painter;

namespace Ironwake.Game.Ui.Pictures;

/// <summary>The pictures the in-game UI draws in code: one per carried item, the blood vignette and the lore parchment.</summary>
public enum PictureKind
{
    Jerrycan,
    FilledJerrycan,
    Key,
    Shovel,
    Crowbar,
    Stepladder,
    PostboxKey,
    LibraryKey,
    BloodVignette,
    Parchment,
    UseRing,
    CentreDot,
    ScrapIcon,
}

/// <summary>
/// Makes each picture once, on first use, and hands the same sprite out after that. The
/// pictures never change, so sharing them between scenes and hosts is safe.
/// </summary>
public static class PictureLibrary
{
    /// <summary>
    /// The item drawings use literal coordinates on a 96-pixel grid, so changing this alone would
    /// crop them or leave a margin, not scale them.
    /// </summary>
    public const int ItemSize = 96;

    /// <summary>
    /// Two threads may each build a `Lazy` for the same kind, but only the stored one is asked for
    /// its value, and it lets one thread draw while others wait. A drawing that throws stays cached
    /// as that exception.
    /// </summary>
    private static readonly ConcurrentDictionary<PictureKind, Lazy<PixelSprite>> made = new();

    public static PixelSprite Get(PictureKind kind) =>
        made.GetOrAdd(kind, k => new Lazy<PixelSprite>(() => Make(k))).Value;

    /// <summary>
    /// A new `PictureKind` needs an arm here, or asking for it throws.
    /// </summary>
    private static PixelSprite Make(PictureKind kind)
    {
        string name = "Pictures/" + kind;
        return kind switch
        {
            PictureKind.Jerrycan => Jerrycan(name, filled: false),
            PictureKind.FilledJerrycan => Jerrycan(name, filled: true),
            PictureKind.Key => Key(name, new Color(0.78f, 0.63f, 0.29f), null, longShaft: false),
            PictureKind.PostboxKey => Key(name, new Color(0.75f, 0.77f, 0.8f), new Color(0.72f, 0.12f, 0.1f), longShaft: false),
            PictureKind.LibraryKey => Key(name, new Color(0.36f, 0.36f, 0.38f), new Color(0.2f, 0.45f, 0.25f), longShaft: true),
            PictureKind.Shovel => Shovel(name),
            PictureKind.Crowbar => Crowbar(name),
            PictureKind.Stepladder => Stepladder(name),
            PictureKind.BloodVignette => BloodVignette(name),
            PictureKind.Parchment => Parchment(name),
            PictureKind.CentreDot => CentreDot(name),
            PictureKind.ScrapIcon => ScrapIcon(name),
            PictureKind.UseRing => UseRing(name),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such picture"),
        };
    }

    private static readonly Color Outline = new(0.08f, 0.07f, 0.06f, 0.9f);

    /// <summary>
    /// The whole silhouette goes down in the outline colour first; the body then covers it 2 pixels
    /// smaller on each side, which leaves the dark rim.
    /// </summary>
    private static PixelSprite Jerrycan(string name, bool filled)
    {
        var p = new Painter(ItemSize, ItemSize);
        var body = Box(22, 24, 74, 86, 6);
        var handle = Subtract(Box(30, 12, 58, 28, 5), Box(36, 16, 52, 24, 3));
        var spout = Line(64, 22, 74, 10, 7);
        p.Fill(Union(body, handle, spout), Outline);
        var paint = filled ? new Color(0.55f, 0.12f, 0.1f) : new Color(0.72f, 0.2f, 0.14f);
        // The body darkens downwards: at Y 26 the paint is multiplied by about 1.05, at Y 84 by
        // about 0.84.
        p.Fill(Box(24, 26, 72, 84, 5), q => Shade(paint, q.Y / ItemSize));
        p.Fill(Subtract(Box(32, 14, 56, 26, 4), Box(37, 17, 51, 23, 2)), paint);
        p.Fill(Line(64, 22, 73, 11, 4), new Color(0.3f, 0.3f, 0.3f));
        // The stamped cross every such can carries.
        var emboss = new Color(0f, 0f, 0f, 0.25f);
        // Black at a quarter alpha leaves 75% of the paint beneath, and about 56% where the two
        // strokes cross.
        p.Fill(Line(30, 34, 66, 76, 4), emboss);
        p.Fill(Line(66, 34, 30, 76, 4), emboss);
        if (filled)
        {
            p.Fill(Circle(48, 62, 9), new Color(0.95f, 0.72f, 0.2f, 0.95f));
            p.Fill(Line(48, 46, 48, 58, 7), new Color(0.95f, 0.72f, 0.2f, 0.95f));
        }
        return p.ToSprite(name);
    }

    private static PixelSprite Key(string name, Color metal, Color? tag, bool longShaft)
    {
        var p = new Painter(ItemSize, ItemSize);
        // The two bits are placed from `end`, so they move with the tip when the shaft is longer.
        float end = longShaft ? 86 : 76;
        var bow = Ring(26, 48, 14, 8);
        var shaft = Line(38, 48, end, 48, 8);
        var bit1 = Box(end - 14, 48, end - 8, 62, 1);
        var bit2 = Box(end - 4, 48, end + 2, 58, 1);
        var shape = Union(bow, shaft, bit1, bit2);
        // Taking 2 from a signed distance grows the shape by 2 pixels all round, so the exact
        // shape laid over it keeps an even rim.
        p.Fill(p2 => shape(p2) - 2f, Outline);
        p.Fill(shape, q => Shade(metal, (q.Y - 30) / 40f));
        if (longShaft) p.Fill(Ring(26, 48, 7, 3), Shade(metal, 0.2f));
        if (tag is Color t)
        {
            // The string comes before the label, which covers its upper end at Y 22.
            p.Fill(Line(20, 36, 14, 22, 2), new Color(0.85f, 0.8f, 0.7f));
            var label = Box(4, 8, 26, 24, 3);
            p.Fill(q => label(q) - 1.5f, Outline);
            p.Fill(label, t);
        }
        return p.ToSprite(name);
    }

    private static PixelSprite Shovel(string name)
    {
        var p = new Painter(ItemSize, ItemSize);
        var grip = Subtract(Box(58, 6, 84, 22, 5), Box(63, 10, 79, 18, 3));
        var shaft = Line(70, 20, 40, 58, 7);
        var blade = Union(Box(20, 54, 48, 88, 10), Line(34, 52, 34, 60, 12));
        p.Fill(Union(grip, shaft, blade), q => Outline);
        p.Fill(Subtract(Box(60, 8, 82, 20, 4), Box(64, 11, 78, 17, 2)), new Color(0.45f, 0.3f, 0.16f));
        p.Fill(Line(70, 20, 40, 58, 4), new Color(0.55f, 0.37f, 0.2f));
        var steel = new Color(0.55f, 0.57f, 0.6f);
        // The neck takes the brightness of the blade's top edge, where the blade's own gradient
        // starts, so no step shows at the join.
        p.Fill(Line(34, 52, 34, 60, 9), Shade(steel, 0f));
        p.Fill(Box(22, 56, 46, 86, 9), q => Shade(steel, (q.Y - 56) / 30f));
        return p.ToSprite(name);
    }

    private static PixelSprite Crowbar(string name)
    {
        var p = new Painter(ItemSize, ItemSize);
        // The strokes share end points, and their round ends close the bends.
        var bar = Union(Line(24, 80, 70, 22, 8), Line(70, 22, 80, 16, 8), Line(80, 16, 86, 24, 7), Line(24, 80, 14, 82, 7));
        p.Fill(q => bar(q) - 2f, Outline);
        p.Fill(bar, q => Shade(new Color(0.62f, 0.14f, 0.12f), q.Y / ItemSize));
        // Bare steel at the claw and the flat end.
        p.Fill(Union(Line(80, 16, 86, 24, 5), Line(24, 80, 15, 82, 5)), new Color(0.6f, 0.6f, 0.62f));
        return p.ToSprite(name);
    }

    private static PixelSprite Stepladder(string name)
    {
        var p = new Painter(ItemSize, ItemSize);
        var wood = new Color(0.62f, 0.45f, 0.26f);
        var rails = Union(Line(34, 10, 20, 88, 6), Line(62, 10, 76, 88, 6));
        var rungs = Union(Line(30, 30, 66, 30, 5), Line(26, 50, 70, 50, 5), Line(23, 70, 73, 70, 5));
        var top = Box(30, 6, 66, 14, 2);
        // Rails, rungs and top are outlined as one union; outlined in turn, each would draw its
        // rim across the parts already painted.
        var all = Union(rails, rungs, top);
        p.Fill(q => all(q) - 2f, Outline);
        p.Fill(all, q => Shade(wood, q.Y / ItemSize));
        return p.ToSprite(name);
    }

    /// <summary>Clear in the middle, deep red towards the edges: the hurt overlay.</summary>
    private static PixelSprite BloodVignette(string name)
    {
        const int w = 160, h = 90;
        var p = new Painter(w, h);
        p.Fill(All, q =>
        {
            // Both axes run from -1 to 1, and dividing by the root of 2 makes `r` 1 at the
            // corners. The middle of a side has `r` 0.71, hence `edge` 0.57 and an alpha near
            // 0.52.
            var d = new Vector2((q.X / w - 0.5f) * 2f, (q.Y / h - 0.5f) * 2f);
            float r = d.Length() / MathF.Sqrt(2f);
            float edge = SmoothStep(0.35f, 1f, r);
            float grain = 0.08f * Grain((int)q.X, (int)q.Y, 7);
            // The grain is scaled by `edge` too, so the middle, where `edge` is 0, stays fully
            // clear.
            return new Color(0.45f + 0.1f * edge, 0.02f, 0.02f, Math.Clamp(edge * 0.9f + grain * edge, 0f, 1f));
        });
        return p.ToSprite(name);
    }

    /// <summary>An old sheet of paper: warm, grained, darker at the edges.</summary>
    private static PixelSprite Parchment(string name)
    {
        const int w = 200, h = 260;
        var p = new Painter(w, h);
        var sheet = Box(2, 2, w - 2, h - 2, 4);
        p.Fill(sheet, q =>
        {
            var d = new Vector2(q.X / w - 0.5f, q.Y / h - 0.5f) * 2f;
            // The larger of the two axes makes the darkening follow the straight sides instead of
            // forming an oval. Before grain, `k` is 1 in the middle and about 0.73 at the
            // picture's border.
            float edge = SmoothStep(0.6f, 1.05f, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            float grain = 0.035f * Grain((int)q.X, (int)q.Y, 3);
            float k = 1f - 0.28f * edge + grain;
            return new Color(0.86f * k, 0.8f * k, 0.66f * k, 1f);
        });
        return p.ToSprite(name);
    }

    /// <summary>A plain white ring with soft edges; tinted and radially filled, it is the hold-to-use ring and the touch pad's ring.</summary>
    private static PixelSprite UseRing(string name)
    {
        const int size = 64;
        var p = new Painter(size, size);
        // The ring reaches 28.5 pixels from the centre, inside the half size of 32, so its soft
        // edge isn't cut off.
        p.Fill(Ring(size / 2f, size / 2f, 26f, 5f), Color.White);
        return p.ToSprite(name);
    }

    /// <summary>The aiming dot: off-white with a dark rim, so it shows on a lamp as well as on the night.</summary>
    private static PixelSprite CentreDot(string name)
    {
        const int size = 16;
        var p = new Painter(size, size);
        p.Fill(Circle(size / 2f, size / 2f, 6.5f), new Color(0.04f, 0.04f, 0.05f, 0.75f));
        p.Fill(Circle(size / 2f, size / 2f, 3.6f), new Color(0.93f, 0.9f, 0.85f, 1f));
        return p.ToSprite(name);
    }

    /// <summary>A rusty hex nut: the scrap count's icon.</summary>
    private static PixelSprite ScrapIcon(string name)
    {
        const int size = 32;
        var p = new Painter(size, size);
        float c = size / 2f;
        // Folding into one quadrant by absolute value lets two edges describe all six: the slanted
        // one, by the cosine and sine of 30 degrees, and the flat one. Each lies 12 pixels from
        // the centre, so the nut spans Y 4 to 28, the range its shading uses.
        Func<Vector2, float> hex = q =>
        {
            var d = new Vector2(MathF.Abs(q.X - c), MathF.Abs(q.Y - c));
            return MathF.Max(d.X * 0.866f + d.Y * 0.5f, d.Y) - 12f;
        };
        p.Fill(Subtract(hex, Circle(c, c, 5f)), q => Shade(new Color(0.72f, 0.5f, 0.3f, 1f), (q.Y - 4f) / 24f));
        p.Fill(Ring(c, c, 5.5f, 1.2f), new Color(0.35f, 0.24f, 0.15f, 1f));
        return p.ToSprite(name);
    }

    /// <summary>
    /// Multiplies by 1.15 at `t` 0 down to 0.8 at 1, with `t` clamped. Channels are capped at 1,
    /// and alpha is kept.
    /// </summary>
    private static Color Shade(Color c, float t)
    {
        float k = 1.15f - 0.35f * Math.Clamp(t, 0f, 1f);
        return new Color(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k), c.A);
    }

    /// <summary>
    /// Gives 0 up to `a`, 1 from `b` on and an S-curve between, level at both ends so that no line
    /// shows where a fade starts. `a` and `b` must differ, as their difference is the divisor.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
