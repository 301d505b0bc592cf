/*
 * Checks ray queries against box, sphere, capsule, mesh and terrain colliders: what is hit, at
 * what distance, and which colliders are left out. Tests build a scene with the shared fixtures,
 * take the physics from the host and cast rays, mostly along +Z from the origin, at colliders
 * whose surface distance is easy to work out. Later tests move, disable or spoil a collider
 * between queries, and there the calls to Step or SyncTransforms matter, because they mark the
 * moment by which a change has to be visible.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;

namespace Ironwake.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The direction has length 3, yet the expected distance is 10 - 1 = 9 in world units, so a
    /// ray's direction must not scale its distances. The nearest collider is listed second so that
    /// scene order cannot give the right answer.
    /// </summary>
    [Fact]
    public void FirstHitIsTheNearestColliderWithPointNormalAndDistance()
    {
        using var host = Scene(
            Box("Far", new Vector3(0, 0, 20), Vector3.One * 2),
            Sphere("Near", new Vector3(0, 0, 10), 1f),
            Box("Aside", new Vector3(5, 0, 5), Vector3.One));
        Assert.True(host.Physics().Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 100f));
        Assert.Equal("Near", hit.Object.Name);
        Assert.Equal(9f, hit.Distance, 3);
        AssertNear(new Vector3(0, 0, 9), hit.Point);
        AssertNear(new Vector3(0, 0, -1), hit.Normal);
        Assert.Same(hit.Object.Transform, hit.Transform);
    }

    /// <summary>
    /// Distances are the 5 units to the centre less the shape's half extent along the ray: 5 - 1 =
    /// 4 for the box, and 5 - 0.5 = 4.5 for the sphere. The capsule is 2 high in total, caps
    /// included, so from above it gives 5 - 1 = 4.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> ShapeCases => new()
    {
        // name, ray origin, ray direction, expected distance
        { "box", new Vector3(-5, 0, 0), Vector3.UnitX, 4f },
        { "sphere", new Vector3(-5, 0, 0), Vector3.UnitX, 4.5f },
        { "capsule from the side", new Vector3(-5, 0, 0), Vector3.UnitX, 4.5f },
        { "capsule from above", new Vector3(0, 5, 0), -Axes.Up, 4f },
        { "box offset by its centre", new Vector3(-5, 2, 0), Vector3.UnitX, 4.5f },
    };

    [Theory, MemberData(nameof(ShapeCases))]
    public void EachShapeIsHitAtItsSurface(string shape, Vector3 origin, Vector3 dir, float expected)
    {
        // Both capsule rows fall through to the last arm, so a new row with an unlisted name would
        // also test a capsule.
        Component collider = shape switch
        {
            "box" => new BoxCollider { Size = new Vector3(2, 2, 2) },
            "sphere" => new SphereCollider { Radius = 0.5f },
            "box offset by its centre" => new BoxCollider { Size = Vector3.One, Center = new Vector3(0, 2, 0) },
            _ => new CapsuleCollider { Radius = 0.5f, Height = 2f },
        };
        using var host = Scene(TestHost.Obj("Shape", collider));
        Assert.True(host.Physics().Raycast(origin, dir, out var hit, 50f));
        Assert.Equal(expected, hit.Distance, 3);
    }

    /// <summary>
    /// A negative expected distance stands for a miss. Turned, the plank reaches z = 2, so a ray at
    /// z = 1.5 meets its side at x = -0.5 after 4.5 units. Unturned it reaches only z = 0.5, and
    /// scaled by 2 it reaches z = 1, which a ray at 0.9 still meets at x = -2.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3, float> PoseCases => new()
    {
        // A 4 x 1 x 1 box: turned a quarter about Y it lies along Z; scaled it grows.
        { "turned", Vector3.One, Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2), new Vector3(-5, 0, 1.5f), 4.5f },
        { "not turned, ray misses the end", Vector3.One, Quaternion.Identity, new Vector3(-5, 0, 1.5f), -1f },
        { "scaled twice in Z", new Vector3(1, 1, 2), Quaternion.Identity, new Vector3(-5, 0, 0.9f), 3f },
    };

    [Theory, MemberData(nameof(PoseCases))]
    public void RotationAndScaleOfTheObjectApply(string pose, Vector3 scale, Quaternion rotation, Vector3 origin, float expected)
    {
        var o = TestHost.Obj("Plank", new BoxCollider { Size = new Vector3(4, 1, 1) });
        o.Transform.LocalScale = scale;
        o.Transform.Rotation = rotation;
        using var host = Scene(o);
        bool hit = host.Physics().Raycast(origin, Vector3.UnitX, out var h, 50f);
        // The comparison with 0 binds tighter than the equality, so this reads as: a hit is
        // reported exactly when a distance is expected.
        Assert.True(expected >= 0 == hit, pose);
        if (hit) Assert.Equal(expected, h.Distance, 3);
    }

    [Fact]
    public void SpheresGrowWithTheLargestScaleFactorAndCapsulesWithTheirAxes()
    {
        var sphere = TestHost.Obj("Sphere", new SphereCollider { Radius = 1f }).At(0, 0, 0);
        sphere.Transform.LocalScale = new Vector3(1, 3, 1);
        var capsule = TestHost.Obj("Capsule", new CapsuleCollider { Radius = 0.5f, Height = 2f }).At(20, 0, 0);
        // Uneven factors tell the axes apart: Y stretches the height while X widens the radius. If
        // the factor 3 also reached the radius, it would be 1.5 and the last ray would stop at 8.5
        // and not at 9.
        capsule.Transform.LocalScale = new Vector3(2, 3, 1);
        using var host = Scene(sphere, capsule);
        var physics = host.Physics();
        Assert.True(physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var h, 100f));
        Assert.Equal(7f, h.Distance, 3); // radius 1 x 3
        Assert.True(physics.Raycast(new Vector3(20, 10, 0), -Axes.Up, out h, 100f));
        Assert.Equal(7f, h.Distance, 3); // height 2 x 3 = 6, half 3
        Assert.True(physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitX, out h, 100f));
        Assert.Equal(9f, h.Distance, 3); // radius 0.5 x 2
    }

    /// <summary>
    /// The trigger volume stands in front of the wall, so the same ray gives a different first hit
    /// depending on whether triggers are included.
    /// </summary>
    [Fact]
    public void TriggersAreIgnoredUnlessAsked()
    {
        using var host = Scene(
            Box("Volume", new Vector3(0, 0, 5), Vector3.One * 2, trigger: true),
            Box("Wall", new Vector3(0, 0, 10), Vector3.One * 2));
        var physics = host.Physics();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Wall", hit.Object.Name);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, LayerMask.Everything, TriggerHits.Include));
        Assert.Equal("Volume", hit.Object.Name);
    }

    /// <summary>
    /// The boxes stand one behind the other, so the name of the first hit shows which layers the
    /// mask let through. The default mask passes over the nearest box but still takes layer 8;
    /// Everything brings the nearest one back, and Nothing finds none.
    /// </summary>
    [Fact]
    public void LayerSetsChooseWhatIsHitAndTheDefaultSkipsIgnoreRaycast()
    {
        using var host = Scene(
            Box("Ignored", new Vector3(0, 0, 3), Vector3.One).OnLayer(Layers.IgnoreRaycast),
            Box("Eight", new Vector3(0, 0, 6), Vector3.One).OnLayer(8),
            Box("Default", new Vector3(0, 0, 9), Vector3.One));
        var physics = host.Physics();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Eight", hit.Object.Name);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, LayerMask.Of(0)));
        Assert.Equal("Default", hit.Object.Name);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, LayerMask.Everything));
        Assert.Equal("Ignored", hit.Object.Name);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f, LayerMask.Nothing));
    }

    /// <summary>
    /// The ray leaves the surrounding box through its far face at z = 2, and that face must not be
    /// reported as a hit.
    /// </summary>
    [Fact]
    public void ARayStartingInsideAColliderHitsWhatLiesBeyondIt()
    {
        using var host = Scene(
            Box("Around", Vector3.Zero, Vector3.One * 4),
            Box("Beyond", new Vector3(0, 0, 10), Vector3.One * 2));
        Assert.True(host.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Beyond", hit.Object.Name);
    }

    /// <summary>
    /// The wall's near face is at 10 - 1 = 9. The limit is inclusive, and infinity is a valid way
    /// to ask for no limit.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]   // the surface lies exactly at the limit
    [InlineData(8.99f, false)]
    [InlineData(float.PositiveInfinity, true)]
    public void TheDistanceLimitIncludesASurfaceAtTheLimit(float maxDistance, bool expected)
    {
        using var host = Scene(Box("Wall", new Vector3(0, 0, 10), Vector3.One * 2));
        Assert.Equal(expected, host.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance));
    }

    /// <summary>
    /// Each row spoils just one of origin, direction and distance. Infinity is refused in an
    /// origin, although it is accepted as a distance limit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> BadRays => new()
    {
        { "zero direction", Vector3.Zero, Vector3.Zero, 10f },
        { "not-a-number origin", new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 10f },
        { "infinite origin", new Vector3(0, float.PositiveInfinity, 0), Vector3.UnitZ, 10f },
        { "not-a-number direction", Vector3.Zero, new Vector3(0, float.NaN, 1), 10f },
        { "zero distance", Vector3.Zero, Vector3.UnitZ, 0f },
        { "negative distance", Vector3.Zero, Vector3.UnitZ, -5f },
        { "not-a-number distance", Vector3.Zero, Vector3.UnitZ, float.NaN },
    };

    /// <summary>
    /// Both query forms are checked: bad input gives false from Raycast and an empty result from
    /// RaycastAll, so callers need no exception handling for it.
    /// </summary>
    [Theory, MemberData(nameof(BadRays))]
    public void BadRaysHitNothingAndNeverThrow(string what, Vector3 origin, Vector3 dir, float maxDistance)
    {
        using var host = Scene(Box("Wall", new Vector3(0, 0, 5), Vector3.One * 20));
        var physics = host.Physics();
        Assert.False(physics.Raycast(origin, dir, out _, maxDistance), what);
        Assert.Empty(physics.RaycastAll(origin, dir, maxDistance));
    }

    /// <summary>
    /// The third ray comes from below, so the reported normal has to be turned toward the ray and
    /// cannot simply be the triangle's own. Rays start 5 units from the floor, on either side.
    /// </summary>
    [Fact]
    public void MeshTrianglesAreHitFromBothSidesAndOnTheirSharedEdge()
    {
        using var host = Scene(MeshFloor("Floor", 10f, y: 0f));
        var physics = host.Physics();
        // (2, 2) lies on the diagonal that the two triangles share.
        foreach (var (origin, dir) in new[] { (new Vector3(2, 5, 2), -Axes.Up), (new Vector3(3, 5, 1), -Axes.Up), (new Vector3(3, -5, 1), Axes.Up) })
        {
            Assert.True(physics.Raycast(origin, dir, out var hit, 20f), $"{origin}");
            Assert.Equal(5f, hit.Distance, 3);
            Assert.True(Vector3.Dot(hit.Normal, dir) < -0.99f, "the normal faces the ray");
        }
    }

    [Fact]
    public void TerrainHeightsMatchWhatARayFinds()
    {
        var heights = new float[5 * 5];
        // Samples are stored row by row, with i running fastest. The squared term makes the slope
        // change from row to row, so a lookup in the wrong cell gives a different height.
        for (int j = 0; j < 5; j++)
            for (int i = 0; i < 5; i++)
                heights[j * 5 + i] = 0.3f * i + 0.1f * j * j;
        var terrain = new TerrainCollider();
        terrain.SetHeights(5, 5, 2f, heights);
        // Five samples 2 units apart span 8 units, so this placement covers -4 to 4 in X and Z.
        // The sample at (-2, -2) has i = j = 1 and height 0.4, and the object's Y of 1 raises it
        // to 1.4.
        using var host = Scene(TestHost.Obj("Terrain", terrain).At(-4, 1, -4));
        var physics = host.Physics();
        foreach (var (x, z) in new[] { (0f, 0f), (-3.3f, 2.7f), (1.1f, -0.4f), (3.9f, 3.9f), (-2f, -2f) })
        {
            // Takes world X and Z and must return a world height, since it is compared with the
            // hit point without adding the object's position.
            Assert.True(terrain.TrySampleHeight(x, z, out var h));
            Assert.True(physics.Raycast(new Vector3(x, 50, z), -Axes.Up, out var hit, 100f));
            Assert.Equal(h, hit.Point.Y, 3);
        }
        // X = 10 lies outside the terrain, where sampling reports failure by its return value.
        Assert.False(terrain.TrySampleHeight(10f, 0f, out _));
    }

    [Fact]
    public void AMovedColliderIsHitWhereItIsNowWithoutRebuilding()
    {
        using var host = Scene(Box("Crate", new Vector3(0, 0, 10), Vector3.One * 2));
        var physics = host.Physics();
        var crate = host.Get("Crate");
        host.Step(1);
        crate.Transform.Position = new Vector3(0, 50, 10);
        // This first move is followed by an explicit sync, so the query is right without waiting
        // for another frame. The second move below gets no such call.
        physics.SyncTransforms();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        // Once it has moved, it is kept up to date before every query.
        crate.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(19f, hit.Distance, 3);
    }

    /// <summary>
    /// No sync is called here: after a long rest, one ordinary step has to be enough to pick up the
    /// new place, with the near face at 30 - 1 = 29.
    /// </summary>
    [Fact]
    public void AColliderMovedForTheFirstTimeIsSeenByTheNextFrame()
    {
        using var host = Scene(Box("Crate", new Vector3(0, 0, 10), Vector3.One * 2));
        for (int i = 0; i < 100; i++) host.Step(1); // long enough to be forgotten as a mover
        host.Get("Crate").Transform.Position = new Vector3(0, 0, 30);
        host.Step(1);
        Assert.True(host.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(29f, hit.Distance, 3);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("destroyed")]
    public void GoneCollidersAreNotHitFromTheMomentTheyGo(string how)
    {
        var wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One * 2);
        // The wall sits under a holder so that switching off only its parent can be tested, and
        // the box behind it gives the ray something to find once the wall is gone.
        using var host = Scene(TestHost.Obj("Holder").With(wall), Box("Back", new Vector3(0, 0, 10), Vector3.One * 2));
        var physics = host.Physics();
        var w = host.Get("Holder/Wall");
        switch (how)
        {
            case "switched off": w.GetComponent<Collider>()!.Enabled = false; break;
            case "deactivated": w.SetActive(false); break;
            case "parent deactivated": host.Get("Holder").SetActive(false); break;
            case "destroyed": host.Scene.Destroy(w); break;
        }
        // Asked before any step runs, so a removal that only took effect on the next step would
        // still report the wall. The query is repeated after two steps to show that the wall does
        // not come back.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Back", hit.Object.Name);
        host.Step(2);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.Equal("Back", hit.Object.Name);
    }

    [Fact]
    public void ASwitchedOffColliderIsHitAgainWhenSwitchedBackOn()
    {
        using var host = Scene(Box("Door", new Vector3(0, 0, 5), Vector3.One * 2));
        var physics = host.Physics();
        var door = host.Get("Door").GetComponent<Collider>()!;
        door.Enabled = false;
        // The step lets the removal go through completely, so switching on has to bring the
        // collider back into queries, and at once, with no step in between.
        host.Step(1);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        door.Enabled = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
    }

    /// <summary>
    /// Colliders are added out of order, so the result has to be sorted by distance. The pane is a
    /// mesh of two triangles and still counts once. The trigger is left out at first, and the last
    /// box lies beyond the limit of 20.
    /// </summary>
    [Fact]
    public void RaycastAllReportsEveryColliderOnceNearestFirst()
    {
        var mesh = MeshFloor("Pane", 3f);
        mesh.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // stands up across the ray
        mesh.Transform.Position = new Vector3(0, 0, 4);
        using var host = Scene(
            Box("C", new Vector3(0, 0, 12), Vector3.One),
            Box("A", new Vector3(0, 0, 2), Vector3.One),
            Sphere("B", new Vector3(0, 0, 8), 1f),
            mesh,
            Box("Volume", new Vector3(0, 0, 6), Vector3.One, trigger: true),
            Box("Past the end", new Vector3(0, 0, 40), Vector3.One));
        var physics = host.Physics();
        var hits = new List<RayHit>();
        // Fills the caller's list and returns the number of hits. The near faces are at 2 - 0.5 =
        // 1.5, 4, 8 - 1 = 7 and 12 - 0.5 = 11.5.
        Assert.Equal(4, physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, hits));
        Assert.Equal(new[] { "A", "Pane", "B", "C" }, hits.Select(h => h.Object.Name));
        Assert.Equal(new[] { 1.5f, 4f, 7f, 11.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // The same list is passed again and must end up with only the new hits, so the query
        // replaces earlier contents and does not append. The volume's front at 5.5 puts it between
        // the pane and B.
        physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, hits, LayerMask.Everything, TriggerHits.Include);
        Assert.Equal(new[] { "A", "Pane", "Volume", "B", "C" }, hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void AColliderWithoutVolumeTakesNoPartUntilItGetsOne()
    {
        var sphere = new SphereCollider { Radius = 0f };
        using var host = Scene(TestHost.Obj("Ball", sphere).At(0, 0, 5));
        var physics = host.Physics();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        // The collider is not dropped silently: the log names the object and says why it takes no
        // part.
        Assert.Contains(host.Log.RecentLines, l => l.Contains("Ball") && l.Contains("no volume"));
        foreach (var bad in new[] { -1f, float.NaN, float.PositiveInfinity })
        {
            sphere.Radius = bad;
            // Steps after the change so that the new radius is taken up before the query. The same
            // collider goes through all the bad values and must still work when it gets a usable
            // radius, at distance 5 - 1 = 4.
            host.Step(1);
            Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        }
        sphere.Radius = 1f;
        host.Step(1);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(4f, hit.Distance, 3);
    }

    /// <summary>
    /// A position that is not a number must take the collider out of ray and overlap queries
    /// without an exception, and a later valid position must bring it back without recreating it.
    /// </summary>
    [Fact]
    public void AnObjectAtNotANumberTakesNoPartUntilItComesBack()
    {
        using var host = Scene(Box("Crate", new Vector3(0, 0, 5), Vector3.One));
        var physics = host.Physics();
        var crate = host.Get("Crate");
        crate.Transform.Position = new Vector3(float.NaN, 0, 5);
        host.Step(1);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        Assert.False(physics.CheckSphere(new Vector3(0, 0, 5), 1f));
        crate.Transform.Position = new Vector3(0, 0, 5);
        host.Step(1);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the vector as a whole. A
    /// component that is not a number makes the comparison false and fails the assertion.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
