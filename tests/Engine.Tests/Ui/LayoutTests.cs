/*
 * Pins down the pixel rectangles that the UI layout pass gives to elements under a canvas. Apart
 * from the scale test, which asks a Canvas directly, the tests build a small scene with the
 * fixture helpers, run it in a test host, call Layout and then read the results from the rects.
 * Changes to the screen size, a transform or the tree are followed by a Layout call before they
 * are checked, so that order matters. The window starts at 1280 x 720, y grows upwards, and At(x,
 * y, w, h) gives a rect centred in its parent and moved by x and y.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;
using static Ironwake.Engine.Tests.Ui.UiFixture;

namespace Ironwake.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The extent is the anchor span of the parent plus Size, and the pivot lands on the anchor
    /// plus Position. For the inset row that is 1280 - 40 = 1240 by 720 - 20 = 700, which leaves 20
    /// and 10 at the edges. In the last row the anchors span x 640 to 1280, so a Size of 0 still
    /// gives 640 pixels, moved by 20 to 660.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Rects => new()
    {
        // name, { anchorMinX, anchorMinY, anchorMaxX, anchorMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY },
        //       expected at 1280 x 720 (scale 1), expected at 2560 x 1440 (scale 2): { x, y, w, h } in pixels, y up
        { "centred", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 540, 310, 200, 100 }, new float[] { 1080, 620, 400, 200 } },
        { "bottom-left corner", new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 100, 50 }, new float[] { 10, 20, 100, 50 }, new float[] { 20, 40, 200, 100 } },
        { "top-right corner", new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 100, 50 }, new float[] { 1170, 660, 100, 50 }, new float[] { 2340, 1320, 200, 100 } },
        { "stretched with an inset", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -20 }, new float[] { 20, 10, 1240, 700 }, new float[] { 40, 20, 2480, 1400 } },
        { "bottom bar", new float[] { 0, 0, 1, 0, .5f, 0, 0, 0, 0, 80 }, new float[] { 0, 0, 1280, 80 }, new float[] { 0, 0, 2560, 160 } },
        { "pivot off centre", new float[] { .5f, .5f, .5f, .5f, 0, 1, 0, 0, 100, 100 }, new float[] { 640, 260, 100, 100 }, new float[] { 1280, 520, 200, 200 } },
        { "right half stretched, moved", new float[] { .5f, 0, 1, 1, .5f, .5f, 20, 0, 0, 0 }, new float[] { 660, 0, 640, 720 }, new float[] { 1320, 0, 1280, 1440 } },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void AnchorsPivotPositionAndSizeGiveTheRectAtTwoWindowSizes(string name, float[] s, float[] small, float[] large)
    {
        var rect = new UiRect
        {
            AnchorMin = new(s[0], s[1]), AnchorMax = new(s[2], s[3]), Pivot = new(s[4], s[5]),
            Position = new(s[6], s[7]), Size = new(s[8], s[9]),
        };
        using var host = Run(Canvas(children: Obj("E", rect)));
        var ui = host.Ui();
        ui.Layout();
        Assert.True(rect.IsShown, name);
        Assert.Equal(new PixelRect(small[0], small[1], small[2], small[3]), rect.ScreenRect);

        // Doubling the window both ways doubles the scale, and Position and Size grow with it: the
        // corner offset 10, 20 becomes 20, 40 pixels. The same host and rect are reused, so the
        // second Layout has to replace the first result.
        host.Screen.Width = 2560;
        host.Screen.Height = 1440;
        ui.Layout();
        Assert.Equal(new PixelRect(large[0], large[1], large[2], large[3]), rect.ScreenRect);
    }

    [Fact]
    public void ChildIsPlacedInsideItsParentsRect()
    {
        // The parent covers x 540 to 940 and y 260 to 460. The child hangs from its top-left
        // corner, so its lower edge is 460 - 50 = 410.
        var child = new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), Size = new(50, 50) };
        using var host = Run(Canvas(children: Obj("Parent", At(100, 0, 400, 200)).With(Obj("Child", child))));
        host.Ui().Layout();
        Assert.Equal(new PixelRect(540, 410, 50, 50), child.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1920, 720, 0f, 1.5f)]        // matching the width
    [InlineData(1920, 720, 1f, 1f)]          // matching the height
    [InlineData(1920, 720, 0.5f, 1.2247449f)] // halfway, in log terms: sqrt(1.5)
    [InlineData(640, 480, 0f, 0.5f)]
    public void CanvasScalesItsReferenceResolutionToTheWindow(int w, int h, float match, float expected)
    {
        // At 1920 x 720 the width ratio is 1.5 and the height ratio 1. A match of 0 takes the
        // first, 1 takes the second, and 0.5 averages their logarithms, which is why the middle
        // row is not 1.25.
        var canvas = new Canvas { ReferenceResolution = new(1280, 720), MatchWidthOrHeight = match };
        Assert.Equal(expected, canvas.ComputeScale(w, h), 4);
        // With a constant pixel size the window plays no part: the answer is PixelScale for each
        // of the window sizes above.
        Assert.Equal(2f, new Canvas { Scaling = CanvasScaling.ConstantPixelSize, PixelScale = 2f }.ComputeScale(w, h));
    }

    [Fact]
    public void LocalScaleShrinksAnElementAboutItsPivot()
    {
        var rect = At(0, 0, 200, 100);
        using var host = Run(Canvas(children: Obj("Ring", rect)));
        // Half of 200 x 100 is 100 x 50. The pivot is the centre and stays at 640, 360, so the
        // corner moves in to 640 - 50 = 590 and 360 - 25 = 335.
        host.Get("Canvas/Ring").Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        host.Ui().Layout();
        Assert.Equal(new PixelRect(590, 335, 100, 50), rect.ScreenRect);
    }

    [Fact]
    public void MoveToPutsThePivotOnAScreenPoint()
    {
        // The anchor is the bottom-right corner and the scale will be 2, so a screen point is far
        // from being a Position. To reach pixel 300, 200 from the anchor at 2560, 0, the element
        // must move by -2260 and 200 pixels, which is -1130 and 100 in canvas units.
        var rect = new UiRect { AnchorMin = new(1, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0.5f), Size = new(80, 80) };
        using var host = Run(Canvas(children: Obj("Left Circle", rect)));
        host.Screen.Width = 2560; host.Screen.Height = 1440;
        host.Ui().Layout();
        rect.MoveTo(new Vector2(300, 200));
        host.Ui().Layout();
        Assert.Equal(new Vector2(300, 200), rect.ScreenPivot);
    }

    [Fact]
    public void VerticalListStacksActiveChildrenFromTheTop()
    {
        // The list is 600 high, so A starts at 600 - 5 = 595 and its lower edge is 555. B ends at
        // 555 - 10 - 60 = 485 and C at 485 - 10 - 40 = 435. The inactive child and Loose, which is
        // given no rect, use up neither height nor spacing. The width is 400 - 20 - 20 = 360,
        // although the children ask for 0.
        var list = new UiListLayout { Spacing = 10, PaddingTop = 5, PaddingLeft = 20, PaddingRight = 20 };
        var hidden = Obj("Hidden", At(0, 0, 10, 500));
        hidden.SetActive(false);
        using var host = Run(Canvas(children: Obj("Log", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0, 0), Pivot = new(0, 0), Size = new(400, 600) }, list).With(
            Obj("A", At(0, 0, 0, 40)), hidden, Obj("B", At(0, 0, 0, 60)), Obj("Loose"), Obj("C", At(0, 0, 0, 40)))));
        host.Ui().Layout();
        PixelRect R(string n) => host.Get("Canvas/Log/" + n).GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(new PixelRect(20, 555, 360, 40), R("A"));
        Assert.Equal(new PixelRect(20, 485, 360, 60), R("B"));
        Assert.Equal(new PixelRect(20, 435, 360, 40), R("C"));
        Assert.False(host.Get("Canvas/Log/Hidden").GetComponent<UiRect>()!.IsShown);
    }

    [Fact]
    public void ListOfNarrowChildrenAlignsThemAcross()
    {
        // Without stretching, a child keeps its own width and CrossAlign shares out the rest: (400
        // - 100) * 0.5 = 150 on the left. Its top touches the top of the list, so y is 100 - 30 =
        // 70.
        var list = new UiListLayout { StretchChildren = false, CrossAlign = 0.5f };
        using var host = Run(Canvas(children: Obj("L", new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new(400, 100) }, list).With(
            Obj("A", At(0, 0, 100, 30)))));
        host.Ui().Layout();
        Assert.Equal(new PixelRect(150, 70, 100, 30), host.Get("Canvas/L/A").GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void GridFillsRowsLeftToRightAndSkipsDestroyedTiles()
    {
        // Three cells and two gaps take 320 of the 340 units, while a fourth column would need
        // 430. Tiles 3 and 4 therefore go to a second row, one cell and one gap lower: 620 - 110 =
        // 510. The tiles set no size of their own and get the cell size.
        var grid = new UiGridLayout { CellSize = new(100, 100), Spacing = new(10, 10) };
        var tiles = Enumerable.Range(0, 5).Select(i => Obj("T" + i, new UiRect(), new UiImage())).ToArray();
        using var host = Run(Canvas(children: Obj("Grid", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), Size = new(340, 400) }, grid).With(tiles)));
        host.Ui().Layout();
        PixelRect R(int i) => host.Get("Canvas/Grid/T" + i).GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(3, grid.ColumnsFor(host.Get("Canvas/Grid").GetComponent<UiRect>()!.ScreenRect, 1f));
        Assert.Equal(new PixelRect(0, 620, 100, 100), R(0));
        Assert.Equal(new PixelRect(110, 620, 100, 100), R(1));
        Assert.Equal(new PixelRect(220, 620, 100, 100), R(2));
        Assert.Equal(new PixelRect(0, 510, 100, 100), R(3));
        Assert.Equal(new PixelRect(110, 510, 100, 100), R(4));

        // Refilling in one frame: the old tiles are destroyed (gone at the end of the frame), the new ones take their cells.
        var gridObj = host.Get("Canvas/Grid");
        // ToArray makes a copy, so the loop does not depend on the child list while its members
        // are being destroyed.
        foreach (var t in gridObj.Children.ToArray()) host.Scene.Destroy(t);
        var fresh = host.Scene.Instantiate(Obj("New", new UiRect(), new UiImage()), parent: gridObj);
        // No frame is stepped before this layout, so the five old tiles are still around. If they
        // were counted, the new one would land in the sixth cell, at 220, 510.
        host.Ui().Layout();
        Assert.Equal(new PixelRect(0, 620, 100, 100), fresh.GetComponent<UiRect>()!.ScreenRect);
    }

    /// <summary>
    /// Ratio is width divided by height. Keeping the width of 200 at ratio 4 gives a height of 50;
    /// keeping the height of 100 at ratio 0.5 gives a width of 50. The fit and envelope modes start
    /// from the parent instead of the 200 x 100 rect: enveloping 1280 x 720 at ratio 4 needs 720 *
    /// 4 = 2880 across, which sticks out by 800 on both sides.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 4f, 540, 335, 200, 50)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 540, 310, 200, 100)]
    [InlineData(AspectMode.HeightControlsWidth, 0.5f, 615, 310, 50, 100)]
    [InlineData(AspectMode.FitInParent, 0.75f, 370, 0, 540, 720)]      // a portrait page fits the window's height
    [InlineData(AspectMode.FitInParent, 4f, 0, 200, 1280, 320)]        // a wide strip fits the width
    [InlineData(AspectMode.EnvelopeParent, 4f, -800, 0, 2880, 720)]
    [InlineData(AspectMode.None, 4f, 540, 310, 200, 100)]
    public void AspectRatioConstraintShapesTheRect(AspectMode mode, float ratio, float x, float y, float w, float h)
    {
        var rect = At(0, 0, 200, 100);
        using var host = Run(Canvas(children: Obj("Lore", rect, new UiAspectRatio { Mode = mode, Ratio = ratio })));
        host.Ui().Layout();
        Assert.Equal(new PixelRect(x, y, w, h), rect.ScreenRect);
    }

    [Fact]
    public void InactiveCanvasLaysNothingOut()
    {
        var rect = At(0, 0, 10, 10);
        // The image gives the element something to draw, so the empty draw list below comes from
        // the inactive canvas and not from an element without visuals.
        using var host = Run(Canvas(children: Obj("E", rect, new UiImage())));
        host.Get("Canvas").SetActive(false);
        host.Ui().Layout();
        Assert.False(rect.IsShown);
        Assert.Equal(0, host.Ui().DrawList.Count);
    }
}
