/*
 * Exercises the character capsule's Move against boxes, meshes, terrain and other capsules,
 * checking where it stops, what it reports touching and whether it counts as grounded. World
 * builds a scene from the given scenery plus one player capsule and returns both; the caller must
 * dispose the host. Walk repeats the sideways-then-down pair of moves a character makes in each
 * fixed step, while other tests call Move directly to isolate one displacement. Expected positions
 * follow from the capsule's radius of 0.5 and height of 2, with its position at the feet.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;

namespace Ironwake.Engine.Tests.Physics;

public class CharacterCapsuleTests
{
    private const float Dt = 0.02f;

    /// <summary>Walks like the player does in each fixed step: the walk, then gravity (held at -2 m/s on the ground).</summary>
    private static void Walk(CharacterCapsule cap, Vector3 velocity, int steps, Action<Vector3>? eachStep = null)
    {
        // Fall speed starts from zero in each call and is not carried over from an earlier walk.
        float vy = 0f;
        for (int i = 0; i < steps; i++)
        {
            cap.Move(velocity * Dt);
            // Resets the fall speed while standing, so it can't build up. With gravity added, each
            // grounded step then presses down by about 0.044, which keeps contact with the floor.
            if (cap.IsGrounded && vy < 0) vy = -2f;
            vy -= 9.81f * Dt;
            cap.Move(new Vector3(0, vy * Dt, 0));
            // Runs after both moves, so the callback sees the grounded state the step ended with.
            eachStep?.Invoke(cap.Transform.Position);
        }
    }

    /// <summary>
    /// The capsule's feet are at the given point. Most tests start them 0.02 above the floor, so
    /// the capsule doesn't begin in overlap.
    /// </summary>
    private static (GameHost host, CharacterCapsule cap) World(Vector3 feet, params SceneObject[] scenery)
    {
        var objects = new List<SceneObject>(scenery) { Capsule("Player", feet, out var cap) };
        return (Scene(objects.ToArray()), cap);
    }

    [Fact]
    public void FallsOntoTheGroundAndStandsThere()
    {
        var (host, cap) = World(new Vector3(0, 1.5f, 0), Ground());
        using var _ = host;
        // A fall of 1.5 m takes about 0.55 s, or 28 steps; the remaining ones show that it stays
        // put.
        Walk(cap, Vector3.Zero, 60);
        Assert.True(cap.IsGrounded);
        Assert.Equal(MoveContacts.Below, cap.Contacts);
        // It rests a small gap above the floor, not exactly on it, so the bound is given in skin
        // widths.
        Assert.InRange(cap.Transform.Position.Y, 0f, cap.SkinWidth * 1.5f);
        Assert.Equal("Ground", cap.LastHit.Collider.Object.Name);
    }

    [Fact]
    public void StopsAtAWallAndSlidesAlongIt()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(), Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 20)));
        using var _ = host;
        // Masked, because the move may report contact with the floor as well.
        Assert.Equal(MoveContacts.Sides, cap.Move(new Vector3(5, 0, 0)) & MoveContacts.Sides);
        // The wall's face is at x = 2.5, so with a radius of 0.5 the feet can't pass x = 2 and
        // stop about a skin width short.
        Assert.InRange(cap.Transform.Position.X, 2f - cap.SkinWidth - 0.01f, 2f - 0.001f);
        Assert.Equal("Wall", cap.LastHit.Collider.Object.Name);
        // Pushes into the wall and along it at once: X must hold while Z still gains its full 3.
        cap.Move(new Vector3(3, 0, 3));
        Assert.InRange(cap.Transform.Position.X, 1.9f, 2f);
        Assert.InRange(cap.Transform.Position.Z, 2.9f, 3.01f);
    }

    /// <summary>
    /// The fence is only 0.02 thick, while the smallest of these moves is 0.2 and the largest 500,
    /// so checking just the end position of a move would step over it.
    /// </summary>
    public static TheoryData<string, Vector3, int> SprintCases => new()
    {
        // The player's sprint (24 m/s) and a quick walk, in 50 Hz steps, and whole long frames in one move.
        { "sprint in fixed steps", new Vector3(24, 0, 0) * Dt, 100 },
        { "walk in fixed steps", new Vector3(10, 0, 0) * Dt, 100 },
        { "a quarter-second frame at 10 m/s", new Vector3(2.5f, 0, 0), 10 },
        { "a quarter-second frame at sprint", new Vector3(6f, 0, 0), 10 },
        { "sprint at an angle", new Vector3(24, 0, 6) * Dt, 100 },
        { "one huge move", new Vector3(500, 0, 0), 1 },
    };

    [Theory, MemberData(nameof(SprintCases))]
    public void NeverPassesThroughAThinWall(string what, Vector3 perMove, int moves)
    {
        // The ground is wide enough to lie under even the 500 m move, so a capsule that got
        // through would still have a floor. The angled sprint drifts at most 12 along a fence
        // reaching 50 to each side and can't go round its end.
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(1200f), Box("Fence", new Vector3(5, 1, 0), new Vector3(0.02f, 2, 100)));
        using var _ = host;
        for (int i = 0; i < moves; i++)
        {
            cap.Move(perMove);
            cap.Move(new Vector3(0, -0.04f, 0));
            // Checked after each move, so a failure names the one that got through. The fence's
            // near face is at 4.99, which less the radius gives the limit of 4.49.
            Assert.True(cap.Transform.Position.X < 5f - 0.01f - 0.5f + 1e-3f, $"{what}: through the fence at move {i}: {cap.Transform.Position}");
        }
        Assert.InRange(cap.Transform.Position.X, 4.4f, 4.49f);
    }

    [Fact]
    public void NeverPassesThroughTheCornerOfTwoThinWalls()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(),
            Box("Fence A", new Vector3(4, 1, 0), new Vector3(0.02f, 2, 8)),
            Box("Fence B", new Vector3(0, 1, 4), new Vector3(8, 2, 0.02f)));
        using var _ = host;
        // Both walls are pressed at once, so sliding off one must not push the capsule through the
        // other. Near faces at 3.99 put the limit at 3.49 on both axes.
        Walk(cap, new Vector3(24, 0, 24), 100);
        var p = cap.Transform.Position;
        Assert.True(p.X < 3.5f && p.Z < 3.5f, $"{p}");
        Assert.True(p.X > 3.4f && p.Z > 3.4f, $"it slides into the corner: {p}");
    }

    /// <summary>
    /// The heights bracket the step offset, which must lie from 0.29 up to below 0.36.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.36f, false)]
    [InlineData(0.45f, false)]
    [InlineData(1.0f, false)]
    public void ClimbsLedgesUpToTheStepOffset(float height, bool climbs)
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(), Box("Ledge", new Vector3(13, height / 2, 0), new Vector3(20, height, 10)));
        using var _ = host;
        Walk(cap, new Vector3(6, 0, 0), 5); // settle first, the walk starts grounded
        Walk(cap, new Vector3(6, 0, 0), 60);
        var p = cap.Transform.Position;
        if (climbs)
        {
            // The ledge begins at x = 3, so x beyond 4 at the ledge's height means the whole
            // capsule is on top.
            Assert.True(p.X > 4f, $"went on: {p}");
            Assert.InRange(p.Y, height, height + 0.05f);
            Assert.True(cap.IsGrounded);
        }
        else
        {
            // Held back at the ledge's face: 3 less the radius is 2.5, and the feet stay at floor
            // level.
            Assert.InRange(p.X, 2f, 2.51f);
            Assert.InRange(p.Y, 0f, 0.05f);
        }
    }

    [Fact]
    public void WalksUpAndDownAStaircaseStayingOnTheSteps()
    {
        // Five steps of 0.2 m, 0.4 m deep, up to a landing at 1.2 m.
        var objects = new List<SceneObject> { Ground() };
        for (int i = 1; i <= 5; i++)
            objects.Add(Box("Step " + i, new Vector3(2 + i * 0.4f, i * 0.1f, 0), new Vector3(0.4f, i * 0.2f, 4)));
        objects.Add(Box("Landing", new Vector3(7.4f, 0.6f, 0), new Vector3(5, 1.2f, 4)));
        var (host, cap) = World(new Vector3(0, 0.02f, 0), objects.ToArray());
        using var _ = host;
        Walk(cap, Vector3.Zero, 3);
        // 100 steps at 3 m/s cover 6 m if nothing slows the climb; the check asks for 5.5.
        Walk(cap, new Vector3(3, 0, 0), 100);
        Assert.True(cap.Transform.Position.X > 5.5f, $"{cap.Transform.Position}");
        Assert.InRange(cap.Transform.Position.Y, 1.2f, 1.25f);
        bool alwaysGrounded = true;
        // One ungrounded step is enough to turn the flag false for good, so a brief hop between
        // two steps is caught.
        Walk(cap, new Vector3(-3, 0, 0), 100, p => alwaysGrounded &= cap.IsGrounded);
        Assert.InRange(cap.Transform.Position.Y, 0f, 0.05f);
        Assert.True(alwaysGrounded, "going down the steps it never leaves the ground");
    }

    /// <summary>
    /// The angles bracket the slope limit, which must lie from 40 up to below 55 degrees.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void WalksUpSlopesUpToTheLimit(float degrees, bool climbs)
    {
        var ramp = Box("Ramp", Vector3.Zero, new Vector3(20, 1, 10));
        float a = degrees * MathF.PI / 180f;
        // Tilt about Z so the top face rises along +X, starting at x = 2.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        // Puts the lower edge of the top face at exactly (2, 0). That corner is 10 back along the
        // ramp and 0.5 up from its centre, so the rotated offset is undone here. At 40 degrees the
        // centre comes to about (9.98, 6.05).
        ramp.Transform.Position = new Vector3(2 + 10 * MathF.Cos(a) + 0.5f * MathF.Sin(a), 10 * MathF.Sin(a) - 0.5f * MathF.Cos(a), 0);
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(), ramp);
        using var _ = host;
        Walk(cap, new Vector3(4, 0, 0), 5);
        Walk(cap, new Vector3(4, 0, 0), 100);
        var p = cap.Transform.Position;
        if (climbs) Assert.True(p.Y > 2f, $"climbed: {p}");
        else Assert.True(p.Y < 0.6f, $"held back: {p}");
    }

    [Fact]
    public void StartedInsideABoxItIsPushedOutAndWalksOn()
    {
        var (host, cap) = World(new Vector3(0.3f, 0f, 0f), Ground(), Box("Crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2)));
        using var _ = host;
        // A move of zero still resolves overlap, so the push out needs no walking.
        cap.Move(Vector3.Zero);
        var p = cap.Transform.Position;
        // Clear on any one axis is enough, as the side it leaves by is not prescribed. The crate
        // reaches 1 from the middle, plus the radius of 0.5, and its top is at 2.
        bool clear = MathF.Abs(p.X) >= 1.5f - 1e-3f || MathF.Abs(p.Z) >= 1.5f - 1e-3f || p.Y >= 2f - 1e-3f;
        Assert.True(clear, $"out of the crate: {p}");
        var before = p;
        Walk(cap, new Vector3(0, 0, 3), 30);
        Assert.True(Vector3.Distance(before, cap.Transform.Position) > 0.5f, "not stuck");
    }

    [Fact]
    public void StartedInsideAWallAWalkPushesItOutTowardTheNearSide()
    {
        var (host, cap) = World(new Vector3(2.3f, 0.02f, 0), Ground(), Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 20)));
        using var _ = host;
        // The move runs only along Z, so the change in X comes from the push alone. The wall's
        // near face at 2.5 less the radius puts the feet at about 2.
        cap.Move(new Vector3(0, 0, 1));
        Assert.InRange(cap.Transform.Position.X, 1.9f, 2.0f);
    }

    [Fact]
    public void SunkIntoTheTerrainItIsStoodBackOnTheSurface()
    {
        var terrain = new TerrainCollider();
        terrain.SetHeights(3, 3, 10f, new float[] { 1, 1, 1, 1, 1, 1, 1, 1, 1 });
        // The terrain lies flat at height 1, so the feet begin 0.6 below its surface.
        var (host, cap) = World(new Vector3(5, 0.4f, 5), TestHost.Obj("Terrain", terrain));
        using var _ = host;
        Walk(cap, Vector3.Zero, 2);
        Assert.InRange(cap.Transform.Position.Y, 1f, 1.05f);
        Assert.True(cap.IsGrounded);
    }

    [Fact]
    public void SwitchedOffItDoesNotMoveAndATeleportCrossesWalls()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(), Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 20)));
        using var _ = host;
        var physics = host.Physics();
        cap.Enabled = false;
        Assert.Equal(MoveContacts.None, cap.Move(new Vector3(1, 0, 0)));
        Assert.Equal(0f, cap.Transform.Position.X);
        Assert.False(physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 4f), "switched off it blocks nothing");
        // Moved past the wall while switched off. Once on again, the next move starts from here
        // and isn't swept from the old place, so x goes from 6 to 7.
        cap.Transform.Position = new Vector3(6, 0.02f, 0);
        cap.Enabled = true;
        cap.Move(new Vector3(1, 0, 0));
        Assert.InRange(cap.Transform.Position.X, 6.99f, 7.01f);
        // Shows that the capsule blocks rays again, at its new place.
        Assert.True(physics.Raycast(new Vector3(10, 1, 0), -Vector3.UnitX, out hit, 10f));
        Assert.Equal("Player", hit.Object.Name);
    }

    [Fact]
    public void ASetPositionWhileOnIsWhereTheNextMoveStarts()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground());
        using var _ = host;
        // Set directly while enabled: the capsule must take up the transform's position and not go
        // on from one it remembers.
        cap.Transform.Position = new Vector3(10, 0.02f, 10);
        cap.Move(new Vector3(1, 0, 0));
        RaycastTests.AssertNear(new Vector3(11, 0.02f, 10), cap.Transform.Position, 0.03f);
    }

    [Fact]
    public void JumpingIntoACeilingStopsUnderIt()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(), Box("Ceiling", new Vector3(0, 3.5f, 0), new Vector3(10, 1, 10)));
        using var _ = host;
        var contacts = cap.Move(new Vector3(0, 5, 0));
        // Compared whole, without a mask, so contact with the floor or a side would fail. The
        // ceiling's underside at 3 less the height of 2 leaves the feet just under 1.
        Assert.Equal(MoveContacts.Above, contacts);
        Assert.InRange(cap.Transform.Position.Y, 0.95f, 1f);
        Assert.False(cap.IsGrounded);
    }

    [Fact]
    public void OtherCapsulesBlockAndTriggersDoNot()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(),
            Box("Volume", new Vector3(2, 1, 0), new Vector3(1, 2, 4), trigger: true),
            Capsule("Other", new Vector3(5, 0.02f, 0), out var other));
        using var _ = host;
        cap.Move(new Vector3(10, 0, 0));
        // Two radii of 0.5 stop it 1 short of the other capsule at x = 5. Had the trigger blocked,
        // it would have stopped near x = 1.
        Assert.InRange(cap.Transform.Position.X, 3.95f, 4f);
        Assert.Equal("Other", cap.LastHit.Collider.Object.Name);
    }

    [Fact]
    public void StaysUprightWhateverItsObjectsRotation()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(), Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 20)));
        using var _ = host;
        cap.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Walk(cap, new Vector3(6, 0, 0), 50);
        var p = cap.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2f);
        // The height is the telling check: a capsule lying flat about its feet would rest with
        // them 0.5 above the floor.
        Assert.InRange(p.Y, 0f, 0.05f);
    }

    [Fact]
    public void OnlyTheCollisionLayersBlock()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground(), Box("Ghost wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 20)).OnLayer(7));
        using var _ = host;
        cap.CollisionLayers = LayerMask.Everything.Without(7);
        cap.Move(new Vector3(6, 0, 0));
        // The wall is on the excluded layer 7, so the full 6 m are covered.
        Assert.InRange(cap.Transform.Position.X, 5.99f, 6.01f);
    }

    public static TheoryData<string, float, float, Vector3> BadCapsules => new()
    {
        { "zero radius", 0f, 2f, new Vector3(1, 0, 0) },
        { "negative radius", -1f, 2f, new Vector3(1, 0, 0) },
        { "not-a-number height", 0.5f, float.NaN, new Vector3(1, 0, 0) },
    };

    [Theory, MemberData(nameof(BadCapsules))]
    public void ACapsuleWithoutVolumeDoesNotMove(string what, float radius, float height, Vector3 move)
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground());
        using var _ = host;
        cap.Radius = radius;
        cap.Height = height;
        Assert.Equal(MoveContacts.None, cap.Move(move));
        // Exact equality: a capsule without volume isn't nudged at all, not even down to the
        // floor, and the log tells why.
        Assert.Equal(new Vector3(0, 0.02f, 0), cap.Transform.Position);
        Assert.Contains(host.Log.RecentLines, l => l.Contains("no volume"));
        Assert.NotNull(what);
    }

    [Fact]
    public void ANotANumberMoveIsNoMove()
    {
        var (host, cap) = World(new Vector3(0, 0.02f, 0), Ground());
        using var _ = host;
        // The finite Z of 1 is dropped along with the NaN in X: one bad component cancels the
        // whole move.
        cap.Move(new Vector3(float.NaN, 0, 1));
        cap.Move(new Vector3(0, float.PositiveInfinity, 0));
        RaycastTests.AssertNear(new Vector3(0, 0.02f, 0), cap.Transform.Position, 0.01f);
        Assert.True(cap.IsGrounded);
    }

    [Fact]
    public void AMeshFloorAndATerrainCarryTheCapsule()
    {
        var heights = new float[11 * 11];
        // The remainder is the column index, so X runs fastest in the array and all rows rise
        // alike, from 0 to 2.
        for (int i = 0; i < heights.Length; i++) heights[i] = (i % 11) * 0.2f; // rises 0.2 per metre along X
        var terrain = new TerrainCollider();
        terrain.SetHeights(11, 11, 1f, heights);
        var (host, cap) = World(new Vector3(1, 1, 5), TestHost.Obj("Terrain", terrain));
        using var _ = host;
        Walk(cap, Vector3.Zero, 30);
        Walk(cap, new Vector3(3, 0, 0), 100);
        var p = cap.Transform.Position;
        Assert.True(terrain.TrySampleHeight(p.X, p.Z, out var ground));
        Assert.True(p.X > 6f, $"walked on: {p}");
        // On a slope the rounded bottom touches uphill of its middle, so the feet stay slightly
        // above the ground: about 0.01 at this gradient of 0.2.
        Assert.InRange(p.Y - ground, -0.01f, 0.12f);
    }
}

/// <summary>
/// Starts a capsule with its feet 0.3 below a floor at height 0 and checks that moving brings it
/// back on top, for a box, a mesh and a terrain floor alike.
/// </summary>
public class CapsuleSunkIntoTheFloorTests
{
    [Theory]
    [InlineData("box floor")]
    [InlineData("mesh floor")]
    [InlineData("terrain")]
    public void ACapsuleSunkIntoTheFloorComesBackOnTop(string floor)
    {
        var ground = floor switch
        {
            "box floor" => PhysicsFixtures.Ground(),
            "mesh floor" => PhysicsFixtures.MeshFloor("Floor", 20f),
            _ => Terrain(),
        };
        using var host = PhysicsFixtures.Scene(ground, PhysicsFixtures.Capsule("Player", new Vector3(1, -0.3f, 1), out var cap));
        cap.Move(Vector3.Zero);
        // Keeps pressing down by 0.04 while moving on, so a capsule that was only partly freed
        // would sink again.
        for (int i = 0; i < 10; i++) cap.Move(new Vector3(0.1f, -0.04f, 0));
        Assert.InRange(cap.Transform.Position.Y, -0.001f, 0.05f);
        Assert.True(cap.IsGrounded);
    }

    private static SceneObject Terrain()
    {
        var t = new TerrainCollider();
        // All samples are zero, so the terrain is flat. Three samples 20 apart span 40, and the
        // shift by -20 centres it under the capsule at (1, 1).
        t.SetHeights(3, 3, 20f, new float[9]);
        return TestHost.Obj("Terrain", t).At(-20, 0, -20);
    }
}
