/*
 * Checks the walkable surface that navigation bakes from a scene's colliders: what counts as
 * scenery, how far the surface keeps from walls, ceilings and steep slopes, and when it is baked
 * again. Most tests build a small scene, take the surface from the navigation system and probe
 * single points whose distance to the geometry is known. Others query the nearest point or a path,
 * or run the baker directly on the physics world. A surface taken before a step may be outdated
 * after it, so the rebake test fetches it anew.
 */
using System.Numerics;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;
using static Ironwake.Engine.Tests.Navigation.NavFixtures;

namespace Ironwake.Engine.Tests.Navigation;

public class NavGridTests
{
    [Fact]
    public void TheSurfaceCoversTheGroundAndKeepsTheAgentsRadiusFromWalls()
    {
        using var host = Scene(Ground(20), Wall("Wall", new Vector3(0, 0, 0), new Vector3(1, 2, 8)));
        var grid = host.Nav().Surface!;
        Assert.NotNull(grid);
        Assert.True(grid.IsOnSurface(new Vector3(5, 0, 5)));
        // The wall's face is at x = -0.5, so this point is 0.8 away from it and the next one 0.3;
        // the default radius must fall between the two.
        Assert.True(grid.IsOnSurface(new Vector3(-1.3f, 0, 0)), "clear of the wall by more than a radius");
        Assert.False(grid.IsOnSurface(new Vector3(-0.8f, 0, 0)), "within a radius of the wall");
        Assert.False(grid.IsOnSurface(new Vector3(0, 0, 0)), "inside the wall's foot");
        Assert.True(host.Nav().TryFindNearestPoint(new Vector3(0, 2, 0), out var top));
        Assert.True(host.Nav().TryFindNearestPoint(new Vector3(5, 0, 5), out var ground));
        Assert.Equal(2f, top.Y, 3);
        // The wall's top is walkable but cut off from the ground 2 m below, so both ends resolve
        // to surface points and yet no complete path joins them.
        Assert.NotEqual(PathStatus.Complete, host.Nav().FindPath(ground, top, new List<Vector3>()));
        Assert.False(grid.IsOnSurface(new Vector3(30, 0, 0)), "outside the scene");
    }

    [Fact]
    public void LowCeilingsTakeCellsAwayAndHighOnesDoNot()
    {
        // The table's underside is at 1.2 and the roof's at 3.0, so only the roof leaves standing
        // room. Their tops, at 1.3 and 3.1, are walkable surfaces themselves.
        using var host = Scene(Ground(30),
            Box("Low table", new Vector3(-5, 1.25f, 0), new Vector3(4, 0.1f, 4)),
            Box("High roof", new Vector3(6, 3.05f, 0), new Vector3(4, 0.1f, 4)));
        var grid = host.Nav().Surface!;
        Assert.False(grid.IsOnSurface(new Vector3(-5, 0, 0)), "under the table");
        Assert.True(grid.IsOnSurface(new Vector3(6, 0, 0)), "under the roof");
        Assert.True(grid.IsOnSurface(new Vector3(-5, 1.3f, 0)), "on the table");
        Assert.True(grid.IsOnSurface(new Vector3(6, 3.1f, 0)), "on the roof");
        // Two is the deepest stack here: the ground and the roof above it.
        Assert.Equal(2, grid.Layers);
    }

    [Fact]
    public void TriggersCharactersAndAgentsAreNotScenery()
    {
        // The trigger, the character and the agent each stand right on a probed point, so counting
        // any of them as scenery would make a hole there.
        using var host = Scene(Ground(20),
            Box("Volume", new Vector3(3, 1, 0), new Vector3(2, 2, 2), trigger: true),
            Capsule("Player", new Vector3(-3, 0, 0), out _),
            Agent("Monster", new Vector3(0, 0, 4), out _));
        var grid = host.Nav().Surface!;
        Assert.True(grid.IsOnSurface(new Vector3(3, 0, 0)));
        Assert.True(grid.IsOnSurface(new Vector3(-3, 0, 0)));
        Assert.True(grid.IsOnSurface(new Vector3(0, 0, 4)));
    }

