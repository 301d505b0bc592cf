using System.Reflection;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Input;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Ui;

namespace Ironwake.Engine.Hosting;

/// <summary>The moments of the frame in which engine systems take their turn.</summary>
internal enum SystemMoment { BeginFrame, FixedStep, LateFrame, BeforeDraw, EndFrame }

/// <summary>
/// One frame of the game, stage by stage. This table is the frame: the host runs it from top to
/// bottom, and nothing else decides what comes before what. Within a stage that hands the turn
/// to the systems, they go in the order of <see cref="SystemOrder"/>.
/// </summary>
public static class FramePipeline
{
    internal readonly record struct Stage(string Name, Action<GameHost> Run);

    internal static readonly Stage[] Stages =
    {
        // The clock moves on by the frame's length; a clock the host made follows game time.
        new("clock", static h => h.AdvanceClock()),
        new("poll input", static h => h.PollInput()),
        // Replayed input, the UI's pointer, input actions (then the UI's keys), colliders moved by code, navigation re-bakes, audio voices.
        new("systems begin the frame", static h => h.RunSystems(SystemMoment.BeginFrame)),
        new("first frames", static h => h.Scene.RunFirstFrames()),
        // As many fixed steps as game time has room for; each runs the behaviours' fixed steps,
        // then the systems' (physics: triggers entered and left).
        new("fixed steps", static h => h.RunFixedSteps()),
        new("first frames of behaviours made in the fixed steps", static h => h.Scene.RunFirstFrames()),
        new("frame step", static h => h.RunBehaviours(fixedStep: false)),
        new("deferred calls", static h => h.Calls.RunDue()),
        new("routines", static h => h.Routines.ResumeFrame()),
        // Animation (clip events, state hooks) and particles.
        new("systems after the frame step", static h => h.RunSystems(SystemMoment.LateFrame)),
        // UI layout, what the renderer draws, the audio mix.
        new("systems before drawing", static h => h.RunSystems(SystemMoment.BeforeDraw)),
        new("draw", static h => h.Backend.Draw(h)),
        new("end-of-frame routines", static h => h.Routines.ResumeEndOfFrame()),
        new("show the frame", static h => h.Backend.EndFrame(h)),
        // Screen captures are written, the UI forgets this frame's clicks.
        new("systems end the frame", static h => h.RunSystems(SystemMoment.EndFrame)),
        new("destroy what was destroyed", static h => h.Scene.ProcessDestroyed()),
        new("scene load", static h => h.Scenes.ProcessPendingLoad()),
        new("settings written when due", static h => h.TickSettings()),
    };

    /// <summary>The stages' names in order (the docs and the developer overlay show them).</summary>
    public static IReadOnlyList<string> StageNames { get; } = Stages.Select(s => s.Name).ToArray();

    /// <summary>
    /// The engine's systems in the order they take their turn in each stage above. Systems the
    /// game registers come after all of these, in the order registered.
    /// </summary>
    public static readonly IReadOnlyList<Type> SystemOrder = new[]
    {
        typeof(ReplayPlayer),       // replayed keys and clicks land before anyone reads input
        typeof(UiSystem),           // the UI takes the pointer first; its keys it reads once the actions have read theirs
        typeof(InputActions),       // actions see the input the UI left
        typeof(PhysicsSystem),      // colliders moved by code are synced before behaviours query them
        typeof(NavigationSystem),   // the walkable grid follows colliders that moved
        typeof(AnimationSystem),    // clips, clip events and state hooks, after the frame step
        typeof(ParticleSimulation), // particles, after animation may have started them
        typeof(RenderSystem),
        typeof(ScreenCapture),
        typeof(WorldDebugLines),
        typeof(SceneContent),
        typeof(AudioSystem),        // mixes whatever everything above asked to play
    };

    /// <summary>Where a system goes among the others: its place in <see cref="SystemOrder"/>, or after all of them.</summary>
    internal static int RankOf(Type type)
    {
        for (int i = 0; i < SystemOrder.Count; i++)
            if (SystemOrder[i] == type) return i;
        return SystemOrder.Count;
    }

    /// <summary>The concrete systems of an assembly marked to be made for every host (looked up once an assembly: every host asks).</summary>
    internal static IReadOnlyList<Type> AutoSystemTypes(Assembly assembly) =>
        autoSystems.GetOrAdd(assembly, static a => a.GetTypes()
            .Where(t => !t.IsAbstract && typeof(EngineSystem).IsAssignableFrom(t) && t.GetCustomAttribute<AutoSystemAttribute>() != null)
            .OrderBy(RankOf)
            .ThenBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray());

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, Type[]> autoSystems = new();
}
