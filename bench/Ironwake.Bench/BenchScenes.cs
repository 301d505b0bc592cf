/*
 * Builds repeatable headless scenes for the benchmarks and times code against them. A scene method
 * returns a plain list of objects, and Host wraps such a builder in a started GameHost. Measure
 * and Allocated then run a body many times and report time or bytes per call, and Row prints an
 * engine figure beside a direct one. The layouts depend only on their sizes and on the random
 * numbers drawn, so the order of those draws is part of the result.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Bench;

/// <summary>Headless hosts and large scenes for the physics and navigation benchmarks.</summary>
internal static class BenchScenes
{
    /// <summary>
    /// Registers the builder as the only scene source and starts it, so the scene is loaded when
    /// this returns. The fixed seed, the manual clock and the absence of files keep runs alike. The
    /// caller owns the host and disposes it.
    /// </summary>
    public static GameHost Host(string name, Func<IReadOnlyList<SceneObject>> build)
    {
        var host = new GameHost(new HeadlessBackend(1f / 60f), new HostOptions
        {
            Seed = 1,
            Clock = new ManualWallClock(),
            UseFiles = false,
            LogToStandardError = false,
        });
        var scenes = new CodeSceneSource();
        scenes.Add(name, build);
        host.Scenes.AddSource(scenes);
        // Stops here, since timings taken without the scene would look valid and mean nothing.
        if (!host.Start(name)) throw new InvalidOperationException("the benchmark scene did not load");
        return host;
    }

    /// <summary>
    /// The collider is centred on the object's origin, so the position is the middle of the box: a
    /// slab 1 m thick at height -0.5 has its top at 0, the level the other objects stand on.
    /// </summary>
    public static SceneObject Box(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.AddComponent(new BoxCollider { Size = size });
        o.Transform.Position = centre;
        return o;
    }

    /// <summary>A field of <paramref name="count"/> boxes, spheres and capsules (crates, rocks, trees) over a square of <paramref name="size"/> metres on a ground slab.</summary>
    public static List<SceneObject> Field(int count, float size, int seed)
    {
        // The same seed gives the same field. One more or one fewer draw in the loop would change
        // every object after it.
        var rnd = new Random(seed);
        // The ground counts as one of the objects: a count of 1,000 gives the slab and 999 things.
        // It reaches 10 m past the field on each side, so shapes near the border still have ground
        // below them.
        var list = new List<SceneObject> { Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(size + 20, 1, size + 20)) };
        for (int i = 0; i < count - 1; i++)
        {
            var p = new Vector3((rnd.NextSingle() - 0.5f) * size, 0, (rnd.NextSingle() - 0.5f) * size);
            var o = new SceneObject("Thing " + i);
            // Takes the shapes in turn, so 999 things make 333 of each.
            switch (i % 3)
            {
                case 0:
                    // Sides run from 0.5 to 2.5 m. Raising the collider by half its height puts
                    // its underside on the ground.
                    var s = new Vector3(0.5f + rnd.NextSingle() * 2f, 0.5f + rnd.NextSingle() * 2f, 0.5f + rnd.NextSingle() * 2f);
                    o.AddComponent(new BoxCollider { Size = s, Center = new Vector3(0, s.Y / 2, 0) });
                    o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, rnd.NextSingle() * MathF.Tau);
                    break;
                case 1:
                    // A centre at 0.6 of the radius sinks the sphere like a half-buried rock: with
                    // a radius of 1 it reaches 0.4 m below the ground.
                    float r = 0.3f + rnd.NextSingle();
                    o.AddComponent(new SphereCollider { Radius = r, Center = new Vector3(0, r * 0.6f, 0) });
                    break;
                default:
                    o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 4f + rnd.NextSingle() * 4f, Center = new Vector3(0, 3, 0) });
                    break;
            }
            o.Transform.Position = p;
            list.Add(o);
        }
        return list;
    }

    /// <summary>
    /// The largest walkable surface of the benchmarks: a valley of <paramref name="length"/> by
    /// <paramref name="width"/> metres with a track embankment down the middle (with crossings),
    /// 150 houses and 2,000 trees.
    /// </summary>
    public static List<SceneObject> Valley(float length, float width, Random rnd)
    {
        // The generator belongs to the caller and moves on with each draw, so what the caller
        // draws afterwards depends on this layout having been made first.
        var list = new List<SceneObject> { Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(length, 1, width)) };
        // Blocks of 50 m every 60 m leave crossings 10 m wide. With a length of 600 the centres
        // run from -270 to 210, nine blocks.
        for (float x = -length / 2 + 30; x < length / 2 - 30; x += 60)
            list.Add(Box("Embankment", new Vector3(x, 0.75f, 0), new Vector3(50, 1.5f, 6)));
        // Footprints are 6 to 12 m a side. Nothing checks for overlap, so houses may touch each
        // other, the embankment or the edge.
        for (int i = 0; i < 150; i++)
            list.Add(Box("House " + i, new Vector3((rnd.NextSingle() - 0.5f) * length, 2.5f, (rnd.NextSingle() - 0.5f) * width), new Vector3(6 + rnd.NextSingle() * 6, 5, 6 + rnd.NextSingle() * 6)));
        for (int i = 0; i < 2000; i++)
        {
            var tree = new SceneObject("Tree " + i);
            tree.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 6, Center = new Vector3(0, 3, 0) });
            tree.Transform.Position = new Vector3((rnd.NextSingle() - 0.5f) * length, 0, (rnd.NextSingle() - 0.5f) * width);
            list.Add(tree);
        }
        return list;
    }

    /// <summary>Runs <paramref name="body"/> <paramref name="iterations"/> times, several rounds, and returns the best nanoseconds per call.</summary>
    public static double Measure(int iterations, Action<int> body, int rounds = 5)
    {
        // Untimed calls let the JIT compile the body first. The body sees the same indices again
        // in the warm-up and in each round, so it must stand being repeated: 10,000 iterations in
        // 5 rounds make 52,000 calls.
        for (int i = 0; i < Math.Min(iterations, 2000); i++) body(i);
        double best = double.MaxValue;
        var sw = new System.Diagnostics.Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            sw.Restart();
            for (int i = 0; i < iterations; i++) body(i);
            sw.Stop();
            // Other work on the machine can only add time, so the fastest round is the closest to
            // the true cost. Milliseconds times 1e6 are nanoseconds: 2 ms over 1,000 iterations is
            // 2,000 ns a call.
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / iterations);
        }
        return best;
    }

    /// <summary>Bytes allocated per call of <paramref name="body"/> once warm.</summary>
    public static double Allocated(int iterations, Action<int> body)
    {
        // The first calls may allocate caches and buffers that later ones reuse; they are kept out
        // of the count.
        for (int i = 0; i < 100; i++) body(i);
        // Counts this thread only, so whatever a body allocates on other threads does not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) body(i);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }

    /// <summary>
    /// A ratio above 1 means the engine is slower: 300 ns against 200 ns prints 1.50.
    /// </summary>
    public static void Row(string what, double engineNs, double rawNs) =>
        Console.WriteLine($"{what,-34} engine {engineNs,9:0} ns   direct {rawNs,9:0} ns   ratio {engineNs / rawNs,6:0.00}");
}
