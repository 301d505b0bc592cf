using System.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Bench;

/// <summary>
/// Loading and unloading scenes of 10,000, 50,000 and 100,000 objects (each with a behaviour
/// and a collider, a tenth of them with a child, many sharing a name). Prints each time and its
/// ratio to the object count: a cost that grows with the count keeps the per-object time flat.
/// </summary>
public static class SceneTeardownBench
{
    public sealed class Idle : Behaviour { }

    public static int Run(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 10_000, 50_000, 100_000 };
        var host = new GameHost(new HeadlessBackend(1f / 60f), new HostOptions
        {
            Seed = 1, Clock = new ManualWallClock(), UseFiles = false, LogToStandardError = false,
        });
        var scenes = new CodeSceneSource().Add("Empty", () => Array.Empty<SceneObject>());
        foreach (var n in counts) scenes.Add($"Objects {n}", () => Build(n));
        host.Scenes.AddSource(scenes);
        if (!host.Start("Empty")) return 1;

        // Warm up the JIT on a small scene first.
        scenes.Add("Warm", () => Build(1000));
        Cycle(host, "Warm");

        Console.WriteLine("scene teardown: load, then unload by loading an empty scene");
        Console.WriteLine($"  {"objects",9}  {"load ms",9}  {"unload ms",9}  {"load us/obj",11}  {"unload us/obj",13}");
        double? firstPerObject = null;
        foreach (var n in counts)
        {
            var (load, unload) = Cycle(host, $"Objects {n}");
            double per = unload * 1000 / n;
            firstPerObject ??= per;
            Console.WriteLine($"  {n,9}  {load,9:F1}  {unload,9:F1}  {load * 1000 / n,11:F2}  {per,13:F2}   unload per object {per / firstPerObject.Value:F2}x the smallest");
        }
        host.Dispose();
        return 0;
    }

    private static (double Load, double Unload) Cycle(GameHost host, string scene)
    {
        var sw = Stopwatch.StartNew();
        if (!host.Scenes.LoadNow(scene)) throw new InvalidOperationException($"{scene} did not load");
        double load = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        host.Scenes.LoadNow("Empty");
        return (load, sw.Elapsed.TotalMilliseconds);
    }

    private static IReadOnlyList<SceneObject> Build(int count)
    {
        var list = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            // Names repeat, as "Rail" and "Sleeper" do in the yard: the name index holds long lists.
            var o = new SceneObject(i % 10 == 0 ? $"Object {i}" : "Sleeper");
            o.AddComponent(new Idle());
            o.AddComponent(new BoxCollider());
            o.Transform.Position = new System.Numerics.Vector3(i % 300, 0, i / 300);
            if (i % 10 == 0)
            {
                var child = new SceneObject("Bolt");
                child.AddComponent(new Idle());
                child.SetParent(o);
            }
            list.Add(o);
        }
        return list;
    }
}
