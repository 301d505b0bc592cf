/*
 * Checks that a NavAgent finds and walks paths over the surface built from a scene's colliders. A
 * typical test builds a scene from ground, walls and an agent, sets a destination, and either
 * steps the host at 60 frames a second or calls WalkUntilArrived, which returns the positions
 * passed on the way. It then compares the end point, the trail or the path's status with distances
 * worked out from the sizes of the walls. The classes at the end cover an agent activated after
 * the scene was built, and a house whose floor and roof lie one above the other.
 */
using System.Numerics;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Physics;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;
using static Ironwake.Engine.Tests.Navigation.NavFixtures;

namespace Ironwake.Engine.Tests.Navigation;

public class NavAgentTests
{
    // A U-shaped wall between the start (south) and the goal (north): the straight line is blocked.
    private static SceneObject[] Yard(out NavAgent agent, Vector3? start = null) => new[]
    {
        Ground(40),
        Wall("Wall", new Vector3(0, 0, 0), new Vector3(12, 2, 0.4f)),
        Wall("West arm", new Vector3(-6, 0, -2), new Vector3(0.4f, 2, 4)),
        Wall("East arm", new Vector3(6, 0, -2), new Vector3(0.4f, 2, 4)),
        Agent("Monster", start ?? new Vector3(0, 0, -2), out agent),
    };

    /// <summary>
    /// Mirrors the walls of Yard and must change with them. The long wall reaches 6 m to each side,
    /// taken as 6.2 with the arms' half thickness, and is 0.4 m thick, hence 0.2 each way; the arms
    /// stand at x = ±6 from z = -4 to 0. Height is ignored.
    /// </summary>
    private static bool InsideWalls(Vector3 p) =>
        (MathF.Abs(p.X) < 6.2f && MathF.Abs(p.Z) < 0.2f) ||
        (MathF.Abs(MathF.Abs(p.X) - 6f) < 0.2f && p.Z > -4f && p.Z < 0f);

    [Fact]
    public void ReachesADestinationAroundObstaclesWithoutCrossingThem()
    {
        using var host = Scene(Yard(out var agent));
        var goal = new Vector3(0, 0, 6);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        // The straight line is 8 m. From inside the U the agent must first go back south past the
        // end of an arm and then round it, so a length under 15 m would mean a path through a
        // wall.
        Assert.True(agent.RemainingDistance > 15f, $"the way round is long: {agent.RemainingDistance}");
        var trail = WalkUntilArrived(host, agent, 20f);
        Assert.False(agent.HasPath);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.05f, $"{agent.Transform.Position}");
        // Tests every recorded position, since a correct end point alone would not show that the
        // agent had cut through a wall.
        Assert.DoesNotContain(trail, InsideWalls);
        Assert.All(trail, p => Assert.InRange(p.Y, -0.01f, 0.01f));
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void ThePathIsSmoothedToAFewCorners()
    {
        using var host = Scene(Yard(out var agent));
        agent.SetDestination(new Vector3(0, 0, 6));
        // The list leaves out the start and ends with the destination, so rounding the U takes at
        // least one turn and the goal. More than four entries would mean that steps of the search
        // were left in.
        Assert.InRange(agent.Corners.Count, 2, 4);
        Assert.Equal(new Vector3(0, 0, 6), agent.Corners[^1]);
        // Nothing stands between the agent and this point: at x = 6 the line is at z = -6.8, south
        // of the arm's end at -4. The goal is then the single corner.
        agent.SetDestination(new Vector3(10, 0, -10));
        Assert.Single(agent.Corners);
    }

