/*
 * Drives a navigation agent purely through scene text and replay commands, then checks where it
 * ends up. Run fills the Yard text, loads it with a replay player and hands back a scene whose
 * host the tests step. Commands fire at 0.1 or 0.5 s, so a test must step past that time before it
 * looks at the agent. Results are read both from the live component and from the JSON state dump.
 */
using System.Numerics;
using System.Text.Json;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Tests.Yaml;
using static Ironwake.Engine.Tests.Navigation.NavFixtures;

namespace Ironwake.Engine.Tests.Navigation;

/// <summary>An agent sent about by a scene file and a replay, with no code of its own.</summary>
public class NavFromContentTests
{
    // An L of wall between the agent (south-west) and the goal (north-east of the corner); a pen
    // closed on every side to the east makes an island nothing outside can reach.
    private const string Yard = """
        objects:
          - name: Ground
            transform: { position: [0, -0.5, 0] }
            components: [{ BoxCollider: { Size: [50, 1, 50] } }]
          - name: Long Wall
            transform: { position: [1, 1, 0] }
            components: [{ BoxCollider: { Size: [12, 2, 0.4] } }]
          - name: Arm
            transform: { position: [6.8, 1, -3] }
            components: [{ BoxCollider: { Size: [0.4, 2, 6] } }]
          - name: Pen North
            transform: { position: [15, 1, 17] }
            components: [{ BoxCollider: { Size: [6, 2, 0.4] } }]
          - name: Pen South
            transform: { position: [15, 1, 11] }
            components: [{ BoxCollider: { Size: [6, 2, 0.4] } }]
          - name: Pen East
            transform: { position: [18, 1, 14] }
            components: [{ BoxCollider: { Size: [0.4, 2, 6.4] } }]
          - name: Pen West
            transform: { position: [12, 1, 14] }
            components: [{ BoxCollider: { Size: [0.4, 2, 6.4] } }]
          - name: Runner
            transform: { position: [-10, 0, 10] }
            components: [{ Flyer: { Velocity: [1.5, 0, 0] } }]
          - name: Agent
            transform: { position: [2, 0, -3] }
            components:
              - NavAgent: { Speed: 4, Acceleration: 20, AngularSpeed: 720, StoppingDistance: 0.5 AGENT_EXTRA }
              - CapsuleCollider: { Radius: 0.4, Height: 2, Center: [0, 1, 0] }
        """;

    /// <summary>
    /// The placeholder is replaced together with its leading space, so an empty extra leaves "0.5
    /// }" and ", Destination: Runner" carries on the same inline mapping. An extra must therefore
    /// begin with a comma.
    /// </summary>
    private static YamlScene Run(string replay, float frame, string agentExtra = "") =>
        new("nav-yard", Yard.Replace(" AGENT_EXTRA", agentExtra), frame,
            host => host.AddSystem(new ReplayPlayer(ReplayScript.Parse("nav.replay", replay))));

    private static NavAgent AgentOf(GameHost host) => host.Scene.FindByPath("Agent")!.GetComponent<NavAgent>()!;

