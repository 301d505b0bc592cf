using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Train;

/// <summary>
/// Lays the visible track along a <see cref="Rail"/>: a gravel bed, wooden sleepers at an even
/// spacing square to the line, and two steel rails, all following exactly the curve the train
/// runs on (the same positions <see cref="Rail.PositionOnRail"/> gives the rail mover). The
/// meshes are built once before the first frame and hang under this object as "Ballast",
/// "Sleepers" and "Rails". Put it on an object of its own, not under the track: every object
/// below the track is one of its nodes.
/// </summary>
public sealed class TrackModel : Behaviour
{
    /// <summary>The track to lay.</summary>
    public Rail? Rail;

    /// <summary>The curve between nodes; the same as the train's rail mover, or the rails and the train part ways.</summary>
    public PlayMode Mode = PlayMode.Catmull;

    /// <summary>Distance between the rails' inner edges, metres.</summary>
    public float Gauge = 1.435f;

    /// <summary>Height of the rails' running surface above the nodes: where the wheels sit.</summary>
    public float RailTop = 0.4f;

    public float SleeperSpacing = 0.7f;

    /// <summary>Points taken along each segment of the curve.</summary>
    public int StepsPerSegment = 12;

    public bool Ballast = true;

    public Color RailColor = new(0.30f, 0.24f, 0.20f);
    public Color RailHeadColor = new(0.62f, 0.62f, 0.66f);
    public Color SleeperColor = new(0.36f, 0.25f, 0.17f);
    public Color BallastColor = new(0.36f, 0.35f, 0.34f);

    private const float SleeperLength = 2.5f;
    private const float SleeperWidth = 0.24f;
    private const float SleeperDepth = 0.13f;
    private const float RailHeight = 0.16f;
    private const float BallastTopWidth = 3.0f;
    private const float BallastFootWidth = 4.0f;

    /// <summary>The centre line the track was laid along, for tests and tools.</summary>
    internal IReadOnlyList<Vector3> CentreLine => centreLine;

    internal bool ClosedLoop { get; private set; }

    private readonly List<Vector3> centreLine = new();

    protected override void OnFirstFrame() => Build();

    internal void Build()
    {
        var rail = Rail;
        if (rail == null)
        {
            Host!.Log.Warning($"TrackModel on '{Object.Path}' has no Rail to lay.");
            return;
        }
        if (!SampleCentreLine(rail)) return;

        // The meshes are laid out in this object's frame, whatever its pose.
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        var path = new List<Vector3>(centreLine.Count);
        foreach (var p in centreLine) path.Add(Vector3.Transform(p, toLocal));

        if (Ballast) AddPart("Ballast", BuildBallast(path), GravelMaterial());
        AddPart("Sleepers", BuildSleepers(path), SleeperMaterial());
        AddPart("Rails", BuildRails(path), null);
    }

    private bool SampleCentreLine(Rail rail)
    {
        centreLine.Clear();
        var nodes = rail.Nodes;
        int n = nodes.Length;
        if (n < 2) return false;
        int steps = Math.Max(1, StepsPerSegment);
        for (int s = 0; s < n - 1; s++)
            for (int k = 0; k < steps; k++)
                centreLine.Add(rail.PositionOnRail(s, k / (float)steps, Mode));
        // A loop's last node is its first again: the path closes on itself instead of ending there.
        ClosedLoop = rail.Loop && n > 2 && nodes[0] == nodes[n - 1];
        if (!ClosedLoop) centreLine.Add(nodes[n - 1].Position);
        RemoveRepeats(centreLine, ClosedLoop);
        return centreLine.Count >= 2;
    }

    // Nodes in the same place would give the extrusion a direction of nothing.
    private static void RemoveRepeats(List<Vector3> points, bool closed)
    {
        for (int i = points.Count - 1; i > 0; i--)
            if (Vector3.DistanceSquared(points[i], points[i - 1]) < 1e-8f) points.RemoveAt(i);
        if (closed && points.Count > 1 && Vector3.DistanceSquared(points[0], points[^1]) < 1e-8f) points.RemoveAt(points.Count - 1);
    }

