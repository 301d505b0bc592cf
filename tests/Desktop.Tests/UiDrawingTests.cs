using System.Globalization;
using System.Text.RegularExpressions;
using Ironwake.Desktop.Tests.Fixtures;
using Ironwake.Engine.Ui;
using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The UI drawn over the scene in the real window: a panel with labels in the serif face, a
/// quarter-swept ring sprite and a half-filled bar, captured and measured against where the
/// layout put them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public UiDrawingTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    private static bool Yellow(int r, int g, int b) => r > 150 && g > 150 && b < 90;
    private static bool Cyan(int r, int g, int b) => r < 90 && g > 150 && b > 150;
    private static bool Magenta(int r, int g, int b) => r > 150 && g < 90 && b > 150;
    private static bool Red(int r, int g, int b) => r > 150 && g < 60 && b < 60;
    private static bool Green(int r, int g, int b) => g > 150 && r < 60 && b < 60;

    private (Picture Picture, string Log)? Draw()
    {
        if (display.Display == null)
        {
            output.WriteLine(display.SkipReason);
            return null;
        }
        using var captured = IoRun.Complete(display.Display, "ui-panel", IoOutputs.Picture, null, "--frames", "4");
        Assert.True(captured.ExitCode == 0, $"the UI fixture exited with {captured.ExitCode}:\n{captured.Log}");
        var picture = captured.Picture;
        Assert.NotNull(picture);
        Assert.Equal((IoFixtures.UiWidth, IoFixtures.UiHeight), (picture!.Width, picture.Height));
        return (picture, captured.Log);
    }

    private static int Count(Picture p, PixelRect r, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var (cr, cg, cb) = p.At(x, y);
                if (match(cr, cg, cb)) n++;
            }
        return n;
    }

    /// <summary>The smallest rectangle holding every matching pixel of the picture, or null.</summary>
    private static PixelRect? Ink(Picture p, Func<int, int, int, bool> match) => InkIn(p, new PixelRect(0, 0, p.Width, p.Height), match);

    /// <summary>The lines the child's layout reported for a label: (x, y, width) from the label's top-left.</summary>
    private static List<(float X, float Y, float Width)> Lines(string log, string label) =>
        Regex.Matches(log, $"line \"{Regex.Escape(label)}\" x=(\\S+) y=(\\S+) width=(\\S+)")
            .Select(m => (F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value))).ToList();

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void Labels_are_drawn_where_the_layout_measured_them_in_the_same_font()
    {
        var drawn = Draw();
        if (drawn == null) return;
        var (p, log) = drawn.Value;

        // The title: one line from the left of its rectangle, its ink as wide as the layout measured.
        var title = Ink(p, Yellow);
        var titleLines = Lines(log, "Title");
        Assert.NotNull(title);
        Assert.Single(titleLines);
        output.WriteLine($"title ink {title}, laid out {titleLines[0]}");
        var t = IoFixtures.TitleRect;
        Assert.True(title!.Value.X >= t.X && title.Value.X <= t.X + 4, "the title starts at the left of its rectangle");
        Assert.InRange(title.Value.XMax, t.X + titleLines[0].Width - 5, t.X + titleLines[0].Width + 2);
        Assert.True(title.Value.Height is > 18 and < 40, $"32 px serif capitals and descenders, not {title.Value.Height} px");
        Assert.True(Count(p, t, Yellow) > 300, "the title's strokes are there");

        // The right-aligned label ends at its rectangle's right edge.
        var right = Ink(p, Magenta);
        Assert.NotNull(right);
        output.WriteLine($"right label ink {right}");
        Assert.InRange(right!.Value.XMax, IoFixtures.RightLabelRect.XMax - 4, IoFixtures.RightLabelRect.XMax + 0.5f);

        // The paragraph wraps inside its column: every line's ink stays within the rectangle, as many rows as lines.
        var para = Ink(p, Cyan);
        var paraLines = Lines(log, "Paragraph");
        Assert.NotNull(para);
        output.WriteLine($"paragraph ink {para}, {paraLines.Count} lines");
        Assert.True(paraLines.Count >= 3, "a long sentence in a narrow column wraps");
        Assert.True(para!.Value.X >= IoFixtures.ParagraphRect.X && para.Value.XMax <= IoFixtures.ParagraphRect.XMax + 0.5f,
            $"the ink {para} stays inside the column {IoFixtures.ParagraphRect}");
        int bands = InkBands(p, IoFixtures.ParagraphRect, Cyan);
        Assert.Equal(paraLines.Count, bands);
    }

    /// <summary>How many separate bands of rows hold ink: one for each line of text.</summary>
    private static int InkBands(Picture p, PixelRect r, Func<int, int, int, bool> match)
    {
        int bands = 0;
        bool inBand = false;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
        {
            bool ink = Count(p, new PixelRect(r.X, y, r.Width, 1), match) > 0;
            if (ink && !inBand) bands++;
            inBand = ink;
        }
        return bands;
    }

    [Fact]
    public void A_ring_a_quarter_filled_shows_only_its_first_quadrant_and_keeps_its_hole()
    {
        var drawn = Draw();
        if (drawn == null) return;
        var p = drawn.Value.Picture;
        var ring = IoFixtures.RingRect;
        float hw = ring.Width / 2, hh = ring.Height / 2;
        // Quadrants in window pixels (y down): the sweep starts at twelve o'clock and turns clockwise.
        var quadrants = new (string Name, PixelRect Rect, bool Filled)[]
        {
            ("top right", new PixelRect(ring.X + hw, ring.Y, hw, hh), true),
            ("bottom right", new PixelRect(ring.X + hw, ring.Y + hh, hw, hh), false),
            ("bottom left", new PixelRect(ring.X, ring.Y + hh, hw, hh), false),
            ("top left", new PixelRect(ring.X, ring.Y, hw, hh), false),
        };
        foreach (var (name, rect, filled) in quadrants)
        {
            int red = Count(p, rect, Red);
            output.WriteLine($"{name}: {red} red pixels");
            if (filled) Assert.True(red > 1500, $"the {name} quadrant is swept");
            else Assert.True(red == 0, $"the {name} quadrant is not swept, yet {red} pixels are red");
        }
        // The sprite's hole: the middle of the swept quadrant near the centre stays unpainted; its band is painted.
        var centre = ring.Center;
        Assert.Equal(0, Count(p, new PixelRect(centre.X + 4, centre.Y - 20, 14, 14), Red));
        Assert.True(Count(p, new PixelRect(centre.X + 38, centre.Y - 46, 8, 8), Red) > 40, "the ring's band is painted");
    }

    [Fact]
    public void A_focused_fields_caret_stands_right_after_the_last_character_drawn()
    {
        var drawn = Draw();
        if (drawn == null) return;
        var p = drawn.Value.Picture;
        var field = IoFixtures.FieldRect;
        var inField = new PixelRect(field.X, field.Y, field.Width, field.Height);
        var text = InkIn(p, inField, (r, g, b) => r > 200 && g > 200 && b > 200);
        var caret = InkIn(p, inField, (r, g, b) => r > 200 && g is > 90 and < 170 && b < 60);
        Assert.NotNull(text);
        Assert.NotNull(caret);
        output.WriteLine($"text ink {text}, caret {caret}");
        // The caret is placed by measuring the text; the digits are drawn by advancing glyph by glyph.
        Assert.InRange(caret!.Value.X, text!.Value.XMax - 1, text.Value.XMax + 4);
        Assert.True(caret.Value.Height >= text.Value.Height, "the caret is a line high");
    }

    /// <summary>The smallest rectangle holding every matching pixel inside <paramref name="area"/>, or null.</summary>
    private static PixelRect? InkIn(Picture p, PixelRect area, Func<int, int, int, bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (!match(r, g, b)) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? null : PixelRect.FromMinMax(x0, y0, x1 + 1, y1 + 1);
    }

    [Fact]
    public void A_half_filled_bar_covers_its_left_half_over_the_scene_and_the_panel_shows_its_colour()
    {
        var drawn = Draw();
        if (drawn == null) return;
        var p = drawn.Value.Picture;
        var bar = IoFixtures.BarRect;
        var left = new PixelRect(bar.X, bar.Y, bar.Width * IoFixtures.BarFill, bar.Height);
        var rest = new PixelRect(bar.X + bar.Width * IoFixtures.BarFill, bar.Y, bar.Width * (1 - IoFixtures.BarFill), bar.Height);
        Assert.Equal((int)(left.Width * left.Height), Count(p, left, Green));
        Assert.Equal(0, Count(p, rest, Green));
        // An empty corner of the panel shows the panel's own dark blue-grey, not the scene behind it.
        var (r, g, b) = p.At((int)IoFixtures.PanelRect.X + 300, (int)IoFixtures.PanelRect.Y + 250);
        output.WriteLine($"panel {r},{g},{b}");
        Assert.InRange(r, 25, 36);
        Assert.InRange(g, 28, 38);
        Assert.InRange(b, 40, 52);
    }
}
