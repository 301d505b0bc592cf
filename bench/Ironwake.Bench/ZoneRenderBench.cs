using System.Numerics;
using Ironwake.Desktop;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;

namespace Ironwake.Bench;

/// <summary>
/// Each story zone drawn in the window at 1280x720 at the default quality, along its path: the
/// player is stood in turn at the start, at every point the monster patrols ("Waypoint") and
/// every arrival point ("Spawn N"), nearest next, facing the point after, and the frames there
/// are timed. Reports fps, median, the worst frame and the 1% low of each zone, where the worst
/// frames were, and the draw calls and lights of an average frame (what the software GPU is given). Arguments: [--seconds S] (a point, 0.5) [--scene NAME] (one zone). Needs a display.
/// </summary>
public static class ZoneRenderBench
{
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("zone-render: needs a display; start  Xvfb :9 -noreset -screen 0 1280x720x24 &  and run with DISPLAY=:9");
            return 1;
        }
        double seconds = double.TryParse(RenderBench.Option(args, "--seconds"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0.5;
        var zones = RenderBench.Option(args, "--scene") is { } one ? new[] { one } : StoryZones.Find();
        bool eachPoint = args.Contains("--points");
        if (zones.Count == 0)
        {
            Console.WriteLine("zone-render: no story zone found under content/scenes");
            return 2;
        }
        const int Width = 1280, Height = 720;
        var backend = RaylibBackend.Create(new DesktopOptions { Width = Width, Height = Height, Fullscreen = false, VSync = false, TargetFps = 0, RememberWindow = false });
        using var host = new GameHost(backend, new HostOptions { Seed = 1, UseFiles = false, LogToStandardError = false });
        Ironwake.Game.IronwakeGame.Module.Attach(host);
        var render = host.GetSystem<RenderSystem>();
        bool started = false;
        Console.WriteLine($"zone-render: {Width}x{Height}, {seconds:0.0} s a point; times in ms");
        Console.WriteLine($"  {"zone",-14} {"level",-7} {"points",6} {"frames",6} {"fps",6} {"median",7} {"worst",7} {"1% low",7} {"draws",6} {"lights",6}   slowest point");
        foreach (var zone in zones)
        {
            bool loaded = started ? host.Scenes.LoadNow(zone) : host.Start(zone);
            started |= loaded;
            if (!loaded)
            {
                Console.WriteLine($"  {zone,-14} did not load");
                continue;
            }
            for (int i = 0; i < 60; i++) host.RunFrame(1f / 60f); // the zone settles, its textures are painted
            var player = host.Scene.FindComponent<PlayerController>();
            if (player == null)
            {
                Console.WriteLine($"  {zone,-14} has no player");
                continue;
            }
            var path = PathThrough(host.Scene, player.Transform.Position);
            var times = new List<double>(1 << 14);
            long draws = 0, lights = 0;
            void Frame()
            {
                host.RunFrame(1f / 60f);
                draws += backend.Stats.DrawCalls;
                lights += backend.Stats.Lights;
            }
            string slowest = "";
            double slowestMedian = 0;
            for (int p = 0; p < path.Count; p++)
            {
                var (name, at) = path[p];
                var next = path[(p + 1) % path.Count].At;
                Stand(player, at, next);
                for (int i = 0; i < 5; i++) host.RunFrame(1f / 60f); // what comes into view is uploaded
                int first = times.Count, collections = GC.CollectionCount(0);
                RenderBench.Block(times, seconds, Frame);
                var mine = times.GetRange(first, times.Count - first);
                var here = Summary.Of(mine);
                if (eachPoint)
                    Console.WriteLine($"    {name,-28} {here.Fps,6:0.0} fps, median {here.Median,6:0.00}, worst {(mine.Count > 0 ? mine.Max() : 0),6:0.0}, collections {GC.CollectionCount(0) - collections}");
                if (here.Median > slowestMedian) { slowestMedian = here.Median; slowest = $"{name} ({here.Fps:0} fps)"; }
            }
            var all = Summary.Of(times);
            double worst = times.Count > 0 ? times.Max() : 0;
            Console.WriteLine($"  {zone,-14} {render.Quality.CurrentLevel.Name,-7} {path.Count,6} {all.Frames,6} {all.Fps,6:0.0} {all.Median,7:0.00} {worst,7:0.0} {all.OnePercentLow,7:0.0} {draws / (double)Math.Max(1, all.Frames),6:0} {lights / (double)Math.Max(1, all.Frames),6:0.0}   {slowest}");
        }
        Console.WriteLine("  worst: the longest frame; 1% low: the fps of the slowest 1% of frames; slowest point: the one with the longest median frame.");
        host.Shutdown();
        return 0;
    }

    /// <summary>The start, then every waypoint and arrival point, each time the nearest not yet visited.</summary>
    private static List<(string Name, Vector3 At)> PathThrough(Scene scene, Vector3 start)
    {
        var points = new List<(string, Vector3)>();
        foreach (var o in scene.FindAllWithTag(Ironwake.Game.Monsters.Monster.WaypointTag)) points.Add((o.Name, o.Transform.Position));
        foreach (var o in scene.Objects)
            if (o.Name.StartsWith("Spawn ", StringComparison.Ordinal) && int.TryParse(o.Name.AsSpan(6), out _)) points.Add((o.Name, o.Transform.Position));
        var path = new List<(string Name, Vector3 At)> { ("start", start) };
        var here = start;
        while (points.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < points.Count; i++)
                if (Vector3.DistanceSquared(points[i].Item2, here) < Vector3.DistanceSquared(points[best].Item2, here)) best = i;
            path.Add(points[best]);
            here = points[best].Item2;
            points.RemoveAt(best);
        }
        return path;
    }

    // The capsule is off for the move, so the player is placed there rather than swept along.
    private static void Stand(PlayerController player, Vector3 at, Vector3 facing)
    {
        var t = player.Transform;
        var capsule = t.Object.GetComponent<CharacterCapsule>();
        bool wasOn = capsule is { Enabled: true };
        if (capsule != null) capsule.Enabled = false;
        t.Position = at;
        var flat = new Vector3(facing.X - at.X, 0, facing.Z - at.Z);
        if (flat.LengthSquared() > 1e-4f) t.LookAlong(flat, Axes.Up);
        if (capsule != null && wasOn) capsule.Enabled = true;
    }
}
