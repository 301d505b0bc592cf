/*
 * Measures what a chasing monster adds to a frame by stepping two headless hosts with the same
 * valley and runner, one of them with the monster. Run builds both, warms them up and gives up
 * unless the chase has begun. It then times them in alternating blocks, and measures allocation in
 * a separate run after that. Build creates the scenes, and Runner keeps the player moving between
 * corners for as long as the frames last. Each host has to be made current before it is stepped.
 */
using System.Diagnostics;
using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;

namespace Ironwake.Bench;

/// <summary>
/// What the monster costs a frame: the player (a runner faster than the monster, walking between
/// far corners of the valley) crosses the benchmarks' largest walkable surface for 10,000 frames,
/// once alone and once with the monster chasing; the two scenes run in alternating blocks so a
/// busy machine slows both alike. Reports the frame cost of each, their ratio, the monster's own
/// share, the full path searches the chase needed and what a frame allocates with and without it.
/// </summary>
public static class MonsterChaseBench
{
    /// <summary>
    /// Metres, centred on the origin: X runs from -300 to 300 and Z from -100 to 100.
    /// </summary>
    private const float Length = 600f, Width = 200f;

    /// <summary>Sends the player's agent to the next far corner whenever it arrives.</summary>
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Must hold at least one corner before the first frame, which sends the agent to the first
        /// entry.
        /// </summary>
        public Vector3[] Corners = Array.Empty<Vector3>();
        private int next;
        private NavAgent? agent;

        protected internal override void OnFirstFrame()
        {
            // The agent has to be on the same object. It is fetched here, once all components have
            // been added.
            agent = GetComponent<NavAgent>();
            agent!.SetDestination(Corners[0]);
        }

