using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The real window, drawn under a display, captured and measured. Each test runs one fixture
/// scene in a child process; the tests share one display and run one after another.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public DrawingTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    private Picture? Draw(string fixture, params string[] extra)
    {
        if (display.Display == null)
        {
            output.WriteLine(display.SkipReason);
            return null;
        }
        var run = WindowRun.Capture(display.Display, fixture, extra);
        Assert.True(run.ExitCode == 0, $"\"{fixture}\" exited with {run.ExitCode}:\n{run.Log}");
        Assert.NotNull(run.Picture);
        Assert.Equal((640, 360), (run.Picture!.Width, run.Picture.Height));
        return run.Picture;
    }

    [Fact]
    public void The_lit_side_of_a_box_is_brighter_than_its_shadowed_side_and_the_frame_is_not_blank()
    {
        var p = Draw("render-lit-box");
        if (p == null) return;
        Assert.True(p.LuminanceSpread() > 10, "the frame is nearly one flat colour");
        // The moon is low on the right: the box's right face takes it, its left face only the ambient light.
        double left = p.MeanLuminance(0.42, 0.45, 0.48, 0.60);
        double right = p.MeanLuminance(0.52, 0.45, 0.58, 0.60);
        output.WriteLine($"left face {left:0.0}, right face {right:0.0}");
        Assert.True(right > left * 3 && right - left > 60, $"lit {right:0.0} against shadowed {left:0.0}");
        // The sky overhead is its tint, not black, and darker than the lit face.
        double sky = p.MeanLuminance(0.0, 0.0, 1.0, 0.1);
        Assert.InRange(sky, 5, right);
    }

    [Theory]
    [InlineData("0")] // the lowest level draws smaller and scales up
    [InlineData("1")] // smaller, stretched through the edge smoothing
    [InlineData("2")]
    public void The_worlds_right_is_the_screens_right_and_up_is_up(string quality)
    {
        var p = Draw("render-sides", "--quality", quality);
        if (p == null) return;
        var red = p.Centroid((r, g, b) => r > 180 && g < 60 && b < 60);
        var blue = p.Centroid((r, g, b) => b > 180 && r < 60 && g < 60);
        var green = p.Centroid((r, g, b) => g > 180 && r < 60 && b < 60);
        output.WriteLine($"red {red}, blue {blue}, green {green}");
        Assert.True(red.Count > 500 && blue.Count > 500 && green.Count > 200);
        Assert.True(red.X > 0.6, "the +X box is on the right");
        Assert.True(blue.X < 0.4, "the -X box is on the left");
        Assert.True(green.Y < 0.4, "the +Y box is at the top");
    }

    [Fact]
    public void Fog_darkens_a_distant_object_more_than_a_near_one()
    {
        var p = Draw("render-fog");
        if (p == null) return;
        // Two white boxes that look the same size in black fog of density 0.05: 6 m and 40 m away.
        double near = p.MeanLuminance(0.40, 0.46, 0.44, 0.54);
        double far = p.MeanLuminance(0.56, 0.46, 0.60, 0.54);
        output.WriteLine($"near {near:0.0}, far {far:0.0}");
        Assert.InRange(near, 255 * 0.62, 255 * 0.85); // about exp(-0.05·6)
        Assert.InRange(far, 255 * 0.06, 255 * 0.25);  // about exp(-0.05·40), still there
    }

    [Fact]
    public void The_torch_lights_a_soft_edged_pool_ahead_and_leaves_the_rest_dark()
    {
        var p = Draw("render-torch");
        if (p == null) return;
        // Along one row of the floor, so every sample is as far from the torch: the middle of the
        // cone (20° each side), its soft edge (about 17° out) and beyond it (over 25° out).
        double centre = p.MeanLuminance(0.47, 0.48, 0.53, 0.52);
        double edgeOfCone = p.MeanLuminance(0.63, 0.48, 0.66, 0.52);
        double outside = p.MeanLuminance(0.74, 0.48, 0.80, 0.52);
        output.WriteLine($"centre {centre:0.0}, edge {edgeOfCone:0.0}, outside {outside:0.0}");
        Assert.True(centre > 50, "the pool is lit");
        Assert.True(outside < centre / 6, "outside the cone it stays dark");
        Assert.True(edgeOfCone < centre && edgeOfCone > outside, "the edge fades rather than cuts off");
    }

    [Fact]
    public void The_torch_throws_a_posts_shadow_where_the_level_draws_shadows()
    {
        var high = Draw("render-shadow", "--quality", "2");
        var low = Draw("render-shadow", "--quality", "0");
        if (high == null || low == null) return;
        // The torch is held up and to the right, so the post's shadow falls on the floor just left of it.
        double shadowHigh = high.MeanLuminance(0.44, 0.49, 0.46, 0.53), shadowLow = low.MeanLuminance(0.44, 0.49, 0.46, 0.53);
        double besideHigh = high.MeanLuminance(0.38, 0.49, 0.40, 0.53);
        output.WriteLine($"in the shadow {shadowHigh:0.0} (no shadows: {shadowLow:0.0}), beside it {besideHigh:0.0}");
        Assert.True(shadowHigh < besideHigh / 3, "the shadow is dark against the lit floor beside it");
        Assert.True(shadowLow > besideHigh * 0.6, "without shadows the same floor is lit");
        Assert.True(besideHigh > 50, "the floor beside the shadow is lit (no acne, no light lost)");
    }

    [Fact]
    public void Particles_show_as_soft_camera_facing_sprites()
    {
        var p = Draw("render-particles");
        if (p == null) return;
        var bright = p.Centroid((r, g, b) => r > 150 && g > 150 && b > 150);
        output.WriteLine($"bright pixels {bright.Count}");
        Assert.True(bright.Count > p.Width * p.Height / 100, "the sparks are visible");
        Assert.InRange(bright.X, 0.4, 0.6);
    }

    [Theory]
    [InlineData("render-showcase", "0")] // no shadows: the build without shadow code
    [InlineData("render-showcase", "1")]
    [InlineData("render-showcase", "2")] // the torch's shadow map
    [InlineData("render-shadow", "2")]
    public void The_fast_drawing_shows_the_same_picture_as_the_plain_reference(string fixture, string quality)
    {
        // The reference lights every pixel with every light of the frame, looks the shadow up
        // inside the light loop and paints the sky first; the renderer lights each object only
        // with what reaches it, looks the shadow up once and draws the sky last, behind the scene.
        var fast = Draw(fixture, "--quality", quality);
        var reference = Draw(fixture, "--quality", quality, "--reference");
        if (fast == null || reference == null) return;
        var (differing, largest) = fast.DifferenceFrom(reference, tolerance: 2);
        output.WriteLine($"{differing} of {fast.Width * fast.Height} pixels differ by more than 2, the largest by {largest}");
        Assert.True(fast.LuminanceSpread() > 5, "the frame is nearly one flat colour");
        Assert.True(differing <= fast.Width * fast.Height / 1000, $"{differing} pixels differ (largest {largest})");
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")] // the torch's shadow map: the shadowed build has its own wet build
    public void Soaked_ground_is_drawn_darker_with_the_lights_caught_in_it(string quality)
    {
        // A dry frame is drawn by a build of the shader without the wet code: the wet one must
        // take over as soon as the ground is wet.
        var dry = Draw("render-showcase", "--quality", quality);
        var wet = Draw("render-wet", "--quality", quality);
        if (dry == null || wet == null) return;
        var (differing, largest) = wet.DifferenceFrom(dry, tolerance: 2);
        double groundDry = dry.MeanLuminance(0.0, 0.7, 1.0, 1.0), groundWet = wet.MeanLuminance(0.0, 0.7, 1.0, 1.0);
        output.WriteLine($"{differing} pixels differ (largest {largest}); ground {groundDry:0.0} dry, {groundWet:0.0} wet");
        Assert.True(differing > dry.Width * dry.Height / 10, "the wet frame looks like the dry one");
        Assert.True(groundWet < groundDry, $"wet ground {groundWet:0.0} is no darker than dry {groundDry:0.0}");
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void Leaving_out_what_lies_past_the_fogs_reach_changes_nothing_on_the_screen(string quality)
    {
        if (display.Display == null)
        {
            output.WriteLine(display.SkipReason);
            return;
        }
        var culled = WindowRun.Capture(display.Display, "render-fog-reach", "--quality", quality);
        var whole = WindowRun.Capture(display.Display, "render-fog-reach", "--quality", quality, "--no-fog-culling");
        Assert.True(culled.ExitCode == 0 && whole.ExitCode == 0, culled.Log + whole.Log);
        int Drawn(WindowRun run) => int.Parse(run.Log.Split('\n').First(l => l.StartsWith("drawn=", StringComparison.Ordinal))[6..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        output.WriteLine($"drawn: {Drawn(culled)} with the fog's reach, {Drawn(whole)} without");
        Assert.True(Drawn(culled) < Drawn(whole) * 0.9, "the fixture puts things past the fog's reach");
        var (differing, largest) = culled.Picture!.DifferenceFrom(whole.Picture!, tolerance: 2);
        output.WriteLine($"{differing} of {culled.Picture.Width * culled.Picture.Height} pixels differ by more than 2, the largest by {largest}");
        Assert.True(culled.Picture.LuminanceSpread() > 5, "the frame is nearly one flat colour");
        Assert.True(differing <= culled.Picture.Width * culled.Picture.Height / 1000, $"{differing} pixels differ (largest {largest})");
    }

    [Fact]
    public void A_thin_rail_drawn_smaller_than_the_window_climbs_smoothly_instead_of_in_stair_steps()
    {
        // Medium draws the scene at 80% and stretches it. Down each column the rail's centre is
        // where its brightness sits; along a 3° rail it should rise a twentieth of a pixel a
        // column, not stand still and then jump a whole scene pixel.
        var smooth = Draw("render-rail", "--quality", "1");
        var stepped = Draw("render-rail", "--quality", "1", "--no-smoothing");
        if (smooth == null || stepped == null) return;
        double jumpSmooth = LargestClimb(smooth), jumpStepped = LargestClimb(stepped);
        output.WriteLine($"largest climb between neighbouring columns: {jumpSmooth:0.00} px smoothed, {jumpStepped:0.00} px stretched plainly");
        Assert.True(jumpStepped > 0.4, "the plain stretch shows stair steps (the fixture still tests something)");
        Assert.True(jumpSmooth < jumpStepped * 0.7, $"smoothed {jumpSmooth:0.00} px against {jumpStepped:0.00} px");
    }

    // The largest change, from one column to the next, of the rail's brightness-weighted centre,
    // over the middle half of the picture's width.
    private static double LargestClimb(Picture p)
    {
        double largest = 0, previous = double.NaN;
        for (int x = p.Width / 4; x < p.Width * 3 / 4; x++)
        {
            // Around the column's brightest pixel, so a star in the sky above counts for nothing.
            int top = p.Height / 4;
            for (int y = p.Height / 4; y < p.Height * 3 / 4; y++)
                if (p.Luminance(x, y) > p.Luminance(x, top)) top = y;
            double sum = 0, weighted = 0;
            for (int y = Math.Max(0, top - 6); y <= Math.Min(p.Height - 1, top + 6); y++)
            {
                double l = p.Luminance(x, y);
                sum += l;
                weighted += l * y;
            }
            if (sum < 100) return double.NaN; // the rail is missing from a column
            double centre = weighted / sum;
            if (!double.IsNaN(previous)) largest = Math.Max(largest, Math.Abs(centre - previous));
            previous = centre;
        }
        return largest;
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_reported_and_the_scene_is_drawn_unlit()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        var run = WindowRun.Capture(display.Display, "render-lit-box", "--broken-shader");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.Contains("lit shader did not compile", run.Log);
        Assert.Contains("undefinedThing", run.Log); // the driver's own reason reaches the log
        Assert.Contains("drawn unlit", run.Log);
        var p = run.Picture!;
        // Unlit, both faces of the box show in its own colour.
        double left = p.MeanLuminance(0.42, 0.45, 0.48, 0.60);
        double right = p.MeanLuminance(0.52, 0.45, 0.58, 0.60);
        Assert.True(left > 120 && right > 120 && Math.Abs(left - right) < 20, $"left {left:0.0}, right {right:0.0}");
    }

    [Fact]
    public void The_developer_overlay_writes_its_figures_in_the_top_left_corner()
    {
        var plain = Draw("render-sides");
        var overlay = Draw("render-sides", "--overlay");
        if (plain == null || overlay == null) return;
        var text = overlay.Centroid((r, g, b) => r > 200 && g > 200 && b > 190);
        var none = plain.Centroid((r, g, b) => r > 200 && g > 200 && b > 190);
        output.WriteLine($"text pixels {text.Count} (without the overlay {none.Count})");
        Assert.True(text.Count > 400 && none.Count < 20);
        Assert.True(text.X < 0.5 && text.Y < 0.4);
    }
}