    /// <summary>
    /// Finds the object by its path and throws with that path when the dump lacks it. The element
    /// is cloned because the document it belongs to is disposed on return.
    /// </summary>
    private static JsonElement DumpOf(GameHost host, string path)
    {
        using var doc = JsonDocument.Parse(StateDump.ToJson(host));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path) return o.GetProperty("components").GetProperty("NavAgent").Clone();
        throw new InvalidOperationException(path);
    }

    /// <summary>
    /// From smooth to very coarse frames: the same bounds must hold whatever the frame length.
    /// </summary>
    public static IEnumerable<object[]> Frames() => new[] { 1f / 60f, 0.1f, 0.25f }.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Frames))]
    public void Sent_round_the_corner_by_a_replay_it_stops_at_its_stopping_distance(float frame)
    {
        using var hostScene = Run("0.1 call Agent SetDestination \"2 0 6\"\n", frame);
        var host = hostScene.Host;
        var agent = AgentOf(host);
        host.StepSeconds(0.5, frame);
        Assert.True(agent.HasPath);
        // The long wall covers x from -5 to 7 and the arm closes its east end on the agent's side,
        // so the way from z = -3 to z = 6 leads round the west end.
        Assert.True(agent.CornerCount >= 2, "the straight line is walled off: the path turns the corner");
        var midway = DumpOf(host, "Agent");
        Assert.Equal(new[] { 2f, 0f, 6f }, midway.GetProperty("Destination").EnumerateArray().Select(e => e.GetSingle()));
        // The straight line is exactly 9 long (z from -3 to 6), so a larger value shows that the
        // distance is measured along the path.
        Assert.True(midway.GetProperty("RemainingDistance").GetSingle() > 9f);
        Assert.Equal(agent.CornerCount, midway.GetProperty("CornerCount").GetInt32());
        Assert.False(midway.GetProperty("IsStopped").GetBoolean());

        var trail = new List<Vector3>();
        // Goes on while the agent either moves or still has a path, so braking after the path ends
        // is included; 15 s is the upper limit.
        for (double t = 0; t < 15 && agent.Velocity.LengthSquared() + (agent.HasPath ? 1 : 0) > 0; t += frame)
        {
            host.Step(1, frame);
            trail.Add(agent.Transform.Position);
        }

        float left = Flat(agent.Transform.Position, new Vector3(2, 0, 6));
        // The bounds lie around the authored StoppingDistance of 0.5, measured to the requested
        // goal.
        Assert.InRange(left, 0.45f, 0.56f);
        // No recorded position may lie within the long wall's footprint, which would mean the
        // agent cut through it.
        Assert.DoesNotContain(trail, p => MathF.Abs(p.Z) < 0.2f && p.X > -5f && p.X < 7f);
        var done = DumpOf(host, "Agent");
        Assert.InRange(done.GetProperty("RemainingDistance").GetSingle(), 0.45f, 0.56f);
    }

    [Fact]
    public void A_target_on_an_island_gets_the_nearest_point_it_can_reach()
    {
        using var hostScene = Run("0.1 call Agent SetDestination 15,0,14\n", 1f / 60f);
        var host = hostScene.Host;
        var agent = AgentOf(host);
        // The command fires at 0.1 s, so by 0.2 s the path exists and can be seen to be partial.
        host.StepSeconds(0.2, 1f / 60f);
        Assert.True(agent.PathPartial);
        WalkUntilArrived(host, agent, 20f);

        var at = agent.Transform.Position;
        bool inPen = at.X > 12f && at.X < 18f && at.Z > 11f && at.Z < 17f;
        Assert.False(inPen, $"{at}");
        // Against the pen's west wall, which faces the agent's side.
        Assert.True(Flat(at, new Vector3(15, 0, 14)) < 4.5f, $"{at}");
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Told_to_follow_a_moving_target_it_keeps_up_with_it(float frame)
    {
        using var hostScene = Run("0.1 call Agent Follow Runner\n", frame);
        var host = hostScene.Host;
        var agent = AgentOf(host);
        var runner = host.Scene.FindByPath("Runner")!;

        host.StepSeconds(8, frame);

        Assert.Same(runner, agent.Following);
        // From x = -10 at 1.5 a second the runner gets to about x = 2 in 8 s, so an agent that
        // went only to its first position would fail the next check.
        Assert.True(runner.Transform.Position.X > -0.5f, "the runner has gone on");
        Assert.True(Flat(agent.Transform.Position, runner.Transform.Position) < 1.2f, $"agent {agent.Transform.Position}, runner {runner.Transform.Position}");
    }

    [Fact]
    public void A_scene_authors_the_destination_as_a_point_or_an_object_and_a_replay_warps()
    {
        using var hostScene = Run("", 1f / 60f, ", Destination: \"-6 0 -3\"");
        var host = hostScene.Host;
        host.Step(2, 1f / 60f);
        Assert.Equal(new Vector3(-6, 0, -3), AgentOf(host).Destination);
        Assert.Null(AgentOf(host).Following);

        using var followerScene = Run("0.5 call Agent Warp \"-8 0 8\"\n", 1f / 60f, ", Destination: Runner");
        var follower = followerScene.Host;
        var agent = AgentOf(follower);
        follower.Step(2, 1f / 60f);
        // The same Destination key takes an object's name, which sets Following instead of a fixed
        // point.
        Assert.Same(follower.Scene.FindByPath("Runner"), agent.Following);
        follower.StepSeconds(0.5, 1f / 60f);
        // The warp fires at 0.5 s and the steps end about two frames later. At speed 4 the agent
        // can cover some 0.13 in that time, which the 0.2 allows for.
        Assert.True(Flat(agent.Transform.Position, new Vector3(-8, 0, 8)) < 0.2f, $"{agent.Transform.Position}");
    }
}