        protected internal override void OnFrame()
        {
            // Turning 3 m before the corner means the runner need not reach the exact point, so it
            // does not stop there.
            if (agent == null || agent.RemainingDistance > 3f) return;
            next = (next + 1) % Corners.Length;
            agent.SetDestination(Corners[next]);
        }
    }

    public static int Run(string[] args)
    {
        // The first argument is the frame count; without one, or if it is not a number, 10,000
        // frames are run.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 10_000;
        const int block = 500;
        using var alone = Build(withMonster: false, out _);
        using var chased = Build(withMonster: true, out var monster);

        // Warm both up: the monster wakes, paces and picks up the scent.
        alone.MakeCurrent();
        alone.Step(300, 1f / 60f);
        chased.MakeCurrent();
        chased.Step(300, 1f / 60f);
        // Without a chase the comparison would measure an idle monster, so the run ends with exit
        // code 1 and prints no figures.
        if (monster.CurrentState != MonsterState.CHASING)
        {
            Console.Error.WriteLine($"monster-chase: the monster is {monster.CurrentState}, not chasing, after warming up");
            return 1;
        }

        // The counter already holds the searches of the warm-up, so its value here is subtracted
        // at the end.
        var nav = chased.GetSystem<NavigationSystem>();
        int searchesBefore = nav.SearchCount;
        double aloneMs = 0, chasedMs = 0;
        var sw = new Stopwatch();
        int chasingFrames = 0;
        // 10,000 frames make 20 blocks for each host.
        for (int done = 0; done < frames; done += block)
        {
            // Switching hosts happens before the stopwatch restarts, so its cost is in neither
            // total.
            alone.MakeCurrent();
            sw.Restart();
            alone.Step(block, 1f / 60f);
            aloneMs += sw.Elapsed.TotalMilliseconds;

            chased.MakeCurrent();
            sw.Restart();
            // Stepped one frame at a time so that the monster's state can be read after each; the
            // share of chasing frames comes from this count.
            for (int i = 0; i < block; i++)
            {
                chased.Step(1, 1f / 60f);
                if (monster.CurrentState == MonsterState.CHASING) chasingFrames++;
            }
            chasedMs += sw.Elapsed.TotalMilliseconds;
        }
        int searches = nav.SearchCount - searchesBefore;

        alone.MakeCurrent();
        // These runs carry both scenes on by 2,100 frames each, warm-up included. The distance
        // printed at the end is therefore the one after them, not after the timed blocks.
        var bytesAlone = BenchScenes.Allocated(2000, _ => alone.Step(1, 1f / 60f));
        chased.MakeCurrent();
        var bytes = BenchScenes.Allocated(2000, _ => chased.Step(1, 1f / 60f));

        // Milliseconds times 1,000 are microseconds: 500 ms over 10,000 frames is 50 us a frame.
        double a = aloneMs * 1e3 / frames, c = chasedMs * 1e3 / frames;
        var grid = nav.Surface!;
        Console.WriteLine($"monster-chase: {Length} x {Width} m valley, {grid.WalkableCount} walkable cells, {frames} frames at 60 Hz");
        Console.WriteLine($"{"frame, player alone",-34} {a,9:0.0} us");
        // A 60 Hz frame lasts 16,667 us, and the share is printed as a fraction, not a percentage:
        // 50 us gives 0.0030.
        Console.WriteLine($"{"frame, monster chasing",-34} {c,9:0.0} us   ratio {c / a,6:0.00}   the monster's share {(c - a),7:0.0} us ({(c - a) / 16.667e3,6:0.0000} of a 60 Hz frame)");
        Console.WriteLine($"  chasing in {chasingFrames * 100 / frames}% of the frames, {searches} full path searches in {frames} frames; {monster.DistanceToTarget:0} m behind at the end");
        Console.WriteLine($"{"allocated a frame",-34} {bytesAlone:0} bytes alone, {bytes:0} bytes with the monster chasing");
        return 0;
    }

    private static GameHost Build(bool withMonster, out Monster monster)
    {
        // Both hosts start from the same seed and draw the valley first, so their valleys are
        // identical; the waypoints are drawn after it and cannot change it.
        var rnd = new Random(5);
        // Created outside the builder so the caller can watch the very instance that is in the
        // scene. Without the monster it is never attached, and Run discards it.
        var made = new Monster();
        var host = BenchScenes.Host(withMonster ? "Monster chase" : "Player alone", () =>
        {
            var list = BenchScenes.Valley(Length, Width, rnd);
            var player = new SceneObject("Player") { Tag = "Player" };
            player.AddComponent(new NavAgent { Speed = 7f, Acceleration = 20f });
            // Every leg spans the valley's length, at least 560 m. At 7 m/s that takes about 80 s
            // or 4,800 frames, so 10,000 frames cover roughly two legs.
            player.AddComponent(new Runner
            {
                Corners = new[]
                {
                    new Vector3(Length / 2 - 20, 0, Width / 2 - 20), new Vector3(-Length / 2 + 20, 0, -Width / 2 + 20),
                    new Vector3(Length / 2 - 20, 0, -Width / 2 + 20), new Vector3(-Length / 2 + 20, 0, Width / 2 - 20),
                },
            });
            player.Transform.Position = new Vector3(-Length / 2 + 30, 0, 0);
            var holder = new SceneObject("Camera Container");
            holder.AddComponent(new ShakeCamera());
            // With keepWorldPose false the holder keeps its local pose and sits at the player;
            // otherwise it would stay behind at the world's origin.
            holder.SetParent(player, keepWorldPose: false);
            list.Add(player);
            if (withMonster)
            {
                var body = new SceneObject("Monster") { Tag = Monster.MonsterTag };
                body.AddComponent(made);
                // At 3 m/s against the player's 7 the monster falls ever further behind and the
                // chase does not end in a catch. It starts about 6.3 m away, 6 m along X and 2 m
                // along Z.
                body.AddComponent(new NavAgent { Speed = 3f, Acceleration = 16f, AngularSpeed = 300f, StoppingDistance = 0.5f });
                body.AddComponent(new AudioSource());
                // Kept out of navigation so that the monster's own body does not block the surface
                // it walks on. Half the height as centre puts its feet at 0.
                body.AddComponent(new Engine.Physics.CapsuleCollider { Radius = 0.42f, Height = 2.7f, Center = new Vector3(0, 1.35f, 0), AffectsNavigation = false });
                // Close enough behind the player to hear it at once.
                body.Transform.Position = new Vector3(-Length / 2 + 24, 0, 2);
                list.Add(body);
                for (int i = 0; i < 8; i++)
                {
                    var w = new SceneObject("Waypoint " + i) { Tag = Monster.WaypointTag };
                    w.Transform.Position = new Vector3((rnd.NextSingle() - 0.5f) * Length, 0, (rnd.NextSingle() - 0.5f) * Width);
                    list.Add(w);
                }
            }
            return list;
        });
        // A lambda cannot capture an out parameter, so the builder uses the local and it is handed
        // over here.
        monster = made;
        return host;
    }
}
