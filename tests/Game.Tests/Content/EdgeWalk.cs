using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>What went wrong on a walk from the edge of a zone.</summary>
public enum EdgeTrouble { FellOut, LeftTheZone, OverNothing, Stuck }

/// <summary>
/// A player let loose along the edges of a running zone. The ground the player can walk from
/// the arrival point is mapped first with rays cast down on a one-metre grid (a neighbour counts
/// when it lies within a step of the floor it is reached from and a body fits over it); then,
/// from points along the border of that ground, the real player controller (keys, sprint, jumps)
/// walks outward and on along the border, and afterwards tries to walk back to where it came
/// from. A walk is a fault when the player falls below the zone's solid colliders, leaves the box
/// round them, ends over nothing, or cannot walk back.
/// </summary>
internal sealed class EdgeWalk
{
    /// <summary>One walk gone wrong: where it started, which way, what happened, where it ended and what stands there.</summary>
    public sealed record Fault(string Zone, EdgeTrouble Trouble, string What, Vector3 Start, string Heading, Vector3 End, string Beside)
    {
        public override string ToString() =>
            $"\"{Zone}\": from {Fmt(Start)} heading {Heading}, the player {What}; the walk ended at {Fmt(End)}{Beside}";
    }

    // The player's own measures (the rig's capsule and step) decide what counts as walkable.
    private const float Cell = 1f;
    private const float StepUp = 0.45f;
    private const float MinGroundNormalY = 0.7f; // about 45 degrees
    // Long frames, each running a few fixed steps: the walks need the physics, not the drawing.
    private const float Frame = 1f / 10f;

    /// <summary>Metres between the border points walked from, at most: a small room is walked every metre and a half, a long valley every few metres.</summary>
    public float MaxSpacing { get; init; } = 6f;

    /// <summary>About how many walks the border is shared out into before the spacing reaches its most.</summary>
    public int WalksWanted { get; init; } = 60;

    /// <summary>Seconds walked outward, then along the border (one way, then twice as long back the other), then allowed for the way back.</summary>
    public float OutSeconds { get; init; } = 1.6f;
    public float AlongSeconds { get; init; } = 1.8f;
    public float BackSeconds { get; init; } = 5f;

    /// <summary>How far along its way home (in cells of the map) the player must get on the way back.</summary>
    private const int HomeSteps = 6;

    private readonly GameHost host;
    private readonly PhysicsSystem physics;
    private readonly PlayerController player;
    private readonly CharacterCapsule capsule;
    private readonly ManualWallClock? clock;
    private readonly string zone;
    private readonly List<Aabb> exits = new();
    private Aabb bounds;

    // The walkable map: nodes (a floor over a cell), how they link, and each one's way home.
    private readonly List<Vector3> nodes = new();
    private readonly List<int> parent = new();
    private readonly List<int> depth = new();
    private readonly List<int> openSides = new(); // bit per direction with no walkable neighbour
    private readonly Dictionary<(int, int), List<int>> byCell = new();
    private Vector3 home;

    private static readonly (int X, int Z)[] Sides = { (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1) };

    public EdgeWalk(GameHost host)
    {
        this.host = host;
        physics = host.GetSystem<PhysicsSystem>()!;
        player = PlayerController.Instance ?? throw new InvalidOperationException($"\"{host.Scene.Name}\" has no player");
        capsule = player.GetComponent<CharacterCapsule>()!;
        clock = host.Clock as ManualWallClock;
        zone = host.Scene.Name;
    }

    public int WalkableNodes => nodes.Count;
    public int Walks { get; private set; }

    /// <summary>Maps the ground and walks from every sampled border point; the faults found, in the order walked.</summary>
    public List<Fault> Run()
    {
        Quiet();
        home = player.Transform.Position;
        MeasureZone();
        Map();
        var faults = new List<Fault>();
        int i = 0;
        foreach (var start in BorderPoints())
        {
            var fault = WalkFrom(start);
            i++;
            if (fault != null) faults.Add(fault);
        }
        Walks = i;
        return faults;
    }

