/*
 * Writes a generated YAML scene to a temporary folder and times YamlSceneSource building it, next
 * to YamlDotNet's parser reading the same text from memory. Generate names the two behaviour
 * classes below and their fields, so the text and the classes must change together. Each side runs
 * once untimed before Time takes its best round.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using YamlDotNet.Core;

namespace Ironwake.Bench;

/// <summary>
/// Scene load: building a generated scene of many objects from YAML, against the bare cost of
/// YamlDotNet's parser reading the same text. Prints the times and the ratio.
/// </summary>
public static class SceneLoadBench
{
    /// <summary>
    /// The fields give the loader different kinds of value to fill: a number, a vector, a list of
    /// object references and a single reference.
    /// </summary>
    public sealed class BenchMover : Behaviour
    {
        public float Speed = 1f;
        public Vector3 Offset;
        public List<SceneObject> Route = new();
        public SceneObject? Partner;
    }

    public sealed class BenchLight : Behaviour
    {
        public float Intensity = 1f;
        public Vector4 Colour;
        public BenchMover? Mover;
        public OperationBinding? OnUse;
        /// <summary>
        /// Does nothing when called, but the generated OnUse binding names it as its operation, so
        /// it must keep this name.
        /// </summary>
        public void Toggle() { }
    }

    public static int Run(string[] args)
    {
        int objects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;
        const int rounds = 10;
        // Has to come before the first build, so that the names BenchMover and BenchLight in the
        // text can be matched to these classes.
        ContentTypes.Register(typeof(SceneLoadBench).Assembly);

        // A fresh GUID gives each run its own folder, so two runs at once do not overwrite or
        // delete each other's scene.
        var top = Path.Combine(Path.GetTempPath(), "ironwake-bench-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(top, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        var text = Generate(objects);
        File.WriteAllText(Path.Combine(root, "scenes", "bench.yaml"), text);
        try
        {
            var source = new YamlSceneSource(root);
            source.Build("Bench"); // warm up reflection caches and the JIT
            ParseOnly(text);

            var build = Time(rounds, () => source.Build("Bench"));
            var parse = Time(rounds, () => ParseOnly(text));
            Console.WriteLine($"scene load: {objects} objects, {text.Length / 1024} KiB of YAML, best of {rounds}");
            Console.WriteLine($"  YamlDotNet parse only   {parse,8:F2} ms");
            Console.WriteLine($"  build scene from file   {build,8:F2} ms   ratio {build / parse:F2}x");
            // Milliseconds times 1000 over the count: 50 ms for 5000 objects is 10 us. Each
            // counted object also brings its Light child.
            Console.WriteLine($"  per object              {build * 1000 / objects,8:F2} us");
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// The text depends only on the count, so runs compare like with like. Object 20 gets position
    /// [20, 0, 3], speed 6.5 and a route through its own light and Object 19; Object 0 has none
    /// before it and points to itself.
    /// </summary>
    private static string Generate(int objects)
    {
        var sb = new StringBuilder("name: Bench\nobjects:\n");
        for (int i = 0; i < objects; i++)
        {
            sb.Append($"  - name: Object {i}\n    transform: {{ position: [{i}, 0, {i % 17}], rotation: [0, {i % 360}, 0] }}\n");
            sb.Append($"    components:\n      - BenchMover: {{ Speed: {i % 7}.5, Offset: [1, 2, 3], Route: [Object {i}/Light, Object {Math.Max(0, i - 1)}], Partner: Object 0 }}\n");
            sb.Append("    children:\n      - name: Light\n        components:\n");
            // Not an interpolated string, so its braces stay single. The ".." reference leads from
            // the Light child to the parent, which holds the BenchMover.
            sb.Append("          - BenchLight: { Intensity: 2, Colour: \"#ffcc88ff\", Mover: .., OnUse: { Target: ., Operation: Toggle } }\n");
        }
        return sb.ToString();
    }

    private static void ParseOnly(string text)
    {
        var parser = new Parser(new StringReader(text));
        // Pulls each parser event and drops it, so no document tree or object is built.
        while (parser.MoveNext()) { }
    }

    /// <summary>
    /// Keeps the fastest round, since other load on the machine can only make a round slower.
    /// </summary>
    private static double Time(int rounds, Action action)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
