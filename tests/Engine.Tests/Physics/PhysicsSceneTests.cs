/*
 * Checks that the physics system keeps step with the scene: colliders replaced by a load, copied
 * at run time, teleported, or carried by a moving parent. Most of these tests change a transform
 * or the scene and then cast a ray, often with no step in between, because queries must see the
 * change at once. One test runs a capsule with no physics system at all. The last two read the
 * debug lines of the physics and navigation overlays, telling them apart by colour.
 */
using System.Numerics;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;

namespace Ironwake.Engine.Tests.Physics;

/// <summary>Colliders across scene loads, instantiation and teleports, and the developer overlay.</summary>
public class PhysicsSceneTests
{
    [Fact]
    public void LoadingASceneReplacesItsCollidersAndKeepsThoseKeptAcrossLoads()
    {
        var host = TestHost.Create(out var scenes);
        var keeper = new KeepMe();
        // The keeper stands behind the wall on the same line, so one ray along Z can tell which
        // colliders survive the load.
        scenes.Add("First", () => new[] { Box("Old wall", new Vector3(0, 0, 5), Vector3.One * 2), Box("Keeper", new Vector3(0, 0, 20), Vector3.One * 2, false, keeper) });
        scenes.Add("Second", () => new[] { Box("New wall", new Vector3(0, 0, 10), Vector3.One * 2) });
        Assert.True(host.Start("First"));
        var physics = host.Physics();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Old wall", hit.Object.Name);
        Assert.True(host.Scenes.LoadNow("Second"));
        var hits = new List<RayHit>();
        physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hits);
        // Cast straight after the load with no step. The old wall must be gone, and the hits come
        // nearest first, although the keeper was in the physics world before the new wall.
        Assert.Equal(new[] { "New wall", "Keeper" }, hits.Select(h => h.Object.Name));
        // Steps on to show that the removed colliders do not upset later frames.
        host.Step(3);
        host.Dispose();
    }

    private sealed class KeepMe : Behaviour
    {
        /// <summary>
        /// Registers the object as soon as it is created, well before the second scene is loaded.
        /// </summary>
        protected internal override void OnCreated() => Scene.KeepAcrossLoads(Object);
    }

    [Fact]
    public void AnInstantiatedColliderIsThereAtOnceWhereItWasPlaced()
    {
        using var host = Scene(Ground());
        // The template is never put in the scene itself, so only its copies can be hit.
        var template = Box("Crate", Vector3.Zero, Vector3.One);
        var copy = host.Scene.Instantiate(template, new Vector3(0, 0.5f, 8));
        Assert.True(host.Physics().Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit, 50f));
        Assert.Same(copy, hit.Object);
        // The crate's near face is half a metre in front of its centre: 8 - 0.5 = 7.5.
        Assert.Equal(7.5f, hit.Distance, 3);
        // A second copy of a live object gets a body of its own.
        var again = host.Scene.Instantiate(copy, new Vector3(0, 0.5f, 4));
        Assert.True(host.Physics().Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(again, hit.Object);
        // Moving the first copy in front of the second shows that they do not share a body, and
        // that a query sees a new position without a step.
        copy.Transform.Position = new Vector3(0, 0.5f, 2);
        Assert.True(host.Physics().Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(copy, hit.Object);
    }

    [Fact]
    public void ATeleportedPlayerLeavesOneTriggerAndEntersTheOther()
    {
        var here = new TriggerLog();
        var there = new TriggerLog();
        using var host = Scene(Ground(),
            Box("Here", new Vector3(0, 1, 0), new Vector3(4, 2, 4), true, here),
            Box("There", new Vector3(30, 1, 0), new Vector3(4, 2, 4), true, there),
            Capsule("Player", new Vector3(0, 0.02f, 0), out var cap));
        // Needed so that the player is counted as inside Here before the jump; otherwise there
        // would be nothing to leave.
        host.Step(1, 0.02f);
        // The capsule is off while the position changes, which makes the move a teleport. A single
        // step afterwards must deliver both the leaving and the entering.
        cap.Enabled = false;
        cap.Transform.Position = new Vector3(30, 0.02f, 0);
        cap.Enabled = true;
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "enter Player", "leave Player" }, here.Lines);
        Assert.Equal(new[] { "enter Player" }, there.Lines);
    }

    [Fact]
    public void AMovingChildColliderFollowsItsParent()
    {
        var train = TestHost.Obj("Train").With(Box("Wagon", new Vector3(0, 0, 0), new Vector3(2, 2, 6)));
        using var host = Scene(train);
        var physics = host.Physics();
        host.Get("Train").Transform.Position = new Vector3(1, 0, 0);
        // Steps once after a first move, so that the collider has already been seen moving when
        // the loop begins.
        host.Step(1);
        for (int i = 1; i <= 5; i++)
        {
            // Moving, it is kept up to date for every query.
            host.Get("Train").Transform.Position = new Vector3(i * 3, 0, 0);
            Assert.True(physics.Raycast(new Vector3(i * 3, 10, 0), -Axes.Up, out var hit, 20f));
            Assert.Equal("Wagon", hit.Object.Name);
            host.Step(1);
        }
    }

    [Fact]
    public void WithoutAPhysicsSystemACapsuleSimplyMoves()
    {
        var host = TestHost.Create(out var scenes, autoSystems: false);
        scenes.Add("Bare", () => new[] { Capsule("Player", Vector3.Zero, out _), Box("Wall", new Vector3(1, 0, 0), Vector3.One) });
        Assert.True(host.Start("Bare"));
        var cap = host.Get("Player").GetComponent<CharacterCapsule>()!;
        // The wall covers x from 0.5 to 1.5, right in the way. With no physics system to ask, the
        // full move is applied and the capsule ends beyond it.
        cap.Move(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(5, 0, 0), cap.Transform.Position);
        host.Dispose();
    }

    [Fact]
    public void TheOverlayOutlinesCollidersNearThePointInTheirColours()
    {
        using var host = Scene(
            Box("Crate", new Vector3(0, 0, 5), Vector3.One),
            Sphere("Volume", new Vector3(3, 0, 5), 1f, trigger: true),
            MeshFloor("Floor", 2f),
            Capsule("Player", Vector3.Zero, out _),
            Box("Far away", new Vector3(500, 0, 0), Vector3.One));
        var lines = new global::Ironwake.Engine.Rendering.DebugLines();
        host.Physics().CollectDebugLines(lines, Vector3.Zero, 50f);
        Assert.Contains(lines.Lines, l => l.Color == OutlineColours.Solid);
        Assert.Contains(lines.Lines, l => l.Color == OutlineColours.Trigger);
        Assert.Contains(lines.Lines, l => l.Color == OutlineColours.Character);
        Assert.All(lines.Lines, l => Assert.True(l.A.X < 100 && l.B.X < 100, "nothing from far away"));
        // The crate's twelve edges lie on its faces.
        var crate = lines.Lines.Where(l => l.Color == OutlineColours.Solid && l.A.Z > 4).ToList();
        Assert.Equal(12, crate.Count);
        Assert.All(crate, l => Assert.InRange(MathF.Abs(l.A.X), 0.49f, 0.51f));
        // The cap must hold while collecting, and the earlier lines are cleared first so that the
        // count starts again from nothing.
        lines.MaxLines = 5;
        lines.Clear();
        host.Physics().CollectDebugLines(lines, Vector3.Zero, 50f);
        Assert.Equal(5, lines.Count);
    }

    [Fact]
    public void TheOverlayShowsTheNavigationSurfaceAndTheAgentsPath()
    {
        var agent = new NavAgent();
        using var host = Scene(Ground(20), TestHost.Obj("Monster", agent));
        // The path is wanted without a step, so it has to be ready as soon as the destination is
        // set.
        agent.SetDestination(new Vector3(5, 0, 5));
        var lines = new global::Ironwake.Engine.Rendering.DebugLines();
        host.GetSystem<NavigationSystem>().CollectDebugLines(lines, Vector3.Zero, 3f);
        Assert.Contains(lines.Lines, l => l.Color == OutlineColours.NavCell);
        var path = lines.Lines.Where(l => l.Color == OutlineColours.Path).ToList();
        // On open ground the path is one straight line. Its end is drawn 0.1 above the destination
        // and is shown although it lies about 7.1 m from the point asked about, beyond the 3 m
        // given.
        Assert.Single(path);
        Assert.Equal(new Vector3(5, 0.1f, 5), path[0].B);
    }
}
