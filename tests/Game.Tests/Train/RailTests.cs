/*
 * Checks how a `Rail` gathers its nodes from the scene and turns a segment number and a ratio into
 * a point or a rotation. `TrackAt` builds a scene with one track object and a child per node, and
 * hands back both host and rail; `Track` does the same at the origin. Tests then read `Nodes`,
 * `LinearPosition`, `CatmullPosition` or `Orientation` and compare the answer with hand-worked
 * values or with `Reference`. Tests that use these helpers must dispose the returned host
 * themselves, which they do through `using var _ = host`.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Train;

public class RailTests
{
    /// <summary>
    /// An absolute distance in world units, not a relative error, so it suits the small coordinates
    /// used here.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>A track object at <paramref name="origin"/> whose children are nodes at the given local positions, named N0, N1, ...</summary>
    private static (Ironwake.Engine.Hosting.GameHost host, Rail rail) TrackAt(bool loop, Vector3 origin, params Vector3[] nodes)
    {
        // Created outside the scene builder so that the caller keeps a reference to the same
        // component the scene holds.
        var rail = new Rail { Loop = loop };
        var host = WithScene(() =>
        {
            var track = Obj("Track", rail).At(origin.X, origin.Y, origin.Z);
            // Child order is node order, so node i is named "N" + i and segment i runs from Ni to
            // Ni+1.
            for (int i = 0; i < nodes.Length; i++)
                track.With(Obj("N" + i).At(nodes[i].X, nodes[i].Y, nodes[i].Z));
            return new[] { track };
        });
        return (host, rail);
    }

    private static (Ironwake.Engine.Hosting.GameHost host, Rail rail) Track(bool loop, params Vector3[] nodes) => TrackAt(loop, Vector3.Zero, nodes);

    /// <summary>
    /// Keeps order and repeats, so a closed loop lists its first name twice.
    /// </summary>
    private static string[] NodeNames(Rail rail) => rail.Nodes.Select(t => t.Object.Name).ToArray();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        // Compares straight-line distance instead of each axis. A NaN in the actual point also
        // fails, because NaN <= tolerance is false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(false, new[] { "A", "B", "C" })]
    [InlineData(true, new[] { "A", "B", "C", "A" })]
    public void NodesAreTheChildrenAndALoopRepeatsTheFirst(bool loop, string[] expected)
    {
        // With three children the open track has three nodes and two segments. The loop has four
        // nodes and three segments, the last running from C back to A.
        var rail = new Rail { Loop = loop };
        using var host = WithScene(() => new[] { Obj("Track", rail).With(Obj("A"), Obj("B"), Obj("C")) });
        Assert.Equal(expected, NodeNames(rail));
    }

    [Fact]
    public void InactiveObjectsAreNotNodesAndNestedOnesFollowTheirParent()
    {
        // Nodes come out depth first, parent before children: A, A1, A2, A2a, then B. "UnderOff"
        // is active itself but is left out because its parent is off, while B stays although its
        // child B1 is off.
        var rail = new Rail();
        using var host = WithScene(() => new[]
        {
            Obj("Track", rail).With(
                Obj("A").With(Obj("A1"), Obj("A2").With(Obj("A2a"))),
                Obj("Off").Inactive().With(Obj("UnderOff")),
                Obj("B").With(Obj("B1").Inactive())),
        });
        Assert.Equal(new[] { "A", "A1", "A2", "A2a", "B" }, NodeNames(rail));
    }

    [Fact]
    public void LoopClosesOnTheFirstNodeEvenWhenTheFirstChildIsSwitchedOff()
    {
        // The closing node has to be the first one that made the list, A. Taking the first child
        // instead would end the loop on "Off".
        var rail = new Rail { Loop = true };
        using var host = WithScene(() => new[] { Obj("Track", rail).With(Obj("Off").Inactive(), Obj("A"), Obj("B")) });
        Assert.Equal(new[] { "A", "B", "A" }, NodeNames(rail));
    }

    [Fact]
    public void NodeListIsFixedAtCreationButNodePositionsAreLive()
    {
        var (host, rail) = Track(false, new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        using var _ = host;
        // One child is added and N0 is switched off after creation, and neither changes the list.
        // Rebuilding it on demand would give N1 and "Late".
        host.Scene.CreateObject("Late", rail.Object);
        rail.Object.Children[0].SetActive(false);
        Assert.Equal(new[] { "N0", "N1" }, NodeNames(rail));

        // Moving the end node from z-axis zero at x = 10 to x = 20 shifts the segment's midpoint
        // from 5 to 10, so positions are read at call time and not stored with the list.
        rail.Nodes[1].Position = new Vector3(20, 0, 0);
        Near(new Vector3(10, 0, 0), rail.LinearPosition(0, 0.5f));
    }

    [Fact]
    public void PositionsAreInWorldSpace()
    {
        // Each expected point is the track's origin plus the local one: halfway along segment 0 is
        // (0, 0, 5), which lands at (100, 2, 0).
        var (host, rail) = TrackAt(false, new Vector3(100, 2, -5), new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10));
        using var _ = host;
        Near(new Vector3(100, 2, -5), rail.StartPos);
        Near(new Vector3(100, 2, 0), rail.LinearPosition(0, 0.5f));
        Near(new Vector3(100, 2, 5), rail.CatmullPosition(1, 0f));
    }

    /// <summary>
    /// Four nodes make segments 0 to 2. The last one also climbs, so a midpoint there changes two
    /// axes at once: (10, 2, 15).
    /// </summary>
    private static readonly Vector3[] Bend =
    {
        new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(10, 4, 20),
    };

    /// <summary>
    /// Each row is segment, ratio and expected point. Row { 1, 0.25 } goes a quarter of the way
    /// from (10, 0, 0) to (10, 0, 10), giving z = 2.5.
    /// </summary>
    public static TheoryData<int, float, Vector3> LinearCases => new()
    {
        { 0, 0f, new(0, 0, 0) },
        { 0, 0.5f, new(5, 0, 0) },
        { 0, 1f, new(10, 0, 0) },
        { 1, 0.25f, new(10, 0, 2.5f) },
        { 2, 0.5f, new(10, 2, 15) },
        // The ratio is clamped to the segment.
        { 1, -0.5f, new(10, 0, 0) },
        { 1, 1.7f, new(10, 0, 10) },
        // Asking for the last node yields it whatever the ratio.
        { 3, 0f, new(10, 4, 20) },
        { 3, 0.6f, new(10, 4, 20) },
        { 3, -3f, new(10, 4, 20) },
    };

    [Theory]
    [MemberData(nameof(LinearCases))]
    public void LinearPositionFollowsTheStraightSegments(int segment, float ratio, Vector3 expected)
    {
        var (host, rail) = Track(false, Bend);
        using var _ = host;
        Near(expected, rail.LinearPosition(segment, ratio));
        // `PositionOnRail` in linear mode must agree with the direct call, including for clamped
        // ratios and the last node.
        Near(expected, rail.PositionOnRail(segment, ratio, PlayMode.Linear));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CatmullCurvePassesThroughEveryNodeAndJoinsUp(bool loop)
    {
        // Uneven spacing and changing heights keep the check from passing merely because the nodes
        // lie on a line.
        var (host, rail) = Track(loop, new Vector3(0, 0, 0), new Vector3(8, 1, 3), new Vector3(12, -2, 11), new Vector3(3, 0, 17), new Vector3(-4, 3, 9));
        using var _ = host;
        int n = rail.Nodes.Length;
        // The last segment starts at node n - 2. Five children give four segments when open;
        // looped, n is 6 and the fifth segment ends on the first node again.
        for (int s = 0; s <= n - 2; s++)
        {
            // Ratio 0 must return the node exactly, hence `Equal`; at ratio 1 rounding is allowed
            // for. Together they make neighbouring segments meet at their shared node.
            Assert.Equal(rail.Nodes[s].Position, rail.CatmullPosition(s, 0f));
            Near(rail.Nodes[s + 1].Position, rail.CatmullPosition(s, 1f));
            Assert.Equal(rail.CatmullPosition(s, 0f), rail.PositionOnRail(s, 0f, PlayMode.Catmull));
        }
    }

    [Fact]
    public void CatmullMidpointOfEvenCollinearNodesIsTheMidpoint()
    {
        // Segment 1 runs from z = 5 to z = 10 with equally spaced neighbours, so the curve's pulls
        // cancel at the middle and leave 7.5.
        var (host, rail) = Track(false, new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, 10), new Vector3(0, 0, 15));
        using var _ = host;
        Near(new Vector3(0, 0, 7.5f), rail.CatmullPosition(1, 0.5f));
    }

    [Fact]
    public void CatmullMatchesTheUniformCurveWithHalfTension()
    {
        // At t = 0.5 the curve is (-p0 + 9p1 + 9p2 - p3) / 16. For x that is (0 + 9 + 18 - 4) / 16
        // = 1.4375, and for y it is 9 / 16 = 0.5625.
        var (host, rail) = Track(false, new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 1, 0), new Vector3(4, 0, 0));
        using var _ = host;
        // Worked by hand from the curve's polynomial at t = 0.5.
        Near(new Vector3(1.4375f, 0.5625f, 0), rail.CatmullPosition(1, 0.5f));

        // At an inner node the curve leaves along half the vector from the previous to the next node.
        const float h = 1e-3f;
        // A forward difference over a small step approximates the tangent, here expected to be (1,
        // 0.5, 0). Its error grows with h, so the comparison allows 0.01 instead of the usual
        // tolerance.
        var slope = (rail.CatmullPosition(1, h) - rail.CatmullPosition(1, 0f)) / h;
        Near(0.5f * (new Vector3(2, 1, 0) - new Vector3(0, 0, 0)), slope, 0.01f);
        // The ratio is not clamped: the curve goes on past its end node.
        Assert.NotEqual(rail.CatmullPosition(1, 1f), rail.CatmullPosition(1, 1.5f));
    }

    [Fact]
    public void CatmullEndSegmentsUseTheEndNodesAsTheirOwnNeighbours()
    {
        var p = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 8) };
        var (host, rail) = Track(false, p);
        using var _ = host;
        // Segment 0 has no node before it, so p[0] stands in twice; likewise p[3] is doubled on
        // the last segment. The start tangent of segment 0 is then half of p[1] - p[0], or (2, 0,
        // 0).
        Near(Reference(p[0], p[0], p[1], p[2], 0.3f), rail.CatmullPosition(0, 0.3f));
        Near(Reference(p[1], p[2], p[3], p[3], 0.6f), rail.CatmullPosition(2, 0.6f));
    }

    // The textbook form of the curve, written differently from the track's own code.
    private static Vector3 Reference(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // m1 and m2 are the tangents at p1 and p2, each half the vector between that point's two
        // neighbours.
        var m1 = 0.5f * (p2 - p0);
        var m2 = 0.5f * (p3 - p1);
        float t2 = t * t, t3 = t2 * t;
        // The four weights blend end points and tangents. At t = 0 they are 1, 0, 0, 0 and give
        // p1; at t = 1 they are 0, 0, 1, 0 and give p2.
        return (2 * t3 - 3 * t2 + 1) * p1 + (t3 - 2 * t2 + t) * m1 + (-2 * t3 + 3 * t2) * p2 + (t3 - t2) * m2;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SmallTracksAnswerEveryRequestWithAFinitePoint(int nodeCount)
    {
        // Zero nodes gives an empty array, so the track object has no children at all and must
        // still answer.
        var nodes = Enumerable.Range(0, nodeCount).Select(i => new Vector3(3 * i, 1, 0)).ToArray();
        foreach (bool loop in new[] { false, true })
        {
            var (host, rail) = TrackAt(loop, new Vector3(7, 0, 0), nodes);
            using var _ = host;
            Assert.True(IsFinite(rail.StartPos));
            // Segments run from below zero to past the end, and ratios include NaN and infinity.
            // Only finiteness is asserted, not which point comes back.
            foreach (int seg in new[] { -2, -1, 0, 1, 2, 5 })
                foreach (float ratio in new[] { -1f, 0f, 0.5f, 1f, 2f, float.NaN, float.PositiveInfinity })
                {
                    Assert.True(IsFinite(rail.LinearPosition(seg, ratio)), $"linear {seg} {ratio}");
                    Assert.True(IsFinite(rail.CatmullPosition(seg, ratio)), $"catmull {seg} {ratio}");
                    var q = rail.Orientation(seg, ratio);
                    // One sum tests four components: a NaN or an infinity in any of them makes the
                    // total non-finite.
                    Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"orientation {seg} {ratio}");
                }
        }
    }

    [Fact]
    public void TwoNodeCatmullTrackRunsFromOneNodeToTheOther()
    {
        // Both ends of the only segment lack an outer neighbour, so each end node doubles as its
        // own.
        var (host, rail) = Track(false, new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        using var _ = host;
        Assert.Equal(new Vector3(0, 0, 0), rail.CatmullPosition(0, 0f));
        Near(new Vector3(0, 0, 10), rail.CatmullPosition(0, 1f));
        Near(new Vector3(0, 0, 5), rail.CatmullPosition(0, 0.5f));
    }

    [Fact]
    public void ZeroLengthSegmentsGiveTheSharedPoint()
    {
        // Nodes 0 and 1 coincide, as do 2 and 3. A division by segment length would yield NaN on
        // segments 0 and 2.
        var (host, rail) = Track(false, new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 6), new Vector3(0, 0, 6));
        using var _ = host;
        foreach (float r in new[] { 0f, 0.5f, 1f })
        {
            Near(Vector3.Zero, rail.LinearPosition(0, r));
            Near(new Vector3(0, 0, 6), rail.LinearPosition(2, r));
            Assert.True(IsFinite(rail.CatmullPosition(0, r)));
            Assert.True(IsFinite(rail.CatmullPosition(2, r)));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 90f)]
    public void OrientationBlendsTheNodeRotations(float ratio, float expectedYaw)
    {
        var (host, rail) = Track(false, new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        using var _ = host;
        // Only the end node is turned, so the yaw runs from 0 to 90 degrees and is 45 at ratio
        // 0.5. Ratios -1 and 2 give the end values, which shows clamping.
        rail.Nodes[1].Rotation = EulerMath.FromEuler(0, 90, 0);
        Assert.Equal(expectedYaw, EulerMath.ToEuler(rail.Orientation(0, ratio)).Y, 2);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