    [Fact]
    public void ABakeSpreadOverThreadsGivesTheSameSurfaceAsOneOnOneThread()
    {
        // Large enough to be spread: crates, rocks, tables and a first floor over 80 m of ground.
        var rnd = new Random(7);
        var objects = new List<SceneObject> { Ground(80), Box("Floor", new Vector3(20, 2.95f, 20), new Vector3(12, 0.1f, 12)) };
        for (int i = 0; i < 120; i++)
        {
            var at = new Vector3(rnd.NextSingle() * 76 - 38, 0, rnd.NextSingle() * 76 - 38);
            // Every third object is a rock. Crates are 0.4 high with their underside between 0 and
            // 1.5, so some lie near the ground and others hang like tables, which gives stacked
            // surfaces. The fixed seed repeats the same layout on each run.
            objects.Add(i % 3 == 0
                ? Sphere($"Rock {i}", at + new Vector3(0, 0.3f, 0), 0.4f + rnd.NextSingle())
                : Box($"Crate {i}", at + new Vector3(0, 0.2f + rnd.NextSingle() * 1.5f, 0), new Vector3(0.5f + rnd.NextSingle() * 2, 0.4f, 0.5f + rnd.NextSingle() * 2)));
        }
        using var host = Scene(objects.ToArray());
        var physics = host.Physics().World;
        var settings = new NavBakeSettings();
        var spread = new NavBaker(physics, settings).Bake(null)!;
        var alone = new NavBaker(physics, settings) { SpreadOverThreads = false }.Bake(null)!;
        // Guards the test itself: with too few nodes both bakes could run on one thread and the
        // comparison would prove nothing.
        Assert.True(spread.NodeCount >= 8192 * 2, "big enough to be spread");
        Assert.Equal(alone.Layers, spread.Layers);
        // Heights, links and components are compared element by element, so the order in which
        // threads finish must not show in the result.
        Assert.Equal(alone.Heights, spread.Heights);
        Assert.Equal(alone.Links, spread.Links);
        Assert.Equal(alone.Components, spread.Components);
        // Rules out a trivial match between two surfaces that are wholly walkable or wholly
        // blocked.
        Assert.True(alone.WalkableCount > 0 && alone.WalkableCount < alone.NodeCount);
    }

    [Fact]
    public void OnlySceneryThatChangesIsBakedAgain()
    {
        using var host = Scene(Ground(20), Wall("Crate", new Vector3(4, 0, 4), new Vector3(2, 1, 2)));
        var grid = host.Nav().Surface!;
        int baked = grid.Version;
        Assert.False(grid.IsOnSurface(new Vector3(4, 0, 4)));

        // The first frames scan every collider; still scenery, or one set where it already is, changes nothing.
        host.Step(3, 1f / 60f);
        host.Get("Crate").Transform.Position = host.Get("Crate").Transform.Position;
        host.Step(1, 1f / 60f);
        // An unchanged version means no new bake, even though the position was assigned again with
        // its own value.
        Assert.Equal(baked, host.Nav().Surface!.Version);

        host.Get("Crate").GetComponent<Collider>()!.Enabled = false;
        host.Step(1, 1f / 60f);
        // Exactly one more: switching the collider off causes a single bake within the next step,
        // after which the ground under the crate is free.
        Assert.Equal(baked + 1, host.Nav().Surface!.Version);
        Assert.True(host.Nav().Surface!.IsOnSurface(new Vector3(4, 0, 4)));
    }

    [Fact]
    public void SceneryMarkedAsMovingIsLeftOut()
    {
        var train = Box("Train", new Vector3(0, 1.5f, 0), new Vector3(3, 3, 10));
        // Set before the scene is built, so the first bake already leaves it out. The train fills
        // y from 0 to 3 over the probed point and would block it otherwise.
        train.GetComponent<Collider>()!.AffectsNavigation = false;
        using var host = Scene(Ground(30), train);
        Assert.True(host.Nav().Surface!.IsOnSurface(new Vector3(0, 0, 0)));
    }

