/*
 * Pins down the sphere overlap queries and the layer masks that filter them. The query tests build
 * a small scene and ask the physics system without stepping it first, covering touch, layer and
 * trigger filtering, one result per collider, and degenerate input. The remaining tests need no
 * scene: they check how layer sets are parsed from text and how layer numbers outside the range
 * are treated.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;

namespace Ironwake.Engine.Tests.Physics;

public class OverlapTests
{
    // The ground check of a walking player: a small sphere at the feet against the ground layers.
    [Theory]
    [InlineData(0.3f, 0.4f, true)]   // feet 0.3 above the ground, sphere 0.4: touching
    [InlineData(0.5f, 0.4f, false)]  // too high
    [InlineData(-0.2f, 0.4f, true)]  // sunk a little
    [InlineData(-3f, 0.4f, true)]    // deep inside the ground slab
    public void SphereAtTheFeetFindsTheGround(float height, float radius, bool expected)
    {
        // The slab fills y from -4 to 0. A sphere of 0.4 at height 0.3 reaches down to -0.1 and
        // touches; at 0.5 it stops at 0.1 and misses. At -3 it meets no face at all, so the inside
        // of a box must count.
        using var host = Scene(Box("Ground", new Vector3(0, -2, 0), new Vector3(20, 4, 20)).OnLayer(9));
        Assert.Equal(expected, host.Physics().CheckSphere(new Vector3(1, height, 1), radius, LayerMask.Of(9)));
    }

    [Fact]
    public void OnlyTheLayersAskedForCount()
    {
        using var host = Scene(
            Box("Player body", Vector3.Zero, Vector3.One).OnLayer(3),
            Box("Volume", Vector3.Zero, Vector3.One * 2, trigger: true));
        var physics = host.Physics();
        // Leaving out layer 3 removes the body, and the volume does not count because triggers are
        // ignored unless asked for.
        Assert.False(physics.CheckSphere(Vector3.Zero, 0.2f, LayerMask.Everything.Without(3)));
        Assert.True(physics.CheckSphere(Vector3.Zero, 0.2f, LayerMask.Everything.Without(3), TriggerHits.Include));
        Assert.True(physics.CheckSphere(Vector3.Zero, 0.2f, LayerMask.Of(3)));
    }

    [Fact]
    public void OverlapSphereListsEachColliderOnce()
    {
        using var host = Scene(
            MeshFloor("Floor", 5f),
            Box("Crate", new Vector3(1, 0.5f, 0), Vector3.One),
            Sphere("Ball", new Vector3(-1, 0.5f, 0), 0.5f),
            Box("Far", new Vector3(20, 0, 0), Vector3.One));
        var found = new List<Collider>();
        // The sphere covers both triangles of the floor, which is still one collider.
        Assert.Equal(3, host.Physics().OverlapSphere(new Vector3(0, 0.5f, 0), 1.6f, found));
        Assert.Equal(new[] { "Ball", "Crate", "Floor" }, found.Select(c => c.Object.Name).Order());
        // The same list is passed again with three entries in it; a query that finds nothing must
        // still empty it.
        host.Physics().OverlapSphere(new Vector3(50, 0, 0), 1f, found);
        Assert.Empty(found);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ASphereWithoutAProperRadiusOverlapsNothing(float radius)
    {
        // The crate surrounds the query point, so any usable radius would find it and only the
        // radius can explain an empty answer.
        using var host = Scene(Box("Crate", Vector3.Zero, Vector3.One * 4));
        // Starts with a stale entry to prove that the list is cleared even when the radius is
        // refused.
        var found = new List<Collider> { null! };
        Assert.False(host.Physics().CheckSphere(Vector3.Zero, radius));
        Assert.Equal(0, host.Physics().OverlapSphere(Vector3.Zero, radius, found));
        Assert.Empty(found);
    }

    [Fact]
    public void ANotANumberCentreOverlapsNothing()
    {
        using var host = Scene(Box("Crate", Vector3.Zero, Vector3.One * 4));
        Assert.False(host.Physics().CheckSphere(new Vector3(float.NaN, 0, 0), 1f));
    }

    [Fact]
    public void ASceneWithoutCollidersAnswersEveryQuery()
    {
        using var host = Scene(TestHost.Obj("Empty"));
        var physics = host.Physics();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(physics.CheckSphere(Vector3.Zero, 1f));
        Assert.Empty(physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f));
        // Stepping must also cope with having no colliders.
        host.Step(3);
    }

    [Theory]
    [InlineData("everything", uint.MaxValue)]
    [InlineData("Nothing", 0u)]
    [InlineData("0, 3,8", 0b1_0000_1001u)]
    [InlineData("0x109", 0x109u)]
    public void LayerSetsReadFromText(string text, uint bits)
    {
        // Names are read in any of the letter cases tried, and spaces around list items are
        // skipped. The list "0, 3,8" sets bits 0, 3 and 8, that is 1 + 8 + 256 = 265, the same set
        // as 0x109.
        Assert.True(LayerMask.TryParse(text, out var mask));
        Assert.Equal(bits, mask.Bits);
    }

    [Theory]
    [InlineData("")]
    [InlineData("32")]
    [InlineData("-1")]
    [InlineData("ground")]
    [InlineData("0xZZ")]
    [InlineData(null)]
    public void BadLayerTextIsRefused(string? text)
    {
        // Layers run from 0 to 31, one per bit, so 32 is the first number refused. A failed parse
        // hands back the empty mask, which selects nothing.
        Assert.False(LayerMask.TryParse(text, out var mask));
        Assert.True(mask.IsEmpty);
    }

    [Fact]
    public void ALayerOutsideTheRangeCountsAsTheDefaultLayer()
    {
        // 40 is read as layer 0, which this mask holds; -1 is read as layer 0 too, which the mask
        // of layer 5 lacks.
        Assert.True(LayerMask.Of(0).Contains(40));
        Assert.False(LayerMask.Of(5).Contains(-1));
        Assert.False(LayerMask.DefaultRaycast.Contains(Layers.IgnoreRaycast));
        Assert.True(LayerMask.DefaultRaycast.Contains(31));
    }
}
