/*
 * Checks drawn pictures by reading their pixels: one test samples the vignette at its middle and
 * one corner, and the other runs over each value of PictureKind and counts alpha bytes, so a kind
 * added to the enum is tested with no change here.
 */
using Ironwake.Game.Ui.Pictures;

namespace Ironwake.Game.Tests.Ui;

public class PictureTests
{
    [Fact]
    public void TheBloodVignetteIsClearInTheMiddleAndRedAtTheEdges()
    {
        var v = PictureLibrary.Get(PictureKind.BloodVignette);
        var centre = v.GetPixel(v.Width / 2, v.Height / 2);
        var corner = v.GetPixel(0, 0);
        Assert.True(centre.A < 0.02f, $"centre {centre}");
        Assert.True(corner.A > 0.7f, $"corner {corner}");
        Assert.True(corner.R > 3 * corner.G && corner.R > 3 * corner.B, $"corner {corner}");
    }

    public static TheoryData<PictureKind> Kinds => new(Enum.GetValues<PictureKind>());

    [Theory, MemberData(nameof(Kinds))]
    public void EveryPictureIsDrawnOnceAndHasSomethingOnIt(PictureKind kind)
    {
        var p = PictureLibrary.Get(kind);
        Assert.Same(p, PictureLibrary.Get(kind));
        Assert.Equal(p.Width * p.Height * 4, p.Pixels.Length);
        int opaque = 0, clear = 0;
        // A pixel is four bytes with alpha last, so starting at 3 and stepping by 4 reads alpha
        // alone; values from 1 to 200 count as neither opaque nor clear.
        for (int i = 3; i < p.Pixels.Length; i += 4)
        {
            if (p.Pixels[i] > 200) opaque++;
            if (p.Pixels[i] == 0) clear++;
        }
        Assert.True(opaque > p.Width * p.Height / 50, $"{kind}: {opaque} opaque pixels");
        // Item pictures are shapes on a clear ground, so the tile shows through around them.
        if (kind is not (PictureKind.BloodVignette or PictureKind.Parchment))
            Assert.True(clear > p.Width * p.Height / 4, $"{kind}: {clear} clear pixels");
    }
}