    [Fact]
    public void SlopesUpToTheLimitAreWalkableAndSteeperOnesAreNot()
    {
        static Ironwake.Engine.Tests.Physics.PhysicsFixturesRamp Ramp(float degrees, float z) => new(degrees, z);
        var gentle = Ramp(20, -6).Build("Gentle");
        var steep = Ramp(60, 6).Build("Steep");
        using var host = Scene(Ground(40), gentle, steep);
        var grid = host.Nav().Surface!;
        // Probes lie on the ramp's face at height x * tan(angle): x = 5 at 20 degrees gives 1.82,
        // and x = 3 at 60 degrees gives 5.20.
        float a = 20 * MathF.PI / 180f;
        Assert.True(grid.IsOnSurface(new Vector3(5, 5 * MathF.Tan(a), -6)), "halfway up the gentle ramp");
        float b = 60 * MathF.PI / 180f;
        Assert.False(grid.IsOnSurface(new Vector3(3, 3 * MathF.Tan(b), 6)), "on the steep ramp");
    }

    [Fact]
    public void TheNearestWalkablePointOfAPointOffTheSurface()
    {
        using var host = Scene(Ground(20), Wall("Block", new Vector3(0, 0, 0), new Vector3(4, 3, 4)));
        var nav = host.Nav();
        Assert.True(nav.TryFindNearestPoint(new Vector3(0.5f, 0, 0), out var p));
        Assert.True(nav.Surface!.IsOnSurface(p));
        // The block ends at x = 2 and the point starts on its +X side, so the answer lies past
        // that face by at least the agent's radius.
        Assert.InRange(p.X, 2.4f, 3.2f);
        // The ground's edge is about 30 away from this point, within the 40 passed as the search
        // limit.
        Assert.True(nav.TryFindNearestPoint(new Vector3(40, 0, 0), out p, maxDistance: 40f), "far outside the scene");
        Assert.InRange(p.X, 9f, 10f);
        // A position that is not a number gives false rather than an exception or a made-up point.
        Assert.False(nav.TryFindNearestPoint(new Vector3(float.NaN, 0, 0), out _));
    }

    [Fact]
    public void ASceneWithoutSceneryHasNoSurfaceAndAnswersEveryQuery()
    {
        // An agent is not scenery, so a scene holding only an agent bakes nothing and Surface
        // stays null.
        using var host = Scene(Agent("Monster", Vector3.Zero, out var agent));
        var nav = host.Nav();
        Assert.Null(nav.Surface);
        Assert.False(agent.SetDestination(new Vector3(5, 0, 0)));
        // Warp needs no surface: it succeeds and puts the agent at exactly the given point.
        Assert.True(agent.Warp(new Vector3(1, 0, 1)));
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
        Assert.Equal(PathStatus.None, nav.FindPath(Vector3.Zero, Vector3.One, new List<Vector3>()));
        Assert.False(nav.TryFindNearestPoint(Vector3.Zero, out _));
        host.Step(10);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void SettingsOnTheSceneChangeTheBake()
    {
        var settings = new NavSurfaceSettings { CellSize = 0.25f, AgentRadius = 1.5f, AgentHeight = 2f, StepHeight = 0.3f, MaxSlope = 40f };
        using var host = Scene(Ground(20), Wall("Wall", Vector3.Zero, new Vector3(1, 2, 8)), TestHost.Obj("Navigation", settings));
        var grid = host.Nav().Surface!;
        Assert.Equal(0.25f, grid.CellSize);
        // With the wall's face at x = -0.5 this point is 1.1 away, inside the radius of 1.5 set
        // here, while the next is 1.7 away and clear.
        Assert.False(grid.IsOnSurface(new Vector3(-1.6f, 0, 0)), "a wider agent keeps further away");
        Assert.True(grid.IsOnSurface(new Vector3(-2.2f, 0, 0)));
    }

    [Fact]
    public void ASceneTooLargeForTheCellBudgetIsBakedWithLargerCells()
    {
        var host = TestHost.Create(out var scenes);
        // Lowered before Start, because the scene's bake has to see the limit. 400 by 400 m in
        // 10,000 cells needs cells of at least 4 m a side.
        host.Nav().Defaults.MaxCells = 10_000;
        scenes.Add("Big", () => new[] { Ground(400) });
        Assert.True(host.Start("Big"));
        var grid = host.Nav().Surface!;
        Assert.True(grid.Width * grid.Depth <= 10_000);
        // The coarser bake is reported in the log, not made silently.
        Assert.Contains(host.Log.RecentLines, l => l.Contains("cells"));
        host.Dispose();
    }
}
