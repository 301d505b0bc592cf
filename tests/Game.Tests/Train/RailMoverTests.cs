/*
 * Checks how a RailMover carries a train along the nodes of a Rail: placing, stepping, passing
 * nodes, turning, looping, running backward and odd track shapes. Build makes a scene with one
 * train and one track, and the tests step its host and read the mover's segment, transition,
 * position and facing. SegStartNode names the node where the current segment begins, and
 * Transition runs from 0 there to 1 at the segment's end. The last tests cover the static
 * RailMover.Instance, which follows the live scene's train.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Train;

public class RailMoverTests
{
    /// <summary>
    /// Bundles the host with the mover and rail under test; disposing it disposes the host, which
    /// owns the scene.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public required GameHost Host;
        public required RailMover Mover;
        public required Rail Rail;
        public Transform Train => Mover.Transform;
        public Vector3 Position => Train.Position;
        public float Yaw => EulerMath.ToEuler(Train.Rotation).Y;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds a train and a track whose nodes are child objects in the order given. With the
    /// defaults a step is 10 * 0.05 = 0.5 units.
    /// </summary>
    private static Yard Build(Vector3[] nodes, bool loop = false, PlayMode mode = PlayMode.Linear, float speed = 10f,
        bool moving = true, float frame = 0.05f, float trainYaw = 0f, Vector3? trainAt = null)
    {
        var rail = new Rail { Loop = loop };
        var mover = new RailMover { rail = rail, mode = mode, Speed = speed, Moving = moving };
        var host = WithScene(() =>
        {
            // The default start lies well away from the tracks used here, so a train found on its
            // first node was put there by the mover and not by the scene.
            var start = trainAt ?? new Vector3(50, 9, 50);
            var train = Obj("Good Train", mover).At(start.X, start.Y, start.Z);
            train.Transform.Rotation = EulerMath.FromEuler(0, trainYaw, 0);
            var track = Obj("Track", rail);
            for (int i = 0; i < nodes.Length; i++) track.With(Obj("N" + i).At(nodes[i].X, nodes[i].Y, nodes[i].Z));
            // The train comes first in the scene: it must not depend on the track being created before it.
            return new[] { train, track };
        }, frame: frame);
        return new Yard { Host = host, Mover = mover, Rail = rail };
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// For positions reached by adding up many steps, where rounding gathers; places the mover
    /// snaps to are compared exactly instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Dividing by a segment length of zero would show up here as NaN or infinity, and would then
    /// spread from frame to frame.
    /// </summary>
    private static void AssertFinite(Yard yard, string what = "train")
    {
        var p = yard.Position;
        var q = yard.Train.Rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: position {p}");
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{what}: rotation {q}");
        Assert.True(float.IsFinite(yard.Mover.Transition), $"{what}: transition {yard.Mover.Transition}");
    }

    /// <summary>
    /// The train is placed on the track even while Moving is false, so a stopped train does not
    /// wait at its scene position.
    /// </summary>
    [Fact]
    public void TrainStartsOnTheFirstNodeAtItsHeight()
    {
        using var yard = Build(new[] { V(3, 2, 1), V(3, 6, 20) }, moving: false);
        yard.Host.Step();
        Assert.Equal(V(3, 2, 1), yard.Position);
        Assert.Equal(0, yard.Mover.SegStartNode);
        Assert.Equal(0f, yard.Mover.Transition);
    }

    [Fact]
    public void StraightTrackIsRunInTwoSecondsAndTheTrainStaysAtItsEnd()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 20) });
        yard.Host.StepSeconds(1);
        Near(V(0, 0, 10), yard.Position);
        yard.Host.StepSeconds(1);
        Near(V(0, 0, 20), yard.Position);

        // Six further units per wheel turn would not matter here: the three extra seconds must
        // leave the train resting at Transition 1 of the last segment while Moving stays true.
        yard.Host.StepSeconds(3);
        Assert.Equal(V(0, 0, 20), yard.Position);
        Assert.True(yard.Mover.Moving);
        Assert.Equal(0, yard.Mover.SegStartNode);
        Assert.Equal(1f, yard.Mover.Transition);
        // Every step at the dead end runs forward and is then turned round.
        Assert.True(yard.Mover.IsReversed);
    }

    [Fact]
    public void AStepPastANodeLandsExactlyOnIt()
    {
        // 40 units per second over a quarter-second frame is 10 units: 3 past the node at 7.
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 7), V(0, 0, 40) }, speed: 40f, frame: 0.25f);
        yard.Host.Step(); // first frame: placed at the start, then one step
        Assert.Equal(V(0, 0, 7), yard.Position);
        Assert.Equal(1, yard.Mover.SegStartNode);
        Assert.Equal(0f, yard.Mover.Transition);
        // The next step starts from the node itself: 7 + 10 = 17. The 3 units left over from the
        // step before are dropped, not carried on.
        yard.Host.Step();
        Near(V(0, 0, 17), yard.Position);
    }

    private static readonly Vector3[] Square = { V(0, 0, 0), V(0, 0, 10), V(10, 0, 10), V(10, 0, 0) };

    /// <summary>
    /// A step is 20 * 0.05 = 1 unit and a lap is 40, so 400 frames give several laps.
    /// </summary>
    [Fact]
    public void ClosedTrackIsRunWithoutEndAndWrapsOntoTheStart()
    {
        using var yard = Build(Square, loop: true, speed: 20f);
        // Closing the loop adds the first node again at the end, so four corners give five nodes
        // and four segments, numbered 0 to 3.
        Assert.Equal(5, yard.Rail.Nodes.Length);
        var visited = new List<int>();
        int wraps = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            int before = yard.Mover.SegStartNode;
            yard.Host.Step();
            int now = yard.Mover.SegStartNode;
            // Records a segment only when it changes, so the list holds the order of segments and
            // not one entry per frame.
            if (visited.Count == 0 || visited[^1] != now) visited.Add(now);
            if (before == 3 && now == 0)
            {
                wraps++;
                Assert.Equal(0f, yard.Mover.Transition);
                Assert.Equal(V(0, 0, 0), yard.Position);
            }
        }
        Assert.True(wraps >= 4, $"only {wraps} laps");
        // The list must read 0, 1, 2, 3, 0 and so on; a skipped or repeated segment would break
        // the pattern.
        for (int i = 0; i < visited.Count; i++) Assert.Equal(i % 4, visited[i]);
        Assert.True(yard.Mover.Moving);
    }

    [Fact]
    public void BackwardOnAnOpenTrackRunsBackToTheFirstNodeAndRestsThere()
    {
        using var yard = Build(Square, speed: 10f);
        // 15 units of travel end about halfway along the second side of the square.
        yard.Host.StepSeconds(1.5); // forward onto the second segment
        Assert.Equal(1, yard.Mover.SegStartNode);
        // The sign of Speed sets the direction of travel, and it may change in the middle of a
        // segment.
        yard.Mover.Speed = -10f;
        yard.Host.StepSeconds(1);
        Assert.Equal(0, yard.Mover.SegStartNode);
        Assert.True(yard.Mover.IsReversed);
        yard.Host.StepSeconds(1);
        Assert.Equal(V(0, 0, 0), yard.Position);
        Assert.Equal(0f, yard.Mover.Transition);
        // Each step at the start runs backward and is then turned round.
        Assert.False(yard.Mover.IsReversed);
        Assert.True(yard.Mover.Moving);

        // Further backward steps at the open end must not wrap to another segment or push the
        // train off the first node.
        yard.Host.StepSeconds(2);
        Assert.Equal(V(0, 0, 0), yard.Position);
        Assert.Equal(0, yard.Mover.SegStartNode);
    }

    [Fact]
    public void BackwardOnAClosedTrackWrapsToTheEndOfTheLastSegment()
    {
        using var yard = Build(Square, loop: true, speed: -10f, frame: 0.05f);
        // Starting at Transition 0, the first backward step leaves segment 0 at once. It lands on
        // the end of segment 3, which is the same point in space, so the train does not jump.
        yard.Host.Step();
        Assert.Equal(3, yard.Mover.SegStartNode);
        Assert.Equal(1f, yard.Mover.Transition);
        Assert.Equal(V(0, 0, 0), yard.Position); // the end of the closing segment is the first node again
        Assert.True(yard.Mover.IsReversed);

        yard.Host.StepSeconds(0.5);
        Near(V(5, 0, 0), yard.Position); // back along the closing segment toward the last corner
        // Ten more units reach beyond the corner at (10, 0, 0), which puts the train on the
        // segment before it.
        yard.Host.StepSeconds(1);
        Assert.Equal(2, yard.Mover.SegStartNode);
    }

    [Fact]
    public void ABackwardTrainStillFacesTheEndNodeOfItsSegment()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 10), V(10, 0, 10), V(10, 0, 30) }, speed: 10f);
        yard.Host.StepSeconds(1.5);
        Assert.Equal(1, yard.Mover.SegStartNode);
        yard.Mover.Speed = -2f;
        // At -2 units per second this moves the train back only 0.2 units, so it stays on the
        // segment from node 1 to node 2.
        yard.Host.StepSeconds(0.1);
        var desired = yard.Mover.DesiredRotation!.Value;
        Assert.Equal(90f, EulerMath.ToEuler(desired).Y, 2); // toward node 2 at +X, not back toward node 1
    }

    /// <summary>
    /// The nodes lie at heights 2, 8, -4 and 12, yet Y must stay at the first node's 2 in each
    /// frame.
    /// </summary>
    [Fact]
    public void TrainKeepsTheFirstNodesHeightAndTurnsOnlyAboutTheVertical()
    {
        using var yard = Build(new[] { V(0, 2, 0), V(0, 8, 10), V(10, -4, 10), V(10, 12, 20) }, speed: 10f);
        for (int i = 0; i < 80; i++)
        {
            yard.Host.Step();
            Assert.Equal(2f, yard.Position.Y);
            if (yard.Mover.DesiredRotation is { } d)
            {
                // If the turned forward vector has no Y part, the rotation does not pitch the
                // train up or down.
                var forward = Vector3.Transform(Vector3.UnitZ, d);
                Assert.Equal(0f, forward.Y, 5);
            }
        }
        // Makes sure the run got as far as the third segment, so climbs and drops were both
        // passed.
        Assert.True(yard.Mover.SegStartNode >= 2);
    }

    [Fact]
    public void TurnBlendsByFiveTimesTheFrameTime()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 100) }, trainYaw: 90f, frame: 0.05f);
        yard.Host.Step(); // turn first (nothing to turn to yet), then the step that sets the facing
        Assert.Equal(90f, yard.Yaw, 2);
        yard.Host.Step();
        // The factor is 5 * 0.05 = 0.25, so a quarter of the 90 degrees is gone after the first
        // real turn and 67.5 remain.
        Assert.Equal(90f * (1f - 0.25f), yard.Yaw, 1);
    }

    /// <summary>
    /// Here 5 * 0.25 = 1.25 would turn the train 22.5 degrees too far; held at 1, it ends exactly
    /// on the new facing.
    /// </summary>
    [Fact]
    public void TurnFactorIsClampedSoALongFrameDoesNotOvershoot()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 100) }, trainYaw: 90f, frame: 0.25f);
        yard.Host.Step(2);
        var forward = yard.Train.Forward;
        Near(Vector3.UnitZ, forward, 1e-4f);
    }

    [Fact]
    public void StoppedTrainFinishesItsTurn()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 100) }, trainYaw: 90f, frame: 0.02f);
        // The first step sets the facing and the second begins the turn, so the train is stopped
        // with most of the turn still to do.
        yard.Host.Step(2);
        yard.Mover.Moving = false;
        var stoppedAt = yard.Position;
        // Each frame closes a tenth of what is left, so about 150 frames bring the turn to its end
        // while the position stays fixed.
        yard.Host.StepSeconds(3);
        Assert.Equal(stoppedAt, yard.Position);
        Near(Vector3.UnitZ, yard.Train.Forward, 1e-3f);
    }

    [Fact]
    public void UntilTheFirstStepTheTrainKeepsTheFacingTheSceneGaveIt()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 100) }, moving: false, trainYaw: 45f);
        yard.Host.StepSeconds(2);
        Assert.Equal(45f, yard.Yaw, 3);
        // Null means that no facing has been set yet, and the turn must leave the rotation alone
        // in that case.
        Assert.Null(yard.Mover.DesiredRotation);
    }

    /// <summary>
    /// The 20 units are run in about 2 seconds, and the rest is spent stepping against the end.
    /// Such a step covers no distance and so gives no direction, and the facing must stay at the 90
    /// degrees of the last segment.
    /// </summary>
    [Fact]
    public void AtTheDeadEndTheFacingStaysAsItWas()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 10), V(10, 0, 10) }, speed: 10f);
        yard.Host.StepSeconds(6);
        Assert.Equal(V(10, 0, 10), yard.Position);
        Assert.Equal(90f, yard.Yaw, 2);
        yard.Host.StepSeconds(2);
        Assert.Equal(90f, yard.Yaw, 2);
        AssertFinite(yard);
    }

    [Fact]
    public void StoppingAndStartingResumeWhereTheTrainStoodAndSpeedChangesTakeEffect()
    {
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 100) }, speed: 10f, frame: 0.05f);
        yard.Host.StepSeconds(1);
        Near(V(0, 0, 10), yard.Position);
        yard.Mover.Moving = false;
        yard.Host.StepSeconds(1);
        Near(V(0, 0, 10), yard.Position);
        yard.Mover.Moving = true;
        yard.Mover.Speed += 0.25f * 4; // four speed upgrades
        // The new speed is 11, so one second leads from 10 to 21. Distance missed during the stop
        // is not made up.
        yard.Host.StepSeconds(1);
        Near(V(0, 0, 21), yard.Position);
    }

    [Fact]
    public void CatmullModeRidesTheCurveAndLandsOnEveryNode()
    {
        var nodes = new[] { V(0, 0, 0), V(10, 0, 5), V(15, 0, 15), V(5, 0, 25), V(-5, 0, 15), V(-8, 0, 5) };
        using var yard = Build(nodes, loop: true, mode: PlayMode.Catmull, speed: 15f, frame: 1f / 60f);
        int crossings = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            int before = yard.Mover.SegStartNode;
            yard.Host.Step();
            AssertFinite(yard);
            // The expected point is computed from the rail's own curve at the mover's segment and
            // transition, so the test ties the train to the curve without fixing its speed along
            // it.
            var expected = yard.Rail.CatmullPosition(yard.Mover.SegStartNode, yard.Mover.Transition);
            Assert.Equal(expected.X, yard.Position.X, 4);
            Assert.Equal(expected.Z, yard.Position.Z, 4);
            if (yard.Mover.SegStartNode != before)
            {
                crossings++;
                // In the frame where the segment changes, the train must stand on the node itself,
                // so passing a node drops the overshoot on curves as well.
                var node = yard.Rail.Nodes[yard.Mover.SegStartNode].Position;
                Assert.Equal(node.X, yard.Position.X, 4);
                Assert.Equal(node.Z, yard.Position.Z, 4);
            }
        }
        // Six nodes in a loop make six segments, so more than 12 crossings means over two laps.
        Assert.True(crossings > 12, $"{crossings} node crossings");
    }

    /// <summary>
    /// Crosses seven layouts with loop on and off, both modes and three speeds, which gives 7 * 2 *
    /// 2 * 3 = 84 cases. The layouts aim at missing segments, zero lengths and segments with no
    /// horizontal direction to face.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, PlayMode, float> OddTracks
    {
        get
        {
            var data = new TheoryData<string, Vector3[], bool, PlayMode, float>();
            var layouts = new (string, Vector3[])[]
            {
                ("no nodes", Array.Empty<Vector3>()),
                ("one node", new[] { V(1, 0, 1) }),
                ("two nodes", new[] { V(0, 0, 0), V(0, 0, 5) }),
                ("two nodes in one place", new[] { V(2, 0, 2), V(2, 0, 2) }),
                ("a repeated node", new[] { V(0, 0, 0), V(0, 0, 5), V(0, 0, 5), V(5, 0, 5) }),
                ("every node in one place", new[] { V(3, 1, 3), V(3, 1, 3), V(3, 1, 3) }),
                ("only height between nodes", new[] { V(0, 0, 0), V(0, 5, 0), V(0, 0, 8) }),
            };
            foreach (var (name, nodes) in layouts)
                foreach (bool loop in new[] { false, true })
                    foreach (var mode in new[] { PlayMode.Linear, PlayMode.Catmull })
                        foreach (float speed in new[] { 10f, -10f, 0f })
                            data.Add(name, nodes, loop, mode, speed);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(OddTracks))]
    public void OddTracksNeverBreakTheTrain(string layout, Vector3[] nodes, bool loop, PlayMode mode, float speed)
    {
        using var yard = Build(nodes, loop, mode, speed, trainYaw: 30f);
        for (int i = 0; i < 60; i++)
        {
            yard.Host.Step();
            AssertFinite(yard, layout);
            int n = yard.Rail.Nodes.Length;
            // With n nodes the last segment starts at n - 2. Fewer than two nodes form no segment,
            // so there is no index to check.
            if (n >= 2) Assert.InRange(yard.Mover.SegStartNode, 0, n - 2);
        }
    }

    [Fact]
    public void AZeroLengthSegmentIsCrossedInOneStep()
    {
        // 2 units a step: three steps pass the node at 5 and land on it.
        using var yard = Build(new[] { V(0, 0, 0), V(0, 0, 5), V(0, 0, 5), V(5, 0, 5) }, speed: 8f, frame: 0.25f);
        yard.Host.Step(3);
        Assert.Equal(1, yard.Mover.SegStartNode);
        Assert.Equal(V(0, 0, 5), yard.Position);
        // The segment between the two nodes at 5 has no length, so this step goes entirely into
        // moving from its start to the next segment, without any visible motion.
        yard.Host.Step();
        Assert.Equal(2, yard.Mover.SegStartNode);
        Assert.Equal(V(0, 0, 5), yard.Position);
        yard.Host.Step();
        Near(V(2, 0, 5), yard.Position);
    }

    [Fact]
    public void WithoutATrackTheMoverDoesNothing()
    {
        var mover = new RailMover { Moving = true };
        using var host = WithScene(() => new[] { Obj("Good Train", mover).At(4, 5, 6) });
        mover.Transform.Rotation = EulerMath.FromEuler(0, 30, 0);
        host.StepSeconds(1);
        // A direct call must be as harmless as the frame updates when no rail is assigned.
        mover.Move(10f);
        Assert.Equal(V(4, 5, 6), mover.Transform.Position);
        Assert.Equal(30f, EulerMath.ToEuler(mover.Transform.Rotation).Y, 3);
    }

    /// <summary>
    /// Instance must move on with each scene load, and must be null in a scene without a train so
    /// that nothing keeps hold of the unloaded one.
    /// </summary>
    [Fact]
    public void InstanceIsTheLiveSceneTrainAndIsClearedWithItsScene()
    {
        var host = Create(out var scenes);
        using var _ = host;
        var first = new RailMover();
        var second = new RailMover();
        scenes.Add("One", () => new[] { Obj("Good Train", first) });
        scenes.Add("Two", () => new[] { Obj("Good Train", second) });
        scenes.Add("Empty", () => new[] { Obj("Nothing") });

        Assert.True(host.Start("One"));
        Assert.Same(first, RailMover.Instance);
        Assert.True(host.Scenes.LoadNow("Two"));
        Assert.Same(second, RailMover.Instance);
        Assert.True(host.Scenes.LoadNow("Empty"));
        Assert.Null(RailMover.Instance);
    }

    [Fact]
    public void DestroyingAnOlderTrainLeavesTheNewerOnePublished()
    {
        var older = new RailMover();
        var newer = new RailMover();
        using var host = WithScene(() => new[] { Obj("Old", older), Obj("New", newer) });
        // Both trains are in one scene, and the one listed later holds Instance.
        Assert.Same(newer, RailMover.Instance);
        // A train that goes away may clear Instance only if it is the one published; clearing it
        // regardless would lose the newer train, which is still alive.
        host.Scene.Destroy(older.Object);
        host.Step();
        Assert.Same(newer, RailMover.Instance);
        host.Scene.Destroy(newer.Object);
        host.Step();
        Assert.Null(RailMover.Instance);
    }
}