    // Nothing may end the walks early: no monster comes, and the zone lines stay shut (a walk
    // that reaches one has found the way out the zone means to have).
    private void Quiet()
    {
        foreach (var spawner in host.Scene.Track<MonsterSpawner>().Items) spawner.Spawned = true;
        foreach (var monster in host.Scene.Track<Monster>().Items) monster.Object.SetActive(false);
        foreach (var line in host.Scene.Track<ZoneLine>().Items)
        {
            line.Enabled = false;
            foreach (var c in line.Object.GetComponents<Collider>())
                if (c.TryGetBounds(out var b)) exits.Add(b.Expanded(0.5f));
        }
    }

    private void MeasureZone()
    {
        bool any = false;
        foreach (var c in host.Scene.Track<Collider>().Items)
        {
            if (c.IsTrigger || IsPlayers(c) || !c.TryGetBounds(out var b)) continue;
            bounds = any ? bounds.Union(b) : b;
            any = true;
        }
        if (!any) throw new InvalidOperationException($"\"{zone}\" has no solid colliders");
    }

    private bool IsPlayers(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            if (o == player.Object) return true;
        return false;
    }

    // ---- the walkable map ----

    private void Map()
    {
        if (!FloorNear(home, home.Y + 1f, out var start))
            throw new InvalidOperationException($"\"{zone}\": no floor under the arrival point {Fmt(home)}");
        AddNode(start, -1);
        for (int n = 0; n < nodes.Count; n++)
        {
            var at = nodes[n];
            for (int s = 0; s < Sides.Length; s++)
            {
                var (cx, cz) = CellOf(at);
                var probe = new Vector3(home.X + (cx + Sides[s].X) * Cell, at.Y, home.Z + (cz + Sides[s].Z) * Cell);
                if (!bounds.Contains(new Vector3(probe.X, bounds.Centre.Y, probe.Z)) || InExit(probe) ||
                    !FloorNear(probe, at.Y + StepUp, out var floor) || MathF.Abs(floor.Y - at.Y) > StepUp || !Clear(at, floor))
                {
                    openSides[n] |= 1 << s;
                    continue;
                }
                if (NodeAt(floor) < 0) AddNode(floor, n);
            }
        }
    }

    private void AddNode(Vector3 p, int from)
    {
        var key = CellOf(p);
        if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<int>(1);
        list.Add(nodes.Count);
        nodes.Add(p);
        parent.Add(from);
        depth.Add(from < 0 ? 0 : depth[from] + 1);
        openSides.Add(0);
    }

    // Nodes lie on a lattice through the arrival point, a cell apart: a point's cell is the nearest lattice point.
    private (int, int) CellOf(Vector3 p) => ((int)MathF.Round((p.X - home.X) / Cell), (int)MathF.Round((p.Z - home.Z) / Cell));

    private int NodeAt(Vector3 p)
    {
        if (!byCell.TryGetValue(CellOf(p), out var list)) return -1;
        foreach (var n in list)
            if (MathF.Abs(nodes[n].Y - p.Y) <= StepUp * 2f) return n;
        return -1;
    }

    private bool InExit(Vector3 p)
    {
        foreach (var e in exits)
            if (e.Contains(p + new Vector3(0f, 0.5f, 0f))) return true;
        return false;
    }

    // The floor a ray down from just above the given height meets, if it is flat enough to stand on.
    private bool FloorNear(Vector3 p, float from, out Vector3 floor)
    {
        floor = default;
        var origin = new Vector3(p.X, from + 0.05f, p.Z);
        if (!FirstHit(origin, -Axes.Up, StepUp * 2f + 3f, out var hit) || hit.Normal.Y < MinGroundNormalY) return false;
        floor = hit.Point;
        return true;
    }

    private readonly List<RayHit> rayHits = new();
    private readonly List<Collider> overlaps = new();

    // The nearest thing a ray meets that is not the player itself.
    private bool FirstHit(Vector3 origin, Vector3 direction, float length, out RayHit first)
    {
        first = default;
        int count = physics.RaycastAll(origin, direction, length, rayHits, capsule.CollisionLayers);
        bool found = false;
        for (int i = 0; i < count; i++)
            if (!IsPlayers(rayHits[i].Collider) && (!found || rayHits[i].Distance < first.Distance)) { first = rayHits[i]; found = true; }
        return found;
    }

    private bool Blocked(Vector3 centre, float radius)
    {
        int count = physics.OverlapSphere(centre, radius, overlaps, capsule.CollisionLayers);
        bool blocked = false;
        for (int i = 0; i < count && !blocked; i++) blocked = !IsPlayers(overlaps[i]);
        overlaps.Clear();
        return blocked;
    }

