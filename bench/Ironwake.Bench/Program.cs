/*
 * Picks a benchmark from a table by the first command-line argument and hands it the rest. Main
 * walks the table in order and returns the chosen entry's result as the process exit code. Without
 * a match it falls through to the usage text, which is printed from the same table, so a new entry
 * is both runnable and listed.
 */
namespace Ironwake.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench/Ironwake.Bench -- NAME [options]</c>.</summary>
public static class Program
{
    // Add a benchmark here: its name on the command line, what it measures, and its entry point.
    private static readonly (string Name, string About, Func<string[], int> Run)[] Benchmarks =
    {
        ("frameloop", "the frame loop with 10,000 behaviours against a bare loop of virtual calls", FrameLoopBenchmark.Run),
        ("scene-load", "building a 5,000-object YAML scene against YamlDotNet's bare parse", SceneLoadBench.Run),
        ("physics", "ray casts, sphere overlaps and capsule moves among 10,000 colliders against the same queries made directly on Jitter2", PhysicsBench.Run),
        ("zone-load", "each story zone opened headless (built, baked, first frame) against the practice yard opened the same way", ZoneLoadBench.Run),
        ("scene-teardown", "loading and unloading scenes of 10,000, 50,000 and 100,000 objects, each time against the object count", SceneTeardownBench.Run),
        ("repath", "navigation bake and path searches on a large scene, and a chase repath every frame", RepathBench.Run),
        ("startup", "the game's start-up headless and in the window, and the yard tour headless, timed from outside against an empty program", StartupBench.Run),
        ("tour", "the yard tour replayed headless inside this process, first and warm, stage by stage", TourBench.Run),
        ("monster-chase", "one monster chasing the player across the largest walkable surface for 10,000 frames, against the same frames without it", MonsterChaseBench.Run),
        ("zone-render", "each story zone in the window at the default quality, along its path: fps, worst frame, 1% low (needs a display)", ZoneRenderBench.Run),
        ("render", "a real game frame (\"Balance\") in the window at each quality level, through the engine and through bare raylib, alternating (needs a display)", RenderBench.Run),
    };

    public static int Main(string[] args)
    {
        // Case is ignored and the name is cut off before the call, so "Physics 2000" reaches
        // PhysicsBench.Run with just "2000" at index 0.
        if (args.Length > 0)
            foreach (var b in Benchmarks)
                if (string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase))
                    return b.Run(args[1..]);

        // Reached only when no entry matched or no name was given. The complaint goes to standard
        // error, the usage text to standard output.
        if (args.Length > 0) Console.Error.WriteLine($"Unknown benchmark \"{args[0]}\".");
        Console.WriteLine("usage: dotnet run -c Release --project bench/Ironwake.Bench -- <benchmark> [options]");
        Console.WriteLine("benchmarks:");
        // The width of 12 is a minimum, so a longer name such as scene-teardown prints in full and
        // pushes its description to the right.
        foreach (var b in Benchmarks) Console.WriteLine($"  {b.Name,-12} {b.About}");
        // Asking for help by giving no name counts as success; an unknown name returns 2, so a
        // script can tell the two apart.
        return args.Length > 0 ? 2 : 0;
    }
}
