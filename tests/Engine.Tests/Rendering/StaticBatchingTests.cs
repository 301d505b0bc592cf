/*
 * Combines forty cubes under one parent by material and compares the scene before and after. The
 * number of draws must fall to one per material, while the world bounds and the triangle total
 * stay as they were. WorldBounds is taken on both sides of the merge to show that nothing moved.
 */
using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public class StaticBatchingTests
{
    [Fact]
    public void Renderers_sharing_a_material_become_one_draw_in_the_same_place()
    {
        var wood = Material.Colored(new Color(0.5f, 0.3f, 0.2f));
        var iron = Material.Colored(new Color(0.3f, 0.3f, 0.3f));
        var cube = Shapes.Cube(1f);
        var host = WithScene(() =>
        {
            var track = Obj("Track");
            // The parent is moved and turned so that a merge which mixed up local and world space
            // would shift the bounds.
            track.Transform.Position = new Vector3(10, 0, 0);
            track.Transform.EulerAngles = new Vector3(0, 90, 0);
            for (int i = 0; i < 40; i++)
            {
                // Sleepers 0, 10, 20 and 30 are iron and the other 36 wood. Number 0 comes first,
                // which is why iron leads the expected list.
                var s = Obj($"Sleeper {i}", new MeshRenderer(cube, i % 10 == 0 ? iron : wood));
                s.Transform.LocalPosition = new Vector3(0, 0, i * 0.6f);
                track.With(s);
            }
            return new[] { Obj("Camera", new Camera { IsMain = true }), track };
        });
        host.Step();
        var before = WorldBounds(host);
        var track = host.Scene.FindByPath("Track")!;
        var made = StaticBatching.Combine(track);
        Assert.Equal(2, made.Count);
        Assert.Equal(new[] { iron, wood }, made.Select(r => r.Material)); // in the order they were met
        host.Step();
        var after = WorldBounds(host);
        // Counts the active renderers: the two merged ones remain and the forty they replace must
        // be off.
        Assert.Equal(2, host.Rendering().Renderers.Items.Count(r => r.IsActiveAndEnabled));
        Assert.True(Vector3.Distance(before.Min, after.Min) < 1e-3f && Vector3.Distance(before.Max, after.Max) < 1e-3f, $"{before} became {after}");
        Assert.Equal(40 * cube.TriangleCount, made.Sum(r => r.Mesh!.TriangleCount));
    }

    private static Bounds WorldBounds(Engine.Hosting.GameHost host)
    {
        // Transforms each vertex instead of the corners of a box, so the bounds stay tight when
        // the parent is turned.
        var points = host.Rendering().Renderers.Items.Where(r => r.IsActiveAndEnabled)
            .SelectMany(r => r.Mesh!.Positions.Select(p => r.Transform.TransformPoint(p))).ToArray();
        return Bounds.FromPoints(points);
    }
}
