using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Scenes;

/// <summary>
/// A game component with lifecycle moments. Where each moment falls in the frame is the table of
/// <see cref="Hosting.FramePipeline"/>: first frames, fixed steps (then triggers), the frame step,
/// deferred calls, routines, animation events and hooks, end-of-frame routines, destruction.
/// <see cref="OnCreated"/> runs when the object is first active in the hierarchy: at scene load, at
/// instantiation, or at its first activation. A behaviour never gets a fixed or frame step before its
/// first-frame call. Within one moment behaviours run in the order they were created.
/// <para>
/// A template copy is a new instance: its authored fields (public ones and those marked
/// <see cref="AuthoredAttribute"/>) are copied from the template, everything else starts as the
/// constructor leaves it, so runtime state belongs in plain fields set up there or in
/// <see cref="OnCreated"/>. Every moment runs through the host's <see cref="BehaviourGuard"/>: a
/// behaviour that throws is logged once with its path and the moment, and switched off.
/// </para>
/// </summary>
public abstract class Behaviour : Component
{
    internal bool created;
    internal bool firstFrameDone;
    internal bool destroyedCalled;
    internal int failedMoments;

    // Whether the type has a frame or a fixed step of its own: the host passes over the many
    // behaviours that have none (a door, a label) without calling the empty step.
    internal readonly bool stepsEachFrame, stepsEachFixedStep;

    protected Behaviour() => (stepsEachFrame, stepsEachFixedStep) = OwnSteps.Of(GetType());

    /// <summary>The clock of the running host: frame time, fixed step, time since start.</summary>
    protected GameTime Time => Host!.Time;

    protected Scene Scene => Object.Scene!;

    public bool IsCreated => created;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerLeft(Collider other) { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Runs the operation named <paramref name="operation"/> on this behaviour after <paramref name="delay"/>
    /// game seconds. The call runs unless whoever keeps the returned handle cancels it; nothing else does.
    /// </summary>
    public PendingCall CallLater(string operation, float delay) => Host!.Calls.Schedule(this, operation, delay, null);

    /// <summary>Runs the operation after <paramref name="firstDelay"/> and then every <paramref name="interval"/> game seconds, until its handle is cancelled or the object goes.</summary>
    public PendingCall CallRepeating(string operation, float firstDelay, float interval) => Host!.Calls.Schedule(this, operation, firstDelay, interval);

    /// <summary>Starts a resumable routine owned by this behaviour; it stops when the behaviour's object is destroyed.</summary>
    public RoutineHandle StartRoutine(IEnumerator<RoutineWait> routine) => Host!.Routines.Start(this, routine);

    /// <summary>Starts a routine on real time: it goes on while the game is paused and its waits count real seconds.</summary>
    public RoutineHandle StartUnscaledRoutine(IEnumerator<RoutineWait> routine) => Host!.Routines.Start(this, routine, unscaled: true);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Writes a plain line to the platform log.</summary>
    protected void LogLine(string line) => Host?.Log.Info(line);
}

/// <summary>Which of the every-frame and fixed steps a behaviour type overrides, worked out once a type.</summary>
internal static class OwnSteps
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Frame, bool FixedStep)> known = new();

    public static (bool Frame, bool FixedStep) Of(Type type) => known.GetOrAdd(type, static t => (Overrides(t, "OnFrame"), Overrides(t, "OnFixedStep")));

    private static bool Overrides(Type type, string step) =>
        type.GetMethod(step, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Behaviour);
}