    // A standing body fits over the new floor and halfway there, and nothing stands between it
    // and the old one: the map takes no gap narrower than the player.
    private bool Clear(Vector3 from, Vector3 to)
    {
        float r = capsule.Radius;
        var mid = (from + to) * 0.5f;
        foreach (var p in new[] { to, mid })
        {
            if (Blocked(p + new Vector3(0f, StepUp + r, 0f), r) || Blocked(p + new Vector3(0f, capsule.Height - r, 0f), r)) return false;
        }
        return InSight(from, to);
    }

    // Border nodes spaced along the border, in the order the map found them (nearest home first):
    // a node of the border stands for about a metre of it.
    private IEnumerable<(int Node, Vector2 Out)> BorderPoints()
    {
        int border = openSides.Count(o => o != 0);
        float spacing = Math.Clamp(border / (float)WalksWanted, 1.5f, MaxSpacing);
        var taken = new List<Vector3>();
        for (int n = 0; n < nodes.Count; n++)
        {
            if (openSides[n] == 0) continue;
            var p = nodes[n];
            bool near = false;
            foreach (var t in taken)
                if (Flat(t - p).LengthSquared() < spacing * spacing) { near = true; break; }
            if (near) continue;
            taken.Add(p);
            yield return (n, Outward(openSides[n]));
        }
    }

    private static Vector2 Outward(int open)
    {
        var sum = Vector2.Zero;
        int first = -1;
        for (int s = 0; s < Sides.Length; s++)
        {
            if ((open & (1 << s)) == 0) continue;
            if (first < 0) first = s;
            sum += Vector2.Normalize(new Vector2(Sides[s].X, Sides[s].Z));
        }
        if (sum.LengthSquared() < 0.01f) sum = new Vector2(Sides[first].X, Sides[first].Z);
        return Vector2.Normalize(sum);
    }

    // ---- one walk ----

    private Fault? WalkFrom((int Node, Vector2 Out) start)
    {
        var from = nodes[start.Node];
        var outward = start.Out;
        // Along the border, leaning hard into it (half the sprint pushes into a fence, enough to
        // go through a gap a stride wide): first one way round, then back past the start the other
        // way. Each slide brushes the ten metres or so of border beyond the start, more than the
        // spacing, so no stretch goes unbrushed, and each end of a bank or fence is met both ways.
        var left = Rotate(outward, -45f);
        var right = Rotate(outward, 45f);
        string heading = $"{Compass(outward)}, then along the border {Compass(left)} and back {Compass(right)}";
        Place(from, outward);

        var fault = Walk(outward, OutSeconds, jumpAt: new[] { 0.25f, 1.3f }, from, heading)
                    ?? Walk(left, AlongSeconds, jumpAt: new[] { 0.2f, 1.4f }, from, heading)
                    ?? Walk(right, AlongSeconds * 2f, jumpAt: new[] { 0.2f, 1.4f, 2.6f }, from, heading);
        Release();
        if (fault != null) return fault;
        // Let a jump come down, and a slide down a slope run out, before judging where the walk ended.
        for (float t = 0f; t < 1.5f && !capsule.IsGrounded; t += Frame)
        {
            StepFrame();
            if (Lost(from, heading) is { } falling) return falling;
        }
        for (float t = 0f; t < 0.5f; t += Frame) StepFrame();
        if (InExit(Feet)) return null;
        if (!FirstHit(Feet + Axes.Up * 0.3f, -Axes.Up, 200f, out var under))
            return Found(EdgeTrouble.OverNothing, "stands over nothing (no ground under its feet)", from, heading, Feet);
        // Resting on ground steeper than it can stand on: held up in a crack between slopes or walls.
        if (under.Distance < 0.8f && under.Normal.Y < MinGroundNormalY)
            return Found(EdgeTrouble.Stuck, $"is wedged on ground too steep to stand on ({MathF.Acos(Math.Clamp(under.Normal.Y, -1f, 1f)) * 180f / MathF.PI:0}° under its feet, '{PathOf(under.Collider.Object)}')", from, heading, Feet);
        return WalkBack(from, heading, Feet);
    }