    private List<Mesh> BuildRails(List<Vector3> path)
    {
        var b = new MeshBuilder();
        float half = Gauge * 0.5f;
        float footY = RailTop - RailHeight;
        foreach (float side in new[] { -1f, 1f })
        {
            // The rail's centre is half a head's width outside the gauge line.
            float x = side * (half + 0.035f);
            Vector2[] body =
            {
                new(x - 0.07f, footY), new(x + 0.07f, footY), new(x + 0.07f, footY + 0.025f), new(x + 0.015f, footY + 0.04f),
                new(x + 0.015f, RailTop - 0.045f), new(x - 0.015f, RailTop - 0.045f), new(x - 0.015f, footY + 0.04f), new(x - 0.07f, footY + 0.025f),
            };
            Extrusion.Add(b, body, path, RailColor, closedProfile: true, closedPath: ClosedLoop, caps: !ClosedLoop);
            Vector2[] head =
            {
                new(x - 0.035f, RailTop - 0.045f), new(x + 0.035f, RailTop - 0.045f), new(x + 0.035f, RailTop), new(x - 0.035f, RailTop),
            };
            Extrusion.Add(b, head, path, RailHeadColor, closedProfile: true, closedPath: ClosedLoop, caps: !ClosedLoop);
        }
        return b.BuildParts("Rails");
    }

    private List<Mesh> BuildSleepers(List<Vector3> path)
    {
        var b = new MeshBuilder();
        var sleeper = Shapes.Box(new Vector3(SleeperLength, SleeperDepth, SleeperWidth));
        float y = RailTop - RailHeight - SleeperDepth * 0.5f;
        float spacing = Math.Max(0.1f, SleeperSpacing);
        int index = 0;
        foreach (var (point, forward) in PointsAlong(path, ClosedLoop, spacing))
        {
            var right = Vector3.Normalize(Vector3.Cross(Axes.Up, forward));
            var up = Vector3.Cross(forward, right);
            var pose = new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                up.X, up.Y, up.Z, 0,
                forward.X, forward.Y, forward.Z, 0,
                point.X, point.Y + y, point.Z, 1);
            // Old timber: every sleeper a little lighter or darker than the next.
            float shade = 0.8f + 0.4f * Hash01(index++);
            b.AddMesh(sleeper, pose, new Color(shade, shade * 0.97f, shade * 0.93f));
        }
        return b.VertexCount == 0 ? new List<Mesh>() : b.BuildParts("Sleepers");
    }

    private List<Mesh> BuildBallast(List<Vector3> path)
    {
        var b = new MeshBuilder();
        float top = RailTop - RailHeight - SleeperDepth * 0.6f;
        // An open profile from right to left, so its faces look up and out.
        Vector2[] bed =
        {
            new(BallastFootWidth * 0.5f, -0.02f), new(BallastTopWidth * 0.5f, top), new(-BallastTopWidth * 0.5f, top), new(-BallastFootWidth * 0.5f, -0.02f),
        };
        Extrusion.Add(b, bed, path, BallastColor, closedProfile: false, closedPath: ClosedLoop);
        return b.BuildParts("Ballast");
    }

    /// <summary>Evenly spaced points along a polyline (half a spacing in from its start) with the line's direction there, level.</summary>
    internal static IEnumerable<(Vector3 Point, Vector3 Forward)> PointsAlong(IReadOnlyList<Vector3> path, bool closed, float spacing)
    {
        int segments = closed ? path.Count : path.Count - 1;
        float next = spacing * 0.5f;
        float walked = 0f;
        for (int i = 0; i < segments; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % path.Count];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-6f) continue;
            var level = new Vector3(d.X, 0f, d.Z);
            var forward = level.LengthSquared() > 1e-12f ? Vector3.Normalize(level) : Vector3.UnitZ;
            while (next <= walked + len)
            {
                yield return (a + d * ((next - walked) / len), forward);
                next += spacing;
            }
            walked += len;
        }
    }

    private void AddPart(string name, List<Mesh> meshes, Material? material)
    {
        for (int i = 0; i < meshes.Count; i++)
        {
            var holder = Scene.CreateObject(meshes.Count == 1 ? name : $"{name} {i + 1}", Object);
            holder.Layer = Object.Layer;
            holder.AddComponent(new MeshRenderer(meshes[i], material));
        }
    }

    private Material SleeperMaterial() => new("Sleepers")
    {
        BaseColor = SleeperColor,
        Texture = TextureGenerator.Planks(23, boards: 2),
        TextureScale = new Vector2(1.2f),
    };

    private Material GravelMaterial() => new("Ballast")
    {
        Texture = TextureGenerator.Gravel(31),
        TextureScale = new Vector2(3f),
    };

    private static float Hash01(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }
}
