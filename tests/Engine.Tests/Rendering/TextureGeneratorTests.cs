/*
 * Generates each kind of texture from a seed and inspects its raw bytes, four to a pixel. One test
 * checks that the seed alone decides the picture and that it has contrast and full opacity. The
 * other compares the step across the wrap with a step in the middle.
 */
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Tests.Rendering;

public class TextureGeneratorTests
{
    public static TheoryData<string> Kinds => new() { "planks", "bricks", "gravel", "bark", "grass", "noise" };

    /// <summary>
    /// The last arm takes "noise" and also any name not listed, so a misspelt kind would quietly
    /// test the noise texture.
    /// </summary>
    private static Texture Make(string kind, int seed) => kind switch
    {
        "planks" => TextureGenerator.Planks(seed),
        "bricks" => TextureGenerator.Bricks(seed),
        "gravel" => TextureGenerator.Gravel(seed),
        "bark" => TextureGenerator.Bark(seed),
        "grass" => TextureGenerator.Grass(seed),
        _ => TextureGenerator.NoiseTexture(seed),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_texture_is_the_same_for_the_same_seed_different_for_another_and_not_flat(string kind)
    {
        var a = Make(kind, 5);
        Assert.Equal(a.Pixels, Make(kind, 5).Pixels);
        Assert.NotEqual(a.Pixels, Make(kind, 6).Pixels);
        // Offset 1 in a pixel is green, which stands in here for brightness.
        var lum = Enumerable.Range(0, a.Width * a.Height).Select(i => (float)a.Pixels[i * 4 + 1]).ToArray();
        float mean = lum.Average();
        float sd = MathF.Sqrt(lum.Select(v => (v - mean) * (v - mean)).Average());
        Assert.True(sd > 4f, $"{kind} is nearly flat (sd {sd})");
        Assert.All(Enumerable.Range(0, a.Width * a.Height), i => Assert.Equal(255, a.Pixels[i * 4 + 3]));
    }

    [Theory]
    [InlineData("gravel")]
    [InlineData("bark")]
    [InlineData("grass")]
    [InlineData("noise")]
    public void A_texture_tiles_without_a_visible_seam(string kind)
    {
        var t = Make(kind, 11);
        // Across the wrap (last column to first) the picture changes no more than between neighbours inside it.
        double seam = 0, inside = 0;
        for (int y = 0; y < t.Height; y++)
        {
            // y also serves as the column in the second call of each line, so one loop covers both
            // directions; this takes the texture to be square.
            seam += Diff(t, t.Width - 1, y, 0, y) + Diff(t, y, t.Height - 1, y, 0);
            inside += Diff(t, t.Width / 2 - 1, y, t.Width / 2, y) + Diff(t, y, t.Height / 2 - 1, y, t.Height / 2);
        }
        // The added Height allows one unit of difference per pass, so a very smooth middle does
        // not make the limit impossibly tight.
        Assert.True(seam < inside * 2.5 + t.Height, $"{kind}: seam {seam} against {inside} inside");
    }

    /// <summary>
    /// Sums the absolute differences of red, green and blue and leaves out alpha. The bytes widen
    /// to int before the subtraction, so a negative result does not wrap.
    /// </summary>
    private static double Diff(Texture t, int x0, int y0, int x1, int y1)
    {
        double d = 0;
        for (int c = 0; c < 3; c++) d += Math.Abs(t.Pixels[(y0 * t.Width + x0) * 4 + c] - t.Pixels[(y1 * t.Width + x1) * 4 + c]);
        return d;
    }
}