    [Fact]
    public void WalksAtItsSpeedAndFacesWhereItWalks()
    {
        using var host = Scene(Ground(40), Agent("Monster", Vector3.Zero, out var agent, speed: 3f));
        // At 90 degrees a second the quarter turn takes the whole second of the 60 frames below,
        // so the agent has only just finished turning when it is checked.
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(15, 0, 0));
        host.Step(60, 1f / 60f);
        Assert.Equal(3f, agent.Velocity.Length(), 2);
        Assert.InRange(agent.Transform.EulerAngles.Y, 89f, 91f); // +X is a quarter turn right of +Z
        agent.SetDestination(new Vector3(-15, 0, 0));
        host.Step(6, 1f / 60f);
        float yaw = agent.Transform.EulerAngles.Y;
        // The new goal lies straight behind, where turning either way is equally short, so the
        // size of the turn is checked and not its direction.
        Assert.InRange(MathF.Abs(yaw - 90f), 8.5f, 9.5f); // at most 90 degrees a second: 9 in six frames
    }

    [Fact]
    public void SpeedsUpAndSlowsDownWithItsAcceleration()
    {
        using var host = Scene(Ground(60), Agent("Monster", Vector3.Zero, out var agent, speed: 6f));
        agent.Acceleration = 3f;
        agent.SetDestination(new Vector3(0, 0, 20));
        host.Step(30, 1f / 60f);
        // 30 frames are half a second, and 0.5 s at 3 m/s² gives 1.5 m/s, still well below the top
        // speed of 6.
        Assert.Equal(1.5f, agent.Velocity.Length(), 1);
        WalkUntilArrived(host, agent, 20f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(0, 0, 20)) < 0.05f);
        // One more frame after arrival, by which time the speed must be exactly zero and not
        // merely small.
        host.Step(1, 1f / 60f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void StopsShortByTheStoppingDistance()
    {
        using var host = Scene(Ground(40), Agent("Monster", Vector3.Zero, out var agent));
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(0, 0, 10));
        // Steps for a fixed time because the agent keeps its path when it stops short: it halts
        // near z = 10 - 2 = 8, with about 2 m still reported as remaining.
        host.StepSeconds(6, 1f / 60f);
        Assert.InRange(agent.Transform.Position.Z, 7.9f, 8.05f);
        Assert.True(agent.HasPath);
        Assert.InRange(agent.RemainingDistance, 1.95f, 2.1f);
    }

    [Fact]
    public void StopAndResume()
    {
        using var host = Scene(Ground(40), Agent("Monster", Vector3.Zero, out var agent));
        agent.SetDestination(new Vector3(0, 0, 15));
        host.StepSeconds(1, 1f / 60f);
        agent.IsStopped = true;
        host.StepSeconds(1, 1f / 60f);
        // Taken a full second after the stop, so that any slowing down is over and the position
        // can be compared exactly.
        var held = agent.Transform.Position;
        host.StepSeconds(1, 1f / 60f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath, "a stopped agent keeps its path");
        agent.IsStopped = false;
        WalkUntilArrived(host, agent, 10f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(0, 0, 15)) < 0.05f);
    }

    [Fact]
    public void AnUnreachableDestinationLeadsToTheNearestReachablePoint()
    {
        // A closed pen: its inside is walkable but cut off from where the agent is.
        using var host = Scene(Ground(40),
            Wall("N", new Vector3(0, 0, 13), new Vector3(6, 2, 0.4f)),
            Wall("S", new Vector3(0, 0, 7), new Vector3(6, 2, 0.4f)),
            Wall("E", new Vector3(3, 0, 10), new Vector3(0.4f, 2, 6)),
            Wall("W", new Vector3(-3, 0, 10), new Vector3(0.4f, 2, 6)),
            Agent("Monster", new Vector3(0, 0, -5), out var agent));
        // True means that the request was accepted, not that the goal can be reached; PathPartial
        // tells the two apart.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 10)));
        Assert.True(agent.PathPartial);
        WalkUntilArrived(host, agent, 20f);
        var p = agent.Transform.Position;
        // Just outside the pen, on the side nearest to the destination: 3.75 m away (the wall, then the radius).
        Assert.InRange(Flat(p, new Vector3(0, 0, 10)), 3.7f, 3.9f);
        // The distance alone would also fit a point inside a wall, so the end point must be
        // walkable too.
        Assert.True(host.Nav().Surface!.IsOnSurface(p));
    }

    [Fact]
    public void ADestinationOffTheSurfaceGoesToTheNearestWalkablePoint()
    {
        using var host = Scene(Ground(20), Wall("Block", new Vector3(0, 0, 6), new Vector3(4, 3, 4)), Agent("Monster", new Vector3(0, 0, -6), out var agent));
        Assert.True(agent.SetDestination(new Vector3(0, 0, 6)), "inside the block");
        WalkUntilArrived(host, agent, 10f);
        // The block's faces are 2 m from its centre. The rest of the distance is the clearance the
        // agent keeps from it, with some tolerance.
        Assert.InRange(Flat(agent.Transform.Position, new Vector3(0, 0, 6)), 2.7f, 3.3f);
        Assert.True(agent.PathPartial);
        Assert.True(agent.SetDestination(new Vector3(0, 0, -60)), "far outside the scene");
        WalkUntilArrived(host, agent, 10f);
        // The ground ends at z = -10, so a goal 50 m beyond it leads to the southern edge.
        Assert.InRange(agent.Transform.Position.Z, -10f, -9.4f);
        // The surface does lie below this point, but 30 m down, so the path still counts as
        // partial.
        Assert.True(agent.SetDestination(new Vector3(0, 30, -9)), "high in the air");
        Assert.True(agent.PathPartial);
    }

    [Fact]
    public void WarpMovesAtOnceAndSnapsOntoTheSurface()
    {
        using var host = Scene(Ground(20), Wall("Block", new Vector3(5, 0, 0), new Vector3(2, 3, 2)), Agent("Monster", Vector3.Zero, out var agent));
        Assert.True(agent.Warp(new Vector3(-4, 0, 3)));
        // A point already on the surface is taken exactly, with no shift on the way.
        Assert.Equal(new Vector3(-4, 0, 3), agent.Transform.Position);
        Assert.True(agent.Warp(new Vector3(5, 0, 0)), "inside the block");
        Assert.True(host.Nav().Surface!.IsOnSurface(agent.Transform.Position));
        // The block reaches 1 m from its centre, so a smaller distance would leave the agent
        // inside it; the upper bound keeps the snap from going far away.
        Assert.InRange(Flat(agent.Transform.Position, new Vector3(5, 0, 0)), 1f, 2.2f);
        Assert.True(agent.Warp(new Vector3(-4, 7, 3)), "in the air");
        // The height is dropped from 7 to the ground at 0.
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        var before = agent.Transform.Position;
        // A position that is not a number is refused with false, and the agent stays where it was.
        Assert.False(agent.Warp(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(before, agent.Transform.Position);
    }

    [Fact]
    public void AWarpKeepsTheDestinationAndFindsANewPathFromThere()
    {
        using var host = Scene(Ground(40), Agent("Monster", Vector3.Zero, out var agent));
        agent.SetDestination(new Vector3(10, 0, 0));
        host.Step(10, 1f / 60f);
        // The old path started near the origin and is of no use from here. HasPath is read without
        // a step in between, so the path must be there again as soon as Warp returns.
        agent.Warp(new Vector3(-10, 0, -10));
        Assert.True(agent.HasPath);
        WalkUntilArrived(host, agent, 20f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(10, 0, 0)) < 0.05f);
    }

    [Fact]
    public void BadDestinationsAreRefusedAndChangeNothing()
    {
        using var host = Scene(Ground(20), Agent("Monster", Vector3.Zero, out var agent));
        agent.SetDestination(new Vector3(5, 0, 0));
        // Returns false for NaN and for infinity, whichever axis it is on, and leaves the earlier
        // destination and its path in force.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.False(agent.SetDestination(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.Equal(new Vector3(5, 0, 0), agent.Destination);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void ADestinationSetBeforeTheSceneHasLoadedIsWalkedTo()
    {
        var setter = new SetOnCreate();
        // The test sets no destination itself. The request comes from the setter while the scene
        // is being created, and the setter also supplies the agent to follow.
        using var host = Scene(Ground(20), Agent("Monster", Vector3.Zero, out _), TestHost.Obj("Setter", setter));
        WalkUntilArrived(host, setter.Agent!, 10f);
        Assert.True(Flat(setter.Agent!.Transform.Position, new Vector3(5, 0, 5)) < 0.05f);
    }

    private sealed class SetOnCreate : Behaviour
    {
        public NavAgent? Agent;
        /// <summary>
        /// Runs as the scene's objects are created, before the first frame. The result of
        /// SetDestination is not checked here; what counts is that the walk takes place later.
        /// </summary>
        protected internal override void OnCreated()
        {
            Agent = Scene.Find("Monster")!.GetComponent<NavAgent>();
            Agent!.SetDestination(new Vector3(5, 0, 5));
        }
    }

    [Fact]
    public void KeepsItsFeetOnTheTerrain()
    {
        // 21 x 21 samples 1 m apart span 20 m, and the terrain is placed at (-10, -10), so it
        // covers -10 to 10 on both axes. Samples are stored row by row, with x running fastest.
        // The steepest slope is about 1.5 * 0.3 = 0.45, roughly 24 degrees.
        var heights = new float[21 * 21];
        for (int j = 0; j < 21; j++)
            for (int i = 0; i < 21; i++)
                heights[j * 21 + i] = 1.5f * MathF.Sin(i * 0.3f) * MathF.Cos(j * 0.2f);
        var terrain = new TerrainCollider();
        terrain.SetHeights(21, 21, 1f, heights);
        using var host = Scene(TestHost.Obj("Terrain", terrain).At(-10, 0, -10), Agent("Monster", new Vector3(-8, 0, -8), out var agent));
        // The agent was created at height 0, but the ground at its start is sample (2, 2), about
        // 0.78 m high. The warp puts it on the surface before it walks.
        agent.Warp(new Vector3(-8, 0, -8));
        agent.SetDestination(new Vector3(8, 0, 8));
        var trail = WalkUntilArrived(host, agent, 20f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(8, 0, 8)) < 0.1f, $"{agent.Transform.Position}");
        foreach (var p in trail)
        {
            Assert.True(terrain.TrySampleHeight(p.X, p.Z, out var ground));
            // Checked all along the trail: a path that only joined points by straight lines would
            // float over dips and sink into humps between them.
            Assert.InRange(p.Y - ground, -0.02f, 0.02f);
        }
    }

    [Fact]
    public void ClimbsARampToAnUpperFloor()
    {
        var ramp = new Ironwake.Engine.Tests.Physics.PhysicsFixturesRamp(15, 0).Build("Ramp"); // rises to about 3.1 m over 11.6 m
        // The ramp is 12 m long at 15 degrees, so it ends about 3.11 m up and 11.59 m along. The
        // deck is 1 m thick with its centre 0.5 m lower and begins at that end, so its top meets
        // the ramp without a step.
        float top = 12 * MathF.Sin(15 * MathF.PI / 180f);
        float end = 12 * MathF.Cos(15 * MathF.PI / 180f);
        using var host = Scene(Ground(60),
            ramp,
            Box("Deck", new Vector3(end + 5, top - 0.5f, 0), new Vector3(10, 1, 10)),
            Agent("Monster", new Vector3(-5, 0, 0), out var agent));
        var goal = new Vector3(end + 6, top, 3);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        WalkUntilArrived(host, agent, 20f);
        // The full distance is used here, not the flat one, because standing on the ground beneath
        // the deck would pass a flat check.
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.1f, $"{agent.Transform.Position}");
    }

    [Fact]
    public void ChasingAMovingTargetEveryFrameStaysCheapAndCatchesUp()
    {
        // The agent starts south of the U and outside it, so it has to go round the wall to reach
        // the target's circle.
        using var host = Scene(Yard(out var agent, new Vector3(0, 0, -8)));
        agent.Speed = 6f;
        var nav = host.Nav();
        // Only the searches made by the chase should count, so those made before it are taken off
        // at the end.
        int searchesBefore = nav.SearchCount;
        for (int i = 0; i < 600; i++)
        {
            float t = i / 60f;
            // The target runs a slow circle on the far side of the wall.
            var target = new Vector3(4 * MathF.Cos(t * 0.5f), 0, 6 + 2 * MathF.Sin(t * 0.5f));
            agent.SetDestination(target);
            // Even with a new destination each frame, a single search must stay within the budget.
            Assert.True(nav.LastSearchCost <= nav.Settings.SearchBudget);
            host.Step(1, 1f / 60f);
            Assert.False(InsideWalls(agent.Transform.Position), $"{agent.Transform.Position} at frame {i}");
        }
        // The target's place after the full 10 s. It moves at 2 m/s at most (4 m * 0.5 rad/s)
        // against the agent's 6, so the agent has time to close in.
        var final = new Vector3(4 * MathF.Cos(10 * 0.5f), 0, 6 + 2 * MathF.Sin(10 * 0.5f));
        Assert.True(Flat(agent.Transform.Position, final) < 1f, $"caught up: {agent.Transform.Position} vs {final}");
        int fullSearches = nav.SearchCount - searchesBefore;
        // Fewer than one search in ten frames, although SetDestination was called in every one.
        Assert.True(fullSearches < 60, $"most frames reuse the path: {fullSearches} searches in 600 frames");
    }

    [Fact]
    public void ADoorSwitchedOffOpensTheWayAndOneSwitchedOnClosesIt()
    {
        // A wall across the whole yard with a doorway holding a door.
        using var host = Scene(Ground(20),
            Wall("Wall west", new Vector3(-5.75f, 0, 0), new Vector3(8.5f, 2, 0.4f)),
            Wall("Wall east", new Vector3(5.75f, 0, 0), new Vector3(8.5f, 2, 0.4f)),
            Wall("Door", new Vector3(0, 0, 0), new Vector3(3f, 2, 0.4f)),
            Agent("Monster", new Vector3(0, 0, -6), out var agent));
        var goal = new Vector3(0, 0, 6);
        agent.SetDestination(goal);
        // The side walls end at x = -1.5 and 1.5, and the 3 m door fills the gap exactly, so with
        // the door closed there is no way through or round.
        Assert.True(agent.PathPartial, "closed door");
        host.Get("Door").GetComponent<Collider>()!.Enabled = false;
        // The frames in between let the surface take up the collider's change. The destination is
        // then set again, so that the path is searched on the new surface.
        host.Step(2, 1f / 60f);
        agent.SetDestination(goal);
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        WalkUntilArrived(host, agent, 10f);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.05f);

        host.Get("Door").GetComponent<Collider>()!.Enabled = true;
        host.Step(2, 1f / 60f);
        // The agent now stands on the north side, so the way back is what the closed door cuts
        // off.
        agent.SetDestination(new Vector3(0, 0, -6));
        Assert.True(agent.PathPartial, "closed again");
    }

    [Fact]
    public void AnAgentWithoutAPathStandsStill()
    {
        using var host = Scene(Ground(20), Agent("Monster", new Vector3(1, 0, 1), out var agent));
        host.Step(30, 1f / 60f);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        agent.SetDestination(new Vector3(5, 0, 1));
        // Drops the destination before a frame has run, so the agent must not take even one step
        // towards it.
        agent.ResetPath();
        host.Step(30, 1f / 60f);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
    }
}

