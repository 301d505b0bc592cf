/*
 * Steps a host through small hand-built scenes and reads back what the render system prepared: the
 * renderers kept, the lights chosen for the frame and for an object, and the light that casts
 * shadows. Scene tests pass a factory to WithScene, set a quality level where its limits matter,
 * call Step and then read Rendering().Frame. The level has to be set before the step, because the
 * step prepares the frame from it. Expected results follow from positions and ranges in metres,
 * with cameras mostly at the origin looking along +z. The cost test calls Prepare directly, so
 * that nothing else in a step is measured.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// The object has no parent yet when its position is set, so the value is its place in the
    /// world as well as its local position.
    /// </summary>
    private static SceneObject Placed(string name, Vector3 position, params Component[] components)
    {
        var o = Obj(name, components);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// Each call makes a new renderer, so a test can recognise its own box in the frame by
    /// reference.
    /// </summary>
    private static MeshRenderer Box() => new(Shapes.Cube(1f));

    [Fact]
    public void Only_switched_on_renderers_in_view_and_within_the_draw_distance_are_drawn()
    {
        var ahead = Box();
        var behind = Box();
        var tooFar = Box();
        var off = Box();
        var inactive = Box();
        var host = WithScene(() => new[]
        {
            Placed("Camera", Vector3.Zero, new Camera { IsMain = true }),
            Placed("Ahead", new Vector3(0, 0, 10), ahead),
            Placed("Behind", new Vector3(0, 0, -10), behind),
            Placed("Too far", new Vector3(0, 0, 900), tooFar),
            Placed("Off", new Vector3(1, 0, 10), off),
            Placed("Inactive", new Vector3(-1, 0, 10), inactive),
        });
        // Two different switches are tried: here the renderer alone goes off, on the next line its
        // whole object. Both boxes stand at z = 10, one metre to the side, so their position would
        // not remove them.
        off.Enabled = false;
        host.Scene.FindByPath("Inactive")!.SetActive(false);
        host.Step();
        var drawn = host.Rendering().Frame.Items.Select(i => i.Renderer).ToList();
        Assert.Equal(new[] { ahead }, drawn);
        // The two culled are the box behind the camera and the one at 900 m. The switched-off pair
        // must not be counted, so they have to drop out before the view test.
        Assert.Equal(2, host.Rendering().Frame.Culled);
    }

    /// <summary>
    /// The rows sit in pairs on both sides of the limit. At density 0.075 it is 8.31 / 0.075 = 111
    /// m, so a box at 105 m stays and one at 115 m goes, even with its near corner at about 114 m.
    /// </summary>
    [Theory]
    // Fog 0.05 hides everything past ln(4080) / 0.05 = 166 m; without fog the level's 400 m hold.
    [InlineData(0.05f, 160f, true)]
    [InlineData(0.05f, 175f, false)]
    [InlineData(0.075f, 105f, true)]
    [InlineData(0.075f, 115f, false)]
    [InlineData(0f, 350f, true)]
    public void What_lies_wholly_past_the_fogs_reach_is_neither_drawn_nor_lights_anything(float density, float distance, bool seen)
    {
        var box = Box();
        var lamp = new Light { Range = 4f };
        // The camera's far plane is put at 1000 m, so it cannot be what removes the box; that
        // leaves the fog and the level's draw distance.
        var host = WithScene(() => new[]
        {
            Placed("Camera", Vector3.Zero, new Camera { IsMain = true, FarClip = 1000f }),
            Placed("Air", Vector3.Zero, new SceneEnvironment { FogDensity = density }),
            Placed("Box", new Vector3(0, 0, distance), box),
            // The lamp's light reaches back to just short of the box's distance.
            Placed("Lamp", new Vector3(0, 3, distance + 3.5f), lamp),
        });
        host.Rendering().Quality.Current = 2; // "High": drawn out to 400 m
        host.Step();
        var frame = host.Rendering().Frame;
        Assert.Equal(seen, frame.Items.Any(i => i.Renderer == box));
        // The lamp goes by the near edge of its range, not by its position. With the box at 175 m
        // the lamp is about 178.5 m off and its light begins at 174.5 m, past the 166 m limit.
        // With the box at 160 m it begins at 159.5 m, so it counts although the lamp itself is
        // farther.
        Assert.Equal(seen, frame.Lights.ToArray().Contains(lamp));
    }

    [Fact]
    public void A_big_object_whose_centre_is_out_of_view_is_still_drawn_while_part_of_it_shows()
    {
        // With its centre at x = 25 the 40 m wall runs from x = 5 to x = 45. Seen from the origin
        // the centre is about 79 degrees off the view axis and the left end about 45, so a test of
        // the centre alone would lose it.
        var wall = new MeshRenderer(Shapes.Box(new Vector3(40, 4, 1)));
        var host = WithScene(() => new[]
        {
            Placed("Camera", Vector3.Zero, new Camera { IsMain = true }),
            Placed("Wall", new Vector3(25, 0, 5), wall), // its centre is far to the right, its left end in view
        });
        host.Step();
        Assert.Contains(host.Rendering().Frame.Items, i => i.Renderer == wall);
    }

    [Fact]
    public void The_lights_the_level_cannot_afford_are_the_ones_that_reach_least_near_the_camera()
    {
        var moon = new Light { Type = LightType.Directional };
        var torch = new Light { Type = LightType.Spot, Range = 20f };
        // The lamps stand at z = 8, 13, 18 and so on with a range of 6 m, so their light comes
        // within 2, 7, 12 m of the camera. That gives a clear order of which to drop first.
        var lamps = Enumerable.Range(0, 8).Select(_ => new Light { Range = 6f }).ToArray();
        // At 3 m with a range of 100 m this light would beat the lamps if it were on, so its
        // absence shows that disabled lights are left out before the choice is made.
        var off = new Light { Range = 100f, Enabled = false };
        var host = WithScene(() =>
        {
            var list = new List<SceneObject> { Placed("Camera", Vector3.Zero, new Camera { IsMain = true }, torch), Placed("Moon", Vector3.Zero, moon), Placed("Off", new Vector3(0, 0, 3), off) };
            for (int i = 0; i < lamps.Length; i++) list.Add(Placed($"Lamp {i}", new Vector3(0, 0, 8 + i * 5), lamps[i]));
            return list;
        });
        host.Rendering().Quality.Current = 0; // "Low": four lights
        host.Step();
        var chosen = host.Rendering().Frame.Lights.ToArray();
        // The comparison covers order as well as choice: the moon, then the torch on the camera,
        // then the two lamps whose light comes nearest.
        Assert.Equal(new[] { moon, torch, lamps[0], lamps[1] }, chosen);
        Assert.Same(moon, host.Rendering().Frame.Moon);
        host.Rendering().Quality.Current = 2;
        host.Step();
        // The moon, the torch and the eight lamps make ten, which fits the higher level's limit,
        // so nothing is dropped but the disabled light.
        Assert.Equal(10, host.Rendering().Frame.LightCount);
        Assert.DoesNotContain(off, host.Rendering().Frame.Lights.ToArray());
    }

    // A box (radius about 0.87) at z = 10 and one light near it; the moon reaches every object.
    [Theory]
    [InlineData("lamp beside it", "point", 2f, 10f, 4f, 0f, true)]
    [InlineData("lamp whose range just misses it", "point", 5f, 10f, 4f, 0f, false)]
    [InlineData("lamp whose range only grazes its corner", "point", 4.5f, 10f, 4f, 0f, true)]
    [InlineData("spot aimed at it", "spot", 0f, 4f, 10f, 0f, true)]
    [InlineData("spot aimed away from it", "spot", 0f, 4f, 10f, 180f, false)]
    [InlineData("spot aimed past it to the side", "spot", 0f, 4f, 10f, 60f, false)]
    [InlineData("spot inside it, aimed away", "spot", 0f, 10f, 10f, 180f, true)]
    public void An_object_is_lit_only_by_the_lights_that_can_reach_it(string what, string type, float x, float z, float range, float yaw, bool reaches)
    {
        var moon = new Light { Type = LightType.Directional };
        // For lamps the distance less the box's 0.87 m radius is set against the range of 4 m: at
        // x = 4.5 that is 3.63, which reaches, and at x = 5 it is 4.13, which does not. SpotAngle
        // matters to the spot rows alone.
        var light = new Light { Type = type == "spot" ? LightType.Spot : LightType.Point, Range = range, SpotAngle = 40f };
        var box = Box();
        var host = WithScene(() =>
        {
            var l = Placed("Light", new Vector3(x, 0, z), light);
            // At yaw 0 a spot at z = 4 looks along +z, straight at the box 6 m away. At 60 degrees
            // it misses, since the box covers only about 8 degrees either side of its centre. From
            // z = 10 the spot is inside the box, so its direction no longer matters.
            l.Transform.EulerAngles = new Vector3(0, yaw, 0);
            return new[] { Placed("Camera", new Vector3(0, 0, -5), new Camera { IsMain = true }), Placed("Moon", Vector3.Zero, moon), l, Placed("Box", new Vector3(0, 0, 10), box) };
        });
        host.Step();
        var f = host.Rendering().Frame;
        var item = f.Items.Single(i => i.Renderer == box);
        // LightsOf yields indices into the frame's light list, not lights, so they must be looked
        // up in the same frame.
        var lit = f.LightsOf(item).ToArray().Select(i => f.Lights[i]).ToList();
        // Assert.True is used for its message, which names the row and the lights that did reach
        // the box.
        Assert.True(lit.Contains(light) == reaches, $"{what}: lit by {string.Join(", ", lit.Select(l => l.Object.Name))}");
        Assert.Contains(moon, lit);
    }

    [Fact]
    public void An_object_within_reach_of_more_lights_than_the_level_allows_keeps_the_nearest_to_it()
    {
        // Ten lamps stacked 1..10 m over the ground; the camera is above them, so the lamps
        // nearest the camera are the ones farthest from the ground.
        var lamps = Enumerable.Range(0, 10).Select(_ => new Light { Range = 40f }).ToArray();
        var ground = new MeshRenderer(Shapes.Box(new Vector3(2, 0.2f, 2)));
        var host = WithScene(() =>
        {
            var camera = Placed("Camera", new Vector3(0, 20, -10), new Camera { IsMain = true });
            camera.Transform.LookAt(Vector3.Zero);
            var list = new List<SceneObject> { camera, Placed("Ground", Vector3.Zero, ground) };
            for (int i = 0; i < lamps.Length; i++) list.Add(Placed($"Lamp {i}", new Vector3(0, 1 + i, 0), lamps[i]));
            return list;
        });
        host.Rendering().Quality.Current = 2; // "High": sixteen lights a frame, eight an object
        host.Step();
        var f = host.Rendering().Frame;
        Assert.Equal(10, f.LightCount);
        var item = f.Items.Single(i => i.Renderer == ground);
        var lit = f.LightsOf(item).ToArray().Select(i => f.Lights[i]).ToArray();
        // The frame has room for the ten lamps, so it is the limit per object that cuts the list.
        // Lamps 0 to 7 hang 1 to 8 m up and stay, nearest first; those at 9 and 10 m go, though
        // they are closest to the camera.
        Assert.Equal(lamps[..8], lit);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)] // "Low" draws no shadows
    public void The_torch_casts_the_shadows_where_the_level_draws_them(int quality, bool shadows)
    {
        var torch = new Light { Type = LightType.Spot, Range = 20f, SpotAngle = 40f };
        var host = WithScene(() => new[]
        {
            Placed("Camera", Vector3.Zero, new Camera { IsMain = true }),
            Placed("Moon", Vector3.Zero, new Light { Type = LightType.Directional }),
            Placed("Lamp", new Vector3(0, 3, 5), new Light { Range = 10f }),
            Placed("Torch", new Vector3(0, 1.5f, 0), torch),
        });
        host.Rendering().Quality.Current = quality;
        host.Step();
        var f = host.Rendering().Frame;
        // The moon and a point lamp are in the scene as rivals, so the torch has to be picked over
        // them and not merely be the one light there.
        Assert.Equal(shadows ? torch : null, f.ShadowLight);
        // Without a shadow light there is no index or matrix to check.
        if (!shadows) return;
        Assert.Same(torch, f.Lights[f.ShadowLightIndex]);
        // A point on the torch's axis lands in the middle of its shadow map.
        var clip = Vector4.Transform(new Vector4(0, 1.5f, 10f, 1f), f.ShadowViewProjection);
        // The torch is at height 1.5 and looks along +z, so the point 10 m ahead at the same
        // height is on its axis. After the division by W the centre of the map is (0, 0), checked
        // here to four decimals.
        Assert.Equal(0f, clip.X / clip.W, 4);
        Assert.Equal(0f, clip.Y / clip.W, 4);
        // Ten metres is inside the torch's 20 m range, so the depth must fall within the clip
        // volume.
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void A_scene_without_an_environment_has_the_defaults_and_one_with_it_uses_its_own()
    {
        var host = WithScene(() => new[] { Obj("Nothing") });
        var fallback = host.Rendering().Environment;
        Assert.True(fallback.FogDensity > 0f);
        var env = new SceneEnvironment { FogDensity = 0.2f, SkyTint = new Color(1, 0, 0) };
        var host2 = WithScene(() => new[] { Obj("Sky", env) });
        // The environment can be read as soon as the scene has started, while the frame's
        // reference to it is checked after a step has prepared that frame.
        Assert.Same(env, host2.Rendering().Environment);
        host2.Step();
        Assert.Same(env, host2.Rendering().Frame.Environment);
    }

    [Fact]
    public void Quality_levels_select_by_index_or_name_clamp_and_announce_changes()
    {
        var q = new QualityLevels();
        Assert.Equal(new[] { "Low", "Medium", "High" }, q.Names);
        var seen = new List<string>();
        q.Changed += l => seen.Add(l.Name);
        q.Current = 0;
        q.Current = 0; // no change, no event
        // An index past the end is clamped to the last level, so 99 selects "High" and raises one
        // event.
        q.Current = 99;
        Assert.True(q.TrySelect("medium"));
        // An unknown name returns false and leaves the choice alone: the event list gains nothing
        // and Current stays at 1, the "Medium" chosen just before.
        Assert.False(q.TrySelect("Ultra"));
        Assert.Equal(new[] { "Low", "High", "Medium" }, seen);
        Assert.Equal(1, q.Current);
        Assert.Throws<ArgumentException>(() => new QualityLevels(new[] { new QualityLevel("Bad", 0f, 4, 10, 10f, false, false) }));
    }

    [Fact]
    public void Debug_lines_are_collected_only_while_the_overlay_shows_and_last_one_frame()
    {
        var host = WithScene(() => new[] { Obj("Camera", new Camera()) });
        var debug = host.Rendering().Debug;
        int asked = 0;
        // A line count cannot be -1, so the final check for 0 also proves that the input feed ran.
        int seenAtDraw = -1;
        debug.Collecting += d => { asked++; d.AddBox(Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White); };
        host.Step();
        Assert.Equal(0, asked);
        debug.Visible = true;
        ((HeadlessBackend)host.Backend).InputFeed = _ => seenAtDraw = debug.Count;
        host.Step();
        // One visible step raises Collecting once. The hidden step before it raised nothing, so
        // the cost of gathering lines is not paid while the overlay is closed.
        Assert.Equal(1, asked);
        Assert.Equal(0, debug.Count); // cleared at the end of the frame
        host.Step();
        Assert.Equal(0, seenAtDraw); // nothing carried into the next frame's start
    }
}

public class RenderSystemCostTests
{
    [Fact]
    public void Preparing_a_frame_of_many_renderers_and_lights_allocates_nothing()
    {
        // The boxes share one mesh and form a grid of 20 columns and 15 rows, with x from -10 to 9
        // and z from -5 to 23. The camera is at the origin, so the first three rows lie behind it
        // and the frame has boxes to reject as well as to keep.
        var host = WithScene(() =>
        {
            var list = new List<SceneObject> { Obj("Camera", new Camera { IsMain = true }) };
            var mesh = Shapes.Cube(1f);
            for (int i = 0; i < 300; i++)
            {
                var o = Obj($"Box {i}", new MeshRenderer(mesh));
                o.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20 * 2 - 5);
                list.Add(o);
            }
            for (int i = 0; i < 20; i++)
            {
                var l = Obj($"Lamp {i}", new Light { Range = 8f });
                l.Transform.Position = new Vector3(i - 10, 3, i);
                list.Add(l);
            }
            return list;
        });
        var render = host.Rendering();
        SteadyAllocations.AssertNone(() => render.Prepare(1280, 720));
        // Guards the measurement: an empty frame would allocate nothing too, and the test would
        // pass without having tried anything.
        Assert.True(render.Frame.Items.Count > 100);
    }
}
