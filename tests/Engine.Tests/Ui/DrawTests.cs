/*
 * Checks what the UI hands over for drawing: fill shapes, world anchors, the draw list and text
 * lines. Fill tests mostly call UiFill directly with numbers; many others start a host with a
 * canvas, step it so that layout and draw list are made again, and read the items or rects. Two
 * coordinate spaces meet here: element rects have y up, while fills and draw items have y down
 * from the top. StubCamera and TestSprite supply a projection and picture sizes as plain numbers.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;
using static Ironwake.Engine.Tests.Ui.UiFixture;

namespace Ironwake.Engine.Tests.Ui;

public class FillTests
{
    // uv: draw space inside the image, (0,0) top-left, (1,1) bottom-right.
    [Theory]
    [InlineData(0.25f, 0.75f, 0.25f, true)]   // top-right quadrant
    [InlineData(0.25f, 0.51f, 0.02f, true)]   // just right of twelve o'clock
    [InlineData(0.25f, 0.49f, 0.02f, false)]  // just left of it: the end of the sweep, not drawn
    [InlineData(0.25f, 0.75f, 0.75f, false)]  // bottom-right
    [InlineData(0.25f, 0.25f, 0.75f, false)]  // bottom-left
    [InlineData(0.25f, 0.25f, 0.25f, false)]  // top-left
    [InlineData(0.5f, 0.75f, 0.75f, true)]    // half: the whole right side
    [InlineData(0.5f, 0.25f, 0.75f, false)]
    [InlineData(0.75f, 0.25f, 0.75f, true)]
    [InlineData(0.75f, 0.25f, 0.25f, false)]
    [InlineData(1f, 0.25f, 0.25f, true)]
    [InlineData(0f, 0.75f, 0.25f, false)]
    [InlineData(1.5f, 0.25f, 0.25f, true)]    // clamped to full
    public void RadialFillSweepsClockwiseFromTheTop(float amount, float u, float v, bool drawn)
    {
        // A point's share is its angle from twelve o'clock about the centre, over a full turn. v
        // runs down, so (0.75, 0.25) lies at 1/8, (0.75, 0.75) at 3/8, (0.25, 0.75) at 5/8 and
        // (0.25, 0.25) at 7/8; a point is drawn when the amount is above its share.
        Assert.Equal(drawn, UiFill.Contains(FillMode.Radial, amount, new Vector2(u, v)));
    }

    /// <summary>
    /// With v running down, a vertical fill of 0.3 covers v from 0.7 to 1, so 0.9 is in and 0.5 is
    /// not. Whole ignores the amount and is drawn even at 0.
    /// </summary>
    [Theory]
    [InlineData(FillMode.Horizontal, 0.3f, 0.2f, 0.5f, true)]
    [InlineData(FillMode.Horizontal, 0.3f, 0.4f, 0.5f, false)]
    [InlineData(FillMode.Vertical, 0.3f, 0.5f, 0.9f, true)]  // vertical fills up from the bottom
    [InlineData(FillMode.Vertical, 0.3f, 0.5f, 0.5f, false)]
    [InlineData(FillMode.Whole, 0f, 0.5f, 0.5f, true)]
    [InlineData(FillMode.Horizontal, 1f, 1.2f, 0.5f, false)] // outside the image
    public void LinearFillsStartFromTheLeftOrTheBottom(FillMode mode, float amount, float u, float v, bool drawn)
    {
        Assert.Equal(drawn, UiFill.Contains(mode, amount, new Vector2(u, v)));
    }

    [Fact]
    public void QuarterRadialPolygonIsTheTopRightQuadrant()
    {
        var rect = new PixelRect(100, 200, 40, 40);
        Span<Vector2> pts = stackalloc Vector2[UiFill.MaxRadialPoints];
        // The method writes into the caller's buffer and returns how many points it used, so the
        // rest of pts has to be cut off. The order is centre, top middle, top right corner, then
        // the end of the sweep at the middle of the right edge.
        int n = UiFill.RadialPolygon(rect, 0.25f, pts);
        Assert.Equal(new[] { new Vector2(120, 220), new Vector2(120, 200), new Vector2(140, 200), new Vector2(140, 220) }, pts[..n].ToArray());
    }

    /// <summary>
    /// Half a turn gives the centre, the top middle, two right corners and the bottom middle: 5. An
    /// amount of 0 gives no points at all, not a lone centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 3)]   // centre, top middle, end point on the top edge
    [InlineData(0.5f, 5)]   // two corners passed
    [InlineData(1f, 7)]     // all four, and back to the top
    public void RadialPolygonPassesTheCornersItSweeps(float amount, int points)
    {
        Span<Vector2> pts = stackalloc Vector2[UiFill.MaxRadialPoints];
        int n = UiFill.RadialPolygon(new PixelRect(0, 0, 100, 50), amount, pts);
        Assert.Equal(points, n);
        if (n > 0)
        {
            // The polygon's last point lies on the border at the end of the sweep.
            var end = UiFill.BorderPoint(new PixelRect(0, 0, 100, 50), amount);
            Assert.Equal(end, pts[n - 1]);
        }
    }

    [Fact]
    public void PolygonAreaGrowsWithTheFill()
    {
        var rect = new PixelRect(0, 0, 60, 60);
        Span<Vector2> pts = stackalloc Vector2[UiFill.MaxRadialPoints];
        // Areas are the same shares of the 60 x 60 square: an eighth of 3600 is 450.
        foreach (var (amount, area) in new[] { (0.125f, 450f), (0.25f, 900f), (0.5f, 1800f), (1f, 3600f) })
        {
            int n = UiFill.RadialPolygon(rect, amount, pts);
            float twice = 0;
            for (int i = 0; i < n; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % n];
                // Shoelace sum over the closed outline. It comes out as twice the area, with a
                // sign set by the winding direction, hence Abs and the halving below.
                twice += a.X * b.Y - b.X * a.Y;
            }
            Assert.Equal(area, MathF.Abs(twice) / 2f, 2);
        }
    }

    [Fact]
    public void CropShowsTheFilledPartAndItsTextureCoordinates()
    {
        var rect = new PixelRect(10, 10, 100, 40);
        Assert.Equal((new PixelRect(10, 10, 25, 40), new PixelRect(0, 0, 0.25f, 1)), UiFill.Crop(rect, FillMode.Horizontal, 0.25f));
        // Vertical keeps the bottom quarter: 10 of 40 px, starting at 10 + 30 = 40, with texture v
        // from 0.75 on.
        Assert.Equal((new PixelRect(10, 40, 100, 10), new PixelRect(0, 0.75f, 1, 0.25f)), UiFill.Crop(rect, FillMode.Vertical, 0.25f));
    }

    [Fact]
    public void FillAmountIsClampedAndReachesTheDrawList()
    {
        var ring = new UiImage { Fill = FillMode.Radial };
        using var host = Run(Canvas(children: Obj("Ring", At(0, 0, 64, 64), ring)));
        ring.FillAmount = 1.4f;
        Assert.Equal(1f, ring.FillAmount);
        ring.FillAmount = 0.25f;
        host.Step();
        var item = host.Ui().DrawList.Of(ring.Object).Single();
        Assert.Equal(FillMode.Radial, item.Fill);
        Assert.Equal(0.25f, item.FillAmount);
    }
}

/// <summary>A camera stand-in: looks down +Z from the origin, 100 pixels per unit of x/z and y/z around the window centre.</summary>
public sealed class StubCamera : IWorldToScreen
{
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        // Turns away points behind the camera and those so near that dividing by Z would blow up
        // or hit zero; the caller must not use screen then.
        if (world.Z <= 0.01f) { screen = default; return false; }
        screen = new Vector2(640 + 100 * world.X / world.Z, 360 + 100 * world.Y / world.Z);
        return true;
    }
}

public class WorldAnchorTests
{
    [Fact]
    public void ElementFollowsTheProjectionOfItsTargetAndHidesBehindTheCamera()
    {
        var anchor = new UiWorldAnchor { WorldOffset = new Vector3(0, 1, 0) };
        var rec = new UiRecorder();
        using var host = Run(Obj("Crate"), Canvas(children: Obj("Ring", At(0, 0, 40, 40), new UiImage { Fill = FillMode.Radial }, anchor, rec)));
        var ui = host.Ui();
        ui.Projection = new StubCamera();
        var crate = host.Get("Crate");
        anchor.Target = crate;
        // With the offset the point is (2, 1, 2): x is 640 + 100 * 2 / 2 = 740 and y is 360 + 100
        // * 1 / 2 = 410.
        crate.Transform.Position = new Vector3(2, 0, 2);
        host.Step();
        var ring = host.Get("Canvas/Ring");
        Assert.True(anchor.OnScreen);
        Assert.Equal(new PixelRect(720, 390, 40, 40), ring.GetComponent<UiRect>()!.ScreenRect); // centred on (740, 410)
        Assert.Single(ui.DrawList.Of(ring));

        // Hiding has to take the element out of drawing and hit tests yet leave it active, so that
        // it can return when its target is in view.
        crate.Transform.Position = new Vector3(0, 0, -3); // behind
        host.Step();
        Assert.False(anchor.OnScreen);
        Assert.Empty(ui.DrawList.Of(ring));
        Assert.False(ring.GetComponent<UiRect>()!.IsShown);
        Assert.True(ring.ActiveSelf); // hidden, not switched off
        Assert.False(ui.HitTest(new Vector2(740, 410), out _));
    }

    [Fact]
    public void WithoutAProjectionAWorldElementIsHidden()
    {
        using var host = Run(Canvas(children: Obj("Ring", At(0, 0, 40, 40), new UiImage(), new UiWorldAnchor())));
        host.Step();
        Assert.Equal(0, host.Ui().DrawList.Count);
    }

    [Fact]
    public void ElementsBelowAHiddenWorldElementAreHiddenToo()
    {
        var anchor = new UiWorldAnchor { WorldPoint = new Vector3(0, 0, -1), Projection = new StubCamera() };
        using var host = Run(Canvas(children: Obj("Marker", At(0, 0, 40, 40), anchor).With(Obj("Label", new UiRect().Stretch(), new UiText { Text = "E" }))));
        host.Step();
        Assert.Equal(0, host.Ui().DrawList.Count);
        anchor.WorldPoint = new Vector3(0, 0, 5);
        host.Step();
        Assert.Equal(new[] { "Canvas/Marker/Label" }, host.Ui().DrawList.Items.ToArray().Select(i => i.Source.Path));
    }
}

public sealed class TestSprite : IUiSprite
{
    public TestSprite(string name, int w, int h) { Name = name; Width = w; Height = h; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
}

public class DrawListTests
{
    [Fact]
    public void ItemsComeBackToFrontWithFinalRectsInDrawSpace()
    {
        // Hud comes first in the scene but has canvas order 1, so the expected list shows that the
        // order number decides. Within a canvas a parent comes before its child, and on one object
        // the image before the text.
        using var host = Run(
            Canvas("Hud", 1, Obj("Message", At(0, -300, 600, 40), new UiText { Text = "Saved progress", Alignment = TextAlignment.Center })),
            Canvas("Back", 0, Obj("Panel", At(0, 0, 400, 300), new UiImage { Color = new Color(0, 0, 0, 0.5f) }).With(
                Obj("Title", At(0, 100, 300, 40), new UiImage { Color = Color.Grey }, new UiText { Text = "Menu" }))));
        host.Step();
        var items = host.Ui().DrawList.Items.ToArray();
        Assert.Equal(new[] { "Back/Panel Image", "Back/Panel/Title Image", "Back/Panel/Title Text", "Hud/Message Text" },
            items.Select(i => $"{i.Source.Path} {i.Kind}"));
        // Panel: centred 400 x 300 in a 1280 x 720 window; draw space has y down from the top.
        Assert.Equal(new PixelRect(440, 210, 400, 300), items[0].Rect);
        // The title sits 100 above the panel's centre, so its middle is at 360 - 100 = 260 in draw
        // space and its top at 240.
        Assert.Equal(new PixelRect(490, 240, 300, 40), items[1].Rect);
        Assert.Equal(new PixelRect(340, 640, 600, 40), items[3].Rect);
        Assert.Equal(0, items[0].CanvasOrder);
        Assert.Equal(1, items[3].CanvasOrder);
        Assert.Equal(1280, host.Ui().DrawList.ScreenWidth);
        Assert.Equal(720, host.Ui().DrawList.ScreenHeight);
    }

    [Fact]
    public void ColourIsTheElementsTimesTheControlTintTimesGroupAlphas()
    {
        var image = new UiImage { Color = new Color(1, 0.5f, 1, 1) };
        var button = new UiButton { NormalColor = new Color(0.5f, 1, 1, 1) };
        using var host = Run(Canvas(children: Obj("Fade", new UiGroup { Alpha = 0.5f }).With(
            Obj("Inner", new UiGroup { Alpha = 0.5f }).With(Obj("B", At(0, 0, 10, 10), image, button, new UiText { Color = Color.White })))));
        host.Step();
        var items = host.Ui().DrawList.Of(host.Get("Canvas/Fade/Inner/B")).ToArray();
        // Channel by channel, (1, 0.5, 1) times the tint (0.5, 1, 1) gives (0.5, 0.5, 1); the two
        // nested groups make alpha 0.5 * 0.5 = 0.25.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.25f), items[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), items[1].Color); // labels are not tinted by the control
    }

    [Fact]
    public void ControlTintsAnImageItTargetsElsewhere()
    {
        var bg = new UiImage();
        using var host = Run(Canvas(children: Obj("B", At(0, 0, 10, 10), new UiButton { TargetImage = bg, DisabledColor = new Color(0.1f, 0.1f, 0.1f, 1), Interactable = false }).With(
            Obj("Background", new UiRect().Stretch(), bg))));
        host.Step();
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), host.Ui().DrawList.Of(bg.Object).Single().Color);
    }

    [Fact]
    public void SpriteKeepsItsProportionsWhenAsked()
    {
        var page = new UiImage { Sprite = new TestSprite("Lore/page", 300, 600), KeepAspect = true };
        using var host = Run(Canvas(children: Obj("Page", At(0, 0, 400, 400), page)));
        host.Step();
        var item = host.Ui().DrawList.Of(page.Object).Single();
        // 300 x 600 fits 400 x 400 by the smaller scale, 2/3, giving 200 x 400; the 200 px left
        // over are split between the sides, so x is 440 + 100.
        Assert.Equal(new PixelRect(540, 160, 200, 400), item.Rect);
        Assert.Same(page.Sprite, item.Sprite);
    }

    [Fact]
    public void SizeToSpriteUsesThePicturesOwnPixelSize()
    {
        var page = new UiImage { Sprite = new TestSprite("Lore/page", 320, 480) };
        var rect = new UiRect().Stretch();
        using var host = Run(Canvas(children: Obj("Page", rect, page)));
        page.SizeToSprite();
        // Layout works the rects out at once, with no need for a frame. 320 x 480 is then centred
        // in 1280 x 720: x 480, y 120.
        host.Ui().Layout();
        Assert.Equal(new PixelRect(480, 120, 320, 480), rect.ScreenRect);
    }

    [Fact]
    public void ColourAndAlphaCanBeSetForAnimation()
    {
        var image = new UiImage();
        var text = new UiText();
        image.Alpha = 0.25f;
        text.Alpha = 0.75f;
        Assert.Equal(new Color(1, 1, 1, 0.25f), image.Color);
        Assert.Equal(0.75f, text.Color.A);
        // Eight hex digits end with alpha, 80 being 128 of 255; three plain numbers, as below,
        // leave alpha at 1.
        Assert.True(Color.TryParse("#FF000080", out var red));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), red);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), Color.Parse("0.5, 0.25, 1"));
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// At 110 px eleven letters fit: hello big takes nine, and with world it would be fifteen. The
    /// space at the break is dropped. Empty text still makes one empty line, so Lines[0] exists.
    /// </summary>
    [Theory]
    // Headless letters are half the font size wide: at 20 px a letter is 10 px, lines are 24 px apart.
    [InlineData("hello world", 200f, true, new[] { "hello world" })]
    [InlineData("hello world", 100f, true, new[] { "hello", "world" })]
    [InlineData("hello big world", 110f, true, new[] { "hello big", "world" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })] // a word too long breaks
    [InlineData("one\ntwo", 500f, true, new[] { "one", "two" })]
    [InlineData("one\n\nthree", 500f, true, new[] { "one", "", "three" })]
    [InlineData("hello world", 50f, false, new[] { "hello world" })]   // no wrapping: overflows
    [InlineData("", 100f, true, new[] { "" })]
    public void TextWrapsAtSpacesToTheElementsWidth(string text, float width, bool wrap, string[] lines)
    {
        var label = new UiText { Text = text, FontSize = 20, Wrap = wrap };
        using var host = Run(Canvas(children: Obj("L", At(0, 0, width, 300), label)));
        host.Step();
        Assert.Equal(lines, label.Lines.Select(l => l.Text));
        Assert.Equal(20f, label.PixelFontSize);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 70f, 38f)]   // (200 - 60) / 2, (100 - 24) / 2
    [InlineData(TextAlignment.BottomRight, 140f, 76f)]
    [InlineData(TextAlignment.Top, 70f, 0f)]
    public void LinesAreAlignedInsideTheElement(TextAlignment alignment, float x, float y)
    {
        var label = new UiText { Text = "abcdef", FontSize = 20, Alignment = alignment };
        using var host = Run(Canvas(children: Obj("L", At(0, 0, 200, 100), label)));
        host.Step();
        Assert.Equal(x, label.Lines[0].X, 3);
        Assert.Equal(y, label.Lines[0].Y, 3);
    }

    [Fact]
    public void FontSizeScalesWithTheCanvasAndLinesAreRemadeOnlyOnChange()
    {
        var label = new UiText { Text = "scrap", FontSize = 20 };
        using var host = Run(Canvas(children: Obj("L", At(0, 0, 200, 100), label)));
        // Twice the 1280 x 720 window, so the canvas scale is 2 and 20 becomes 40 pixels.
        host.Screen.Width = 2560; host.Screen.Height = 1440;
        host.Step();
        Assert.Equal(40f, label.PixelFontSize);
        var before = label.Lines[0].Text;
        host.Step(3);
        Assert.Same(before, label.Lines[0].Text); // unchanged input, same lines
        label.Text = "Scrap: 4";
        host.Step();
        Assert.Equal("Scrap: 4", label.Lines[0].Text);
    }
}