public class MonsterSpawnTests
{
    [Fact]
    public void AnInactiveAgentActivatedAndWarpedStandsThereAndWalksFromThere()
    {
        var agentObject = NavFixtures.Agent("Monster", new Vector3(-8, 0, -8), out var agent);
        // Switched off before the scene is built, so the agent is inactive while the surface is
        // made and has to join it when it is activated later.
        agentObject.SetActive(false);
        using var host = PhysicsFixtures.Scene(PhysicsFixtures.Ground(30), agentObject);
        Assert.NotNull(host.Nav().Surface);
        var monster = host.Get("Monster");
        monster.SetActive(true);
        // The warp follows activation at once, with no frame in between.
        Assert.True(agent.Warp(new Vector3(6, 0, 6)));
        Assert.Equal(new Vector3(6, 0, 6), monster.Transform.Position);
        agent.SetDestination(new Vector3(6, 0, -6));
        NavFixtures.WalkUntilArrived(host, agent, 10f);
        Assert.True(NavFixtures.Flat(monster.Transform.Position, new Vector3(6, 0, -6)) < 0.05f);
    }
}

public class RoofedBuildingTests
{
    [Fact]
    public void AnAgentWalksInUnderARoofThroughTheDoorway()
    {
        // A 6 x 6 m house, walls 2.8 m high, a roof on top, a 2 m doorway in the south wall.
        using var host = PhysicsFixtures.Scene(PhysicsFixtures.Ground(40),
            NavFixtures.Wall("North", new Vector3(0, 0, 3), new Vector3(6.4f, 2.8f, 0.4f)),
            NavFixtures.Wall("East", new Vector3(3, 0, 0), new Vector3(0.4f, 2.8f, 6.4f)),
            NavFixtures.Wall("West", new Vector3(-3, 0, 0), new Vector3(0.4f, 2.8f, 6.4f)),
            NavFixtures.Wall("South left", new Vector3(-2.1f, 0, -3), new Vector3(2.2f, 2.8f, 0.4f)),
            NavFixtures.Wall("South right", new Vector3(2.1f, 0, -3), new Vector3(2.2f, 2.8f, 0.4f)),
            NavFixtures.Wall("Roof", new Vector3(0, 2.8f, 0), new Vector3(7, 0.3f, 7)),
            NavFixtures.Agent("Monster", new Vector3(8, 0, -10), out var agent));
        var grid = host.Nav().Surface!;
        // Floor and roof share the same x and z, so the grid needs at least two layers to hold
        // both.
        Assert.True(grid.Layers >= 2);
        Assert.True(grid.IsOnSurface(new Vector3(0, 0, 0)), "the floor inside");
        // The roof slab starts at 2.8 m and is 0.3 m thick, so its top is at 3.1 m.
        Assert.True(grid.IsOnSurface(new Vector3(0, 3.1f, 0)), "the roof");
        var goal = new Vector3(0.5f, 0, 1.5f);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        var trail = NavFixtures.WalkUntilArrived(host, agent, 20f);
        Assert.True(NavFixtures.Flat(agent.Transform.Position, goal) < 0.05f);
        // The goal lies under the roof, and an agent that had taken the roof's layer would show a
        // height of about 3.1 somewhere.
        Assert.All(trail, p => Assert.InRange(p.Y, -0.01f, 0.01f));
        // It came in through the doorway: it crossed the south wall's line between the door posts.
        var crossing = trail.Zip(trail.Skip(1)).First(pair => pair.First.Z < -3 && pair.Second.Z >= -3).First;
        // The south walls end at x = -2.1 + 1.1 = -1 and begin again at 2.1 - 1.1 = 1. The
        // position checked is the last one before z = -3, and First throws if the trail never
        // crosses that line.
        Assert.InRange(crossing.X, -1f, 1f);
    }
}