    private Vector3 Feet => player.Transform.Position;

    private readonly List<Collider> beside = new();

    // What the author looks for: the objects whose colliders stand round where the walk ended.
    private Fault Found(EdgeTrouble trouble, string what, Vector3 from, string heading, Vector3 end)
    {
        physics.OverlapSphere(end + new Vector3(0f, capsule.Height * 0.5f, 0f), capsule.Height, beside, capsule.CollisionLayers);
        var names = beside.Where(c => !IsPlayers(c)).Select(c => PathOf(c.Object)).Distinct().Take(4).ToList();
        beside.Clear();
        return new Fault(zone, trouble, what, from, heading, end, names.Count == 0 ? ", with no collider near" : $", beside {string.Join(", ", names)}");
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : $"{PathOf(o.Parent)}/{o.Name}";

    // Where the player went on the walk out, frame by frame: off the mapped ground (through a door
    // narrower than the map's grid takes, say), the way back out is the way it came in.
    private readonly List<Vector3> trail = new();

    private void Place(Vector3 at, Vector2 facing)
    {
        trail.Clear();
        capsule.Enabled = false;
        player.Transform.Position = at + new Vector3(0f, 0.05f, 0f);
        Face(facing);
        capsule.Enabled = true;
        physics.Teleported(player.Object);
        player.velocity = Vector3.Zero;
        player.Sprinting = false;
        player.SprintMeter = player.sprintMeterFull;
        if (player.Crouching) player.ToggleCrouch();
        // The jump and sprint cooldowns run on the wall clock, which only moves when told.
        clock?.AdvanceSeconds(3);
    }

    private void Face(Vector2 dir) =>
        player.Transform.Rotation = EulerMath.FromEuler(0f, MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI, 0f);

    private Fault? Walk(Vector2 dir, float seconds, float[] jumpAt, Vector3 from, string heading)
    {
        Face(dir);
        host.Input.SetKey(Key.W, true);
        if (!player.Sprinting) Tap(Key.LeftShift);
        int jump = 0;
        for (float t = 0f; t < seconds; t += Frame)
        {
            bool press = jump < jumpAt.Length && t >= jumpAt[jump];
            if (press) jump++;
            host.Input.SetKey(Key.Space, press);
            StepFrame();
            trail.Add(Feet);
            if (Lost(from, heading) is { } fault) return fault;
            if (InExit(Feet)) return null;
        }
        host.Input.SetKey(Key.Space, false);
        return null;
    }

    private Fault? Lost(Vector3 from, string heading)
    {
        var feet = Feet;
        if (feet.Y < bounds.Min.Y - 1f)
            return Found(EdgeTrouble.FellOut, $"fell out of the world (below {bounds.Min.Y:0.0} m, where the zone's colliders end)", from, heading, feet);
        if (feet.X < bounds.Min.X || feet.X > bounds.Max.X || feet.Z < bounds.Min.Z || feet.Z > bounds.Max.Z)
            return Found(EdgeTrouble.LeftTheZone, $"left the zone (its colliders end at x {bounds.Min.X:0.#}..{bounds.Max.X:0.#}, z {bounds.Min.Z:0.#}..{bounds.Max.Z:0.#})", from, heading, feet);
        return null;
    }

    // Back toward home: off the mapped ground, first back along its own trail until mapped floor is
    // in sight, which is then enough; on it, along the map's way home from the nearest mapped floor,
    // until it has come a few metres nearer home along it (or home itself). Both within the time,
    // jumping and sidestepping when it makes no headway, as a player would.
    private Fault? WalkBack(Vector3 from, string heading, Vector3 end)
    {
        int node = NearestNode(end, 4, inSight: true);
        bool off = node < 0;
        if (off) node = NearestNode(end, 12, inSight: false, anyHeight: true);
        if (node < 0)
            return Found(EdgeTrouble.Stuck, "got where the walkable ground never reaches (no floor of it within 12 m) and is stuck there", from, heading, end);
        int goal = node;
        for (int k = 0; k < HomeSteps && parent[goal] >= 0; k++) goal = parent[goal];

        if (player.Sprinting) Tap(Key.LeftShift);
        host.Input.SetKey(Key.W, true);
        // Headway is counted in steps of the way home, which may bend away from home round a house,
        // or in steps back along the trail.
        int bestSteps = int.MaxValue;
        int crumb = trail.Count - 1;
        float sinceBetter = 0f;
        int wiggles = 0;
        for (float t = 0f; t < BackSeconds; t += Frame)
        {
            int near = NearestNode(Feet, 4, inSight: true);
            bool onMap = near >= 0 && Flat(nodes[near] - Feet).Length() < 1f;
            if (onMap && (off || depth[near] <= depth[goal])) { Release(); return null; }
            while (crumb > 0 && Flat(trail[crumb] - Feet).Length() < 0.6f) crumb--;
            int steps = off ? crumb : near >= 0 ? depth[near] : int.MaxValue;
            if (steps < bestSteps) { bestSteps = steps; sinceBetter = 0f; }
            var steer = off ? (crumb >= 0 ? trail[crumb] : nodes[node]) : near >= 0 ? Ahead(near, 1) : nodes[node];
            var d = Flat(steer - Feet);
            if (d.LengthSquared() > 1e-4f) Face(Vector2.Normalize(new Vector2(d.X, d.Z)));
            bool stalled = sinceBetter > 0.6f;
            host.Input.SetKey(Key.Space, stalled);
            if (stalled) { sinceBetter = 0f; wiggles++; }
            host.Input.SetKey(Key.A, wiggles % 4 == 1);
            host.Input.SetKey(Key.D, wiggles % 4 == 3);
            StepFrame();
            sinceBetter += Frame;
            if (Lost(from, heading) is { } fault) { Release(); return fault; }
        }
        Release();
        if (off)
            return Found(EdgeTrouble.Stuck, $"walked out to {Fmt(end)}, off the walkable ground, and is stuck: in {BackSeconds:0} s it could not get back onto it the way it came (the nearest floor of it is at {Fmt(nodes[node])})", from, heading, Feet);
        return Found(EdgeTrouble.Stuck, $"walked out to {Fmt(end)} and is stuck: in {BackSeconds:0} s it could not walk {HomeSteps} m of the way back toward the arrival point, to {Fmt(nodes[goal])}", from, heading, Feet);
    }

    private Vector3 Ahead(int node, int steps)
    {
        for (int k = 0; k < steps && parent[node] >= 0; k++) node = parent[node];
        return nodes[node];
    }

    // The nearest mapped floor the player could step or drop onto: not above its knees, within
    // reach (in cells), and in sight when asked.
    private int NearestNode(Vector3 p, int reach, bool inSight, bool anyHeight = false)
    {
        var (cx, cz) = CellOf(p);
        int best = -1;
        float bestD = reach * reach * Cell * Cell;
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                if (!byCell.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                foreach (var n in list)
                {
                    var q = nodes[n];
                    if (!anyHeight && (q.Y > p.Y + StepUp + 0.2f || q.Y < p.Y - 6f)) continue;
                    float d = Flat(q - p).LengthSquared();
                    if (d < bestD && (!inSight || InSight(p, q))) { bestD = d; best = n; }
                }
            }
        return best;
    }

    // Nothing solid between the player's knees and the floor's (a node beyond a fence is no way home).
    private bool InSight(Vector3 from, Vector3 to)
    {
        var knee = new Vector3(0f, StepUp + 0.1f, 0f);
        var a = from + knee;
        var d = to + knee - a;
        float length = d.Length();
        return length < 1e-3f || !FirstHit(a, d / length, length, out _);
    }

    private void StepFrame()
    {
        clock?.AdvanceSeconds(Frame);
        host.Step(1, Frame);
    }

    private void Tap(Key key)
    {
        host.Input.SetKey(key, true);
        StepFrame();
        host.Input.SetKey(key, false);
    }

    private void Release()
    {
        foreach (var key in new[] { Key.W, Key.A, Key.D, Key.Space }) host.Input.SetKey(key, false);
        StepFrame();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        // A turn to the right (as the yaw turns) for positive degrees.
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    private static string Compass(Vector2 d)
    {
        string[] names = { "north", "north-east", "east", "south-east", "south", "south-west", "west", "north-west" };
        float deg = (MathF.Atan2(d.X, d.Y) * 180f / MathF.PI + 360f + 22.5f) % 360f;
        return names[(int)(deg / 45f) % 8];
    }

    private static string Fmt(Vector3 p) => $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})";
}
