/*
 * Lays track along small sets of nodes and measures the resulting meshes against the curve the
 * rail gives. Lay builds the scene, steps it once so that the model makes its meshes, and returns
 * a Laid that owns the host and must be disposed. Curve samples the rail finely as the reference,
 * and HorizontalDistance and Length do the measuring. The model's centre line does not repeat its
 * first point on a loop, so the tests close it by hand wherever they need the whole ring.
 */
using System.Numerics;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Content;

/// <summary>The rails, sleepers and ballast laid along a track follow the curve the train runs on.</summary>
public sealed class TrackModelTests
{
    /// <summary>Nodes round an oval, like the practice yard's loop.</summary>
    private static SceneObject[] OvalNodes(int count, float rx = 20f, float rz = 12f)
    {
        var nodes = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            // Node 0 stands at (0, 0, rz) and the angle grows towards +X: with 8 nodes and the
            // default radii, node 2 stands at about (20, 0, 0). The last node stops one step short
            // of the first, and closing the ring is left to the rail's Loop.
            float a = MathF.Tau * i / count;
            nodes[i] = new SceneObject($"Node {i}").At(rx * MathF.Sin(a), 0, rz * MathF.Cos(a));
        }
        return nodes;
    }

    private static SceneObject[] StraightNodes(params float[] xs) =>
        xs.Select((x, i) => new SceneObject($"Node {i}").At(x, 0, 0)).ToArray();

    private sealed record Laid(GameHost Host, Rail Rail, TrackModel Model) : IDisposable
    {
        public Mesh Part(string name) => Model.Object.FindChild(name)!.GetComponent<MeshRenderer>()!.Mesh!;
        public void Dispose() => Host.Dispose();
    }

    private static Laid Lay(SceneObject[] nodes, bool loop, PlayMode mode = PlayMode.Catmull, Action<TrackModel>? tune = null)
    {
        var rail = new Rail { Loop = loop };
        var model = new TrackModel { Rail = rail, Mode = mode };
        // Tuning runs before the scene is built, since the meshes are made from the settings in
        // force at the first step.
        tune?.Invoke(model);
        var host = WithScene(() => new[] { Obj("Track", rail).With(nodes), Obj("Track Bed", model) });
        host.Step();
        return new Laid(host, rail, model);
    }

    /// <summary>The curve itself, finely: what the rail mover follows.</summary>
    private static List<Vector3> Curve(Rail rail, PlayMode mode, int steps = 200)
    {
        // Each segment is sampled from 0 to just under 1, because its end is the start of the next
        // one; only the very last node has to be added by hand. That gives 200 points per segment
        // and one more, with no doubled points at the joins.
        var points = new List<Vector3>();
        for (int s = 0; s < rail.Nodes.Length - 1; s++)
            for (int k = 0; k < steps; k++)
                points.Add(rail.PositionOnRail(s, k / (float)steps, mode));
        points.Add(rail.Nodes[^1].Position);
        return points;
    }

    /// <summary>
    /// Shortest distance on the ground from a point to an open chain of segments; height is
    /// ignored. For a segment from (0, 0) to (10, 0) and a point at (12, 3), the raw t of 1.2 is
    /// clamped to 1, so the distance is taken to the end point, about 3.61. A line of fewer than
    /// two points gives float.MaxValue.
    /// </summary>
    private static float HorizontalDistance(Vector3 p, IReadOnlyList<Vector3> line)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < line.Count - 1; i++)
        {
            var a = new Vector2(line[i].X, line[i].Z);
            var b = new Vector2(line[i + 1].X, line[i + 1].Z);
            var ab = b - a;
            // Two samples in the same place would divide zero by zero; t = 0 measures to the point
            // itself and keeps NaN out of the minimum.
            float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    private static float Length(IReadOnlyList<Vector3> line, bool closed)
    {
        float l = 0f;
        for (int i = 0; i < line.Count - 1; i++) l += Vector3.Distance(line[i], line[i + 1]);
        if (closed) l += Vector3.Distance(line[^1], line[0]);
        return l;
    }

    public static TheoryData<string, PlayMode, int, float> Curves => new()
    {
        { "curved round an oval", PlayMode.Catmull, 8, 12f },
        { "straight between the nodes of a circle", PlayMode.Linear, 12, 15f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void TheRailHeadsRunAtGaugeEitherSideOfTheTrainsPath(string name, PlayMode mode, int nodes, float depth)
    {
        using var laid = Lay(OvalNodes(nodes, 15f, depth), loop: true, mode);
        var model = laid.Model;
        var curve = Curve(laid.Rail, mode);
        var rails = laid.Part("Rails");
        int heads = 0;
        for (int i = 0; i < rails.VertexCount; i++)
        {
            // Colour and height together pick out the top of the rail heads; the other rail
            // vertices stand at other distances and are skipped.
            if (rails.Colors[i] != model.RailHeadColor || Math.Abs(rails.Positions[i].Y - model.RailTop) > 1e-4f) continue;
            heads++;
            // With a gauge of 1.4 the accepted range would be 0.67 to about 0.82. The division by
            // 0.95 is the room for mitred corners: a ring of 12 straight pieces turns 30 degrees
            // at each node, which stretches the offset by 1 / cos 15°, about 1.035, and the limit
            // allows about 1.053.
            float d = HorizontalDistance(rails.Positions[i], curve);
            // At a sharp corner the outer rail is mitred: its corner stands a little further from the node.
            Assert.True(d > model.Gauge / 2f - 0.03f && d < (model.Gauge / 2f + 0.08f) / 0.95f, $"{name}: a rail head {d:0.000} m from the path");
        }
        // Guards against a filter that matches nothing, with which the loop above would pass
        // without checking a single vertex.
        Assert.True(heads > 100, $"{name}: only {heads} rail-head vertices");
    }

    [Fact]
    public void TheLaidLineHugsTheCurveBetweenItsSamples()
    {
        using var laid = Lay(OvalNodes(8), loop: true);
        // Here the distance runs from the fine curve to the laid line, the reverse of the
        // rail-head test, so a laid piece that cuts across a bend shows up.
        var curve = Curve(laid.Rail, PlayMode.Catmull);
        // A train on the fine curve never strays from the laid centre line by more than a few centimetres.
        float worst = curve.Max(p => HorizontalDistance(p, laid.Model.CentreLine.Append(laid.Model.CentreLine[0]).ToList()));
        Assert.True(worst < 0.05f, $"the laid line is {worst:0.000} m off the curve");
    }

    private static List<(Vector3 Centre, Vector3 LongAxis)> Sleepers(Mesh mesh)
    {
        // Each sleeper is one box of 24 vertices.
        var list = new List<(Vector3, Vector3)>();
        for (int s = 0; s + 24 <= mesh.VertexCount; s += 24)
        {
            var corners = mesh.Positions.AsSpan(s, 24).ToArray();
            var centre = corners.Aggregate(Vector3.Zero, (a, b) => a + b) / 24f;
            // The farthest corner is the diagonally opposite one, so the axis is the box's
            // diagonal laid flat, turned a little from its true long side. The tolerance in the
            // sleeper test has to cover that turn.
            var far = corners.OrderByDescending(c => Vector3.DistanceSquared(c, corners[0])).First();
            var axis = Vector3.Normalize(new Vector3(far.X - corners[0].X, 0, far.Z - corners[0].Z));
            list.Add((centre, axis));
        }
        return list;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SleepersLieEvenlyAcrossTheLine(bool loop)
    {
        var nodes = loop ? OvalNodes(8) : StraightNodes(0, 10, 20, 30);
        using var laid = Lay(nodes, loop);
        var model = laid.Model;
        var line = model.CentreLine;
        var sleepers = Sleepers(laid.Part("Sleepers"));
        // The straight line is 30 long, so a spacing of 0.5 would give 60 and accept 59 to 61. The
        // one either way covers how the ends are rounded.
        int expected = (int)(Length(line, loop) / model.SleeperSpacing);
        Assert.InRange(sleepers.Count, expected - 1, expected + 1);
        var closedLine = loop ? line.Append(line[0]).ToList() : line.ToList();
        foreach (var (centre, axis) in sleepers)
        {
            Assert.True(HorizontalDistance(centre, closedLine) < 0.02f, $"a sleeper at {centre} is off the line");
            Assert.True(centre.Y < model.RailTop, "sleepers lie under the rails");
            // Square to the piece of line it lies on.
            int piece = Enumerable.Range(0, closedLine.Count - 1).MinBy(i => HorizontalDistance(centre, new[] { closedLine[i], closedLine[i + 1] }));
            var along = closedLine[piece + 1] - closedLine[piece];
            along = Vector3.Normalize(new Vector3(along.X, 0, along.Z));
            // A dot product under 0.15 means the two directions are within about 9 degrees of
            // square.
            Assert.True(Math.Abs(Vector3.Dot(axis, along)) < 0.15f, $"a sleeper at {centre} lies along the line");
        }
    }

    [Fact]
    public void AnOpenTrackEndsAtItsLastNodeAndALoopHasNoEnd()
    {
        using (var open = Lay(StraightNodes(0, 10, 20), loop: false))
        {
            Assert.False(open.Model.ClosedLoop);
            Assert.Equal(new Vector3(20, 0, 0), open.Model.CentreLine[^1]);
            float furthest = open.Part("Rails").Positions.Max(p => p.X);
            Assert.InRange(furthest, 19.9f, 20.1f);
        }
        using (var loop = Lay(OvalNodes(6), loop: true))
        {
            Assert.True(loop.Model.ClosedLoop);
            // The first node is not repeated at the end: the extrusion closes the ring itself.
            Assert.NotEqual(loop.Model.CentreLine[0], loop.Model.CentreLine[^1]);
        }
    }

    [Fact]
    public void ALongTrackIsSplitIntoMeshesTheGraphicsCardCanHold()
    {
        // The oval is roughly 1590 round, so a spacing of 0.3 asks for about 5300 sleepers, or
        // some 127,000 vertices at 24 each.
        using var laid = Lay(OvalNodes(40, 300f, 200f), loop: true, tune: m => m.SleeperSpacing = 0.3f);
        var parts = laid.Model.Object.Children.Where(c => c.Name.StartsWith("Sleepers")).ToList();
        Assert.True(parts.Count > 1, "so many sleepers should not fit one mesh");
        Assert.All(parts, p => Assert.True(p.GetComponent<MeshRenderer>()!.Mesh!.VertexCount <= Mesh.MaxVertices));
    }

    [Fact]
    public void ATrackOfOneNodeLaysNothingAndNoTrackIsReported()
    {
        // One node makes no segment, so there is nothing to lay and no child object may appear.
        using (var single = Lay(StraightNodes(5), loop: false))
        {
            Assert.Empty(single.Model.Object.Children);
        }
        var model = new TrackModel();
        using var host = WithScene(() => new[] { Obj("Track Bed", model) });
        host.Step();
        Assert.Empty(model.Object.Children);
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("no Rail"));
    }

    [Fact]
    public void NodesInTheSamePlaceDoNotBreakTheLine()
    {
        // The middle two nodes coincide and leave a segment of zero length, whose direction cannot
        // be normalised; one NaN from there would spread into positions and normals.
        using var laid = Lay(StraightNodes(0, 10, 10, 20), loop: false);
        var rails = laid.Part("Rails");
        Assert.All(rails.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
        // The length check also rejects zero normals, which are finite but would leave the rail
        // without proper lighting.
        Assert.All(rails.Normals, n => Assert.True(float.IsFinite(n.X) && n.LengthSquared() > 0.5f));
    }
}
