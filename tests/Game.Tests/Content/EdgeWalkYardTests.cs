using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// The edge walk on small yards round the real rig, each with one hole made in it (or none): it
/// finds the hole, says what went wrong there, and blames nothing else.
/// </summary>
public sealed class EdgeWalkYardTests
{
    // A yard 16 m square round the player, its floor a metre thick, fenced 2.4 m high, with one
    // hole made in it: every walk that goes wrong ends at the hole (within 2.5 m of the line from
    // (x1, z1) to (x2, z2)).
    public static TheoryData<string, EdgeTrouble?, float, float, float, float> Holes() => new()
    {
        { "fenced all round", null, 0f, 0f, 0f, 0f },
        { "fenced all round, with a hut whose door is off the map's grid", null, 0f, 0f, 0f, 0f },
        { "a gap in the east fence", EdgeTrouble.LeftTheZone, 8f, -2f, 8f, 2f },
        { "an east fence low enough to jump, the floor running on behind it", EdgeTrouble.LeftTheZone, 9f, -8f, 9f, 8f },
        { "a hole through the floor", EdgeTrouble.FellOut, 3.5f, 4.5f, 3.5f, 4.5f },
        { "a pit three metres deep", EdgeTrouble.Stuck, 3.5f, 4.5f, 3.5f, 4.5f },
        { "a ditch of steep slopes along the east side", EdgeTrouble.Stuck, 5f, -8f, 5f, 8f },
        // Border points stand several metres apart round a field this size: the walks along the
        // fence between them must still find a gap one stride wide.
        { "a field 90 m square, a gap a stride wide in its east fence", EdgeTrouble.LeftTheZone, 45f, 17f, 45f, 18f },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_walk_finds_the_hole_in_a_yard(string hole, EdgeTrouble? trouble, float x1, float z1, float x2, float z2)
    {
        using var host = Create(out var scenes);
        var content = RigTemplate.AttachContent(host);
        scenes.Add("Edge Yard", () => new[] { RigTemplate.Copy(content) }.Concat(Yard(hole)).ToList());
        Assert.True(host.Start("Edge Yard"), string.Join("\n", host.Log.RecentLines));
        host.Step(40, 1f / 60f);

        var faults = new EdgeWalk(host).Run();
        if (trouble == null)
        {
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            return;
        }
        Assert.True(faults.Any(f => f.Trouble == trouble), $"no walk found it ({trouble}):\n{string.Join("\n", faults)}");
        // Nothing else is blamed, and each walk says where it went wrong for the author to find it.
        Assert.All(faults, f => Assert.True(FromLine(f.End, new(x1, z1), new(x2, z2)) < 2.5f, f.ToString()));
        Assert.All(faults, f => Assert.StartsWith("\"Edge Yard\": from (", f.ToString()));
    }

    private static float FromLine(Vector3 p, Vector2 a, Vector2 b)
    {
        var q = new Vector2(p.X, p.Z);
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(q, a + ab * t);
    }

    private static IEnumerable<SceneObject> Yard(string hole)
    {
        if (hole.Contains("field"))
        {
            yield return Block("Fence West", -45f, 1.2f, 0f, 0.3f, 2.4f, 90f);
            yield return Block("Fence North", 0f, 1.2f, 45f, 90f, 2.4f, 0.3f);
            yield return Block("Fence South", 0f, 1.2f, -45f, 90f, 2.4f, 0.3f);
            yield return Block("Fence East 1", 45f, 1.2f, -14f, 0.3f, 2.4f, 62f);
            yield return Block("Fence East 2", 45f, 1.2f, 31.5f, 0.3f, 2.4f, 27f);
            yield return Block("Floor", 0f, -0.5f, 0f, 90f, 1f, 90f);
            yield break;
        }
        if (hole.Contains("hut"))
        {
            // Walls round x 2..6, z 2..6; the door, in the west wall, is 0.9 m wide (z 3.1..4.0).
            yield return Block("Hut North", 4f, 1.2f, 6f, 4.2f, 2.4f, 0.2f);
            yield return Block("Hut South", 4f, 1.2f, 2f, 4.2f, 2.4f, 0.2f);
            yield return Block("Hut East", 6f, 1.2f, 4f, 0.2f, 2.4f, 4f);
            yield return Block("Hut West 1", 2f, 1.2f, 2.55f, 0.2f, 2.4f, 1.1f);
            yield return Block("Hut West 2", 2f, 1.2f, 5f, 0.2f, 2.4f, 2f);
        }
        float east = hole.Contains("low enough") ? 0.9f : 2.4f;
        yield return Block("Fence West", -8f, 1.2f, 0f, 0.3f, 2.4f, 16f);
        yield return Block("Fence North", 0f, 1.2f, 8f, 16f, 2.4f, 0.3f);
        yield return Block("Fence South", 0f, 1.2f, -8f, 16f, 2.4f, 0.3f);
        if (hole.Contains("gap"))
        {
            yield return Block("Fence East 1", 8f, 1.2f, -5f, 0.3f, 2.4f, 6f);
            yield return Block("Fence East 2", 8f, 1.2f, 5f, 0.3f, 2.4f, 6f);
        }
        else yield return Block("Fence East", 8f, east / 2f, 0f, 0.3f, east, 16f);

        if (hole.Contains("ditch"))
        {
            // The floor stops at x 4 and starts again at x 6; between, two slopes of 55° meet 1.4 m down.
            yield return Block("Floor", -2f, -0.5f, 0f, 12f, 1f, 16f);
            yield return Block("Floor Beyond", 7f, -0.5f, 0f, 2f, 1f, 16f);
            yield return Tilted(Block("Ditch West", 4.45f, -0.7f, 0f, 0.2f, 1.9f, 16f), 35f);
            yield return Tilted(Block("Ditch East", 5.55f, -0.7f, 0f, 0.2f, 1.9f, 16f), -35f);
            yield break;
        }
        bool pit = hole.Contains("pit"), through = hole.Contains("through");
        if (!pit && !through)
        {
            // Past a fence too low to stop anyone the floor runs on two metres, and ends.
            float reach = east < 2f ? 10f : 8f;
            yield return Block("Floor", (reach - 8f) / 2f, -0.5f, 0f, reach + 8f, 1f, 16f);
            yield break;
        }
        // The floor round a 3 m square (x 2..5, z 3..6): open below, or a pit with a floor three metres down.
        float depth = pit ? 3.5f : 1f;
        yield return Block("Floor West", -3f, -depth / 2f, 0f, 10f, depth, 16f);
        yield return Block("Floor East", 6.5f, -depth / 2f, 0f, 3f, depth, 16f);
        yield return Block("Floor South", 3.5f, -depth / 2f, -2.5f, 3f, depth, 11f);
        yield return Block("Floor North", 3.5f, -depth / 2f, 7f, 3f, depth, 2f);
        if (pit) yield return Block("Pit Floor", 3.5f, -3.25f, 4.5f, 3f, 0.5f, 3f);
    }

    private static SceneObject Tilted(SceneObject o, float roll)
    {
        o.Transform.LocalRotation = EulerMath.FromEuler(0f, 0f, roll);
        return o;
    }

    private static SceneObject Block(string name, float x, float y, float z, float sx, float sy, float sz) =>
        Obj(name, new BoxCollider { Size = new Vector3(sx, sy, sz) }).At(x, y, z);
}
