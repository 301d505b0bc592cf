/*
 * Times path searching on a generated valley in stages that share one host, one agent and one
 * baked grid. Two sets of 256 point pairs, far apart and about 40 m apart, go through the engine's
 * FindPath, and PlainRow then repeats each set with PlainAStar. After that the agent gets a new
 * destination every frame, first without stepping the host and then with whole frames. The random
 * generator is shared by the valley and the pairs, so adding a draw anywhere changes the points
 * that come after it.
 */
using System.Diagnostics;
using System.Numerics;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Bench;

/// <summary>
/// The cost of the walkable-surface bake and of repaths on a large scene: full searches between far
/// points, and the chase (a destination moved every frame), against a 60 Hz frame; the searches
/// also against a plain A* over the same grid and points (the engine's adds a node budget and
/// smooths the path into corners).
/// </summary>
public static class RepathBench
{
    // The same searches by a plain A* over the same grid: the reference for the engine's search.
    private static void PlainRow(NavGrid grid, (Vector3, Vector3)[] pairs, double engineNs)
    {
        // The search arrays are sized to the grid and the end points are turned into nodes before
        // timing starts, so the measured part is the search alone. A negative node means no node
        // was found for that point.
        var plain = new PlainAStar(grid);
        var nodes = new (int, int)[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
            nodes[i] = (grid.NearestNode(pairs[i].Item1, NavGrid.NoComponent, 8), grid.NearestNode(pairs[i].Item2, NavGrid.NoComponent, 8));
        int found = 0;
        long expanded = 0;
        double ns = BenchScenes.Measure(pairs.Length, i =>
        {
            var (a, b) = nodes[i];
            if (a >= 0 && b >= 0 && plain.Find(a, b) > 0) found++;
            expanded += plain.Expanded;
        }, rounds: 3);
        // The counters also grow during passes that Measure does not report: with rounds set to 3
        // the divisor is four passes, so 256 pairs give 1024 calls. Change the rounds and this
        // factor has to follow, here and in Run.
        int calls = Math.Max(1, pairs.Length * 4);
        // A ratio above 1 means the engine's search took longer than the plain one.
        Console.WriteLine($"  plain A* on the same grid {ns / 1000,9:0.0} us   {found * 100 / calls}% reached, {expanded / calls} nodes looked at   engine / plain A* = {engineNs / ns:0.00}");
    }

    public static int Run(string[] args)
    {
        float length = args.Length > 0 && float.TryParse(args[0], out var l) ? l : 600f;
        float width = args.Length > 1 && float.TryParse(args[1], out var w) ? w : 200f;
        // Made before the host, because the callback below places it in the scene and the chase
        // drives it later.
        var agentObject = new SceneObject("Monster");
        var agent = new NavAgent { Speed = 6f, Acceleration = 20f };
        agentObject.AddComponent(agent);
        var rnd = new Random(5);
        var buildWatch = new Stopwatch();
        using var host = BenchScenes.Host("Repath bench", () =>
        {
            var list = BenchScenes.Valley(length, width, rnd);
            agentObject.Transform.Position = new Vector3(-length / 2 + 5, 0, -width / 2 + 5);
            list.Add(agentObject);
            buildWatch.Start();
            return list;
        });
        buildWatch.Stop();
        var nav = host.GetSystem<NavigationSystem>();
        var grid = nav.Surface!;
        var bakeWatch = Stopwatch.StartNew();
        nav.Bake();
        bakeWatch.Stop();
        // Read again after the bake, so the printed size and the plain searches use the surface
        // now in place.
        grid = nav.Surface!;
        Console.WriteLine($"repath: {length} x {width} m, {grid.Width} x {grid.Depth} cells x {grid.Layers} floors, {grid.WalkableCount} walkable; bake {bakeWatch.Elapsed.TotalMilliseconds:0} ms");

        // Full searches between random far-apart points.
        var corners = new List<Vector3>();
        var pairs = new (Vector3, Vector3)[256];
        for (int i = 0; i < pairs.Length; i++)
        {
            // With the default 600 m length, starts lie at x from -290 to -250 and goals at x from
            // 0 to 300, so before being moved to walkable ground each pair is at least 250 m
            // apart.
            nav.TryFindNearestPoint(new Vector3(-length / 2 + 10 + rnd.NextSingle() * 40, 0, (rnd.NextSingle() - 0.5f) * width), out var a, 50f);
            nav.TryFindNearestPoint(new Vector3(rnd.NextSingle() * length / 2, 0, (rnd.NextSingle() - 0.5f) * width), out var b, 50f);
            pairs[i] = (a, b);
        }
        int complete = 0, expanded = 0;
        double full = BenchScenes.Measure(pairs.Length, i =>
        {
            if (nav.FindPath(pairs[i].Item1, pairs[i].Item2, corners) == PathStatus.Complete) complete++;
            expanded += nav.LastSearchCost;
        }, rounds: 3);
        // A 60 Hz frame is 16.667e6 ns, so a search of 1,666,700 ns prints as 1666.7 us and 0.100
        // of a frame.
        Console.WriteLine($"{"full search, far apart",-34} {full / 1000,9:0.0} us   {full / 16.667e6,6:0.000} of a 60 Hz frame   (budget {nav.Settings.SearchBudget} nodes)");
        Console.WriteLine($"  {complete * 100 / (pairs.Length * 4)}% reached, {expanded / (pairs.Length * 4)} nodes looked at a search");
        PlainRow(grid, pairs, full);

        // Searches across a few houses, the distance a chase usually spans.
        var near = new (Vector3, Vector3)[256];
        for (int i = 0; i < near.Length; i++)
        {
            // The 0.8 keeps starts in the middle of the valley: z within 80 m of the centre at the
            // default width. A goal 40 m on can still land past the edge at 100 m, and the
            // nearest-point lookup then brings it back.
            nav.TryFindNearestPoint(new Vector3((rnd.NextSingle() - 0.5f) * length * 0.8f, 0, (rnd.NextSingle() - 0.5f) * width * 0.8f), out var a, 50f);
            float ang = rnd.NextSingle() * MathF.Tau;
            nav.TryFindNearestPoint(a + new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * 40f, out var b, 50f);
            near[i] = (a, b);
        }
        // The counters are shared with the far searches, so they start over here to keep the
        // percentages apart.
        complete = 0;
        expanded = 0;
        double nearCost = BenchScenes.Measure(near.Length, i =>
        {
            if (nav.FindPath(near[i].Item1, near[i].Item2, corners) == PathStatus.Complete) complete++;
            expanded += nav.LastSearchCost;
        }, rounds: 3);
        Console.WriteLine($"{"search 40 m away",-34} {nearCost / 1000,9:0.0} us   {nearCost / 16.667e6,6:0.000} of a 60 Hz frame");
        Console.WriteLine($"  {complete * 100 / (near.Length * 4)}% reached, {expanded / (near.Length * 4)} nodes looked at a search");
        PlainRow(grid, near, nearCost);

        // The chase: the destination runs ahead of the agent and is set again every frame.
        agent.Warp(pairs[0].Item1);
        int searches = nav.SearchCount;
        int frames = 3000;
        var sw = Stopwatch.StartNew();
        var target = pairs[0].Item1 + new Vector3(25, 0, 10);
        for (int i = 0; i < frames; i++)
        {
            float t = i / 60f;
            // At frame 60 t is 1 and the goal has moved 4 m along x and about 5.2 m along z. Over
            // 3000 frames it gets 200 m ahead in x, while the agent stays put because the host is
            // not stepped in this loop.
            var goal = target + new Vector3(4 * t, 0, 8 * MathF.Sin(t * 0.7f));
            agent.SetDestination(goal);
        }
        sw.Stop();
        // Milliseconds times 1e6 gives nanoseconds, the unit the other rows start from.
        double chase = sw.Elapsed.TotalMilliseconds * 1e6 / frames;
        Console.WriteLine($"{"chase repath (every frame)",-34} {chase / 1000,9:0.0} us   {chase / 16.667e6,6:0.000} of a 60 Hz frame   ({nav.SearchCount - searches} full searches in {frames} frames, agent standing)");

        agent.Warp(pairs[0].Item1);
        double allocated = BenchScenes.Allocated(2000, i =>
        {
            float t = i / 60f;
            agent.SetDestination(target + new Vector3(4 * t, 0, 8 * MathF.Sin(t * 0.7f)));
            // Each tenth call adds a full search between far points, so the figure covers both
            // ways of asking for a path.
            if (i % 10 == 0) nav.FindPath(pairs[i % pairs.Length].Item1, pairs[i % pairs.Length].Item2, corners);
        });
        Console.WriteLine($"{"allocated by a repath",-34} {allocated:0} bytes");

        searches = nav.SearchCount;
        agent.Warp(pairs[1].Item1);
        target = pairs[1].Item1 + new Vector3(15, 0, 0);
        sw.Restart();
        for (int i = 0; i < frames; i++)
        {
            float t = i / 60f;
            agent.SetDestination(target + new Vector3(5 * t, 0, 6 * MathF.Sin(t)));
            // Stepping the host lets the agent follow, so this time holds the destination change
            // and the rest of the frame. The goal gains 5 m/s along x, a little under the agent's
            // speed of 6.
            host.Step(1, 1f / 60f);
        }
        sw.Stop();
        Console.WriteLine($"{"whole frame, agent chasing",-34} {sw.Elapsed.TotalMilliseconds * 1e3 / frames,9:0.0} us   per frame ({nav.SearchCount - searches} full searches in {frames} frames)");
        GC.KeepAlive(complete + expanded);
        return 0;
    }
}
