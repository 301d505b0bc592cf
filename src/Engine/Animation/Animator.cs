using System.Reflection;
using System.Runtime.ExceptionServices;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationController"/> on its object: keeps the parameter values, the
/// playing state and any blend into the next one, moves the objects below it as the clips say,
/// calls clip events on its object's behaviours and runs the states' hooks. The
/// <see cref="AnimationSystem"/> advances it once a frame, after routines.
/// <para>
/// Each frame, transitions are tested before the clip moves on: first those from any state,
/// then the playing state's, in file order. A transition that fires consumes the triggers it
/// tested; a trigger nobody uses stays set. While a blend is under way no other transition
/// starts. Parameters named wrongly are reported once in the log and otherwise ignored.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The controller asset to play; changing it starts over from its default state.</summary>
    public AnimationController? Controller;

    /// <summary>Playback rate of the whole controller; 0 holds the pose.</summary>
    public float Speed = 1f;

    /// <summary>Plays on real time, so it goes on while the game is paused (the pause menu's own fades).</summary>
    public bool UnscaledTime;

    // A frame rarely needs more than a transition or two; more means states that hand over to
    // each other at once, forever.
    private const int MaxStepsPerUpdate = 32;
    private const int MaxLoopsPerStep = 256;

    private Playback? rt;
    private List<(string state, IStateHook hook)>? codeHooks;
    private HashSet<string>? warned;

    /// <summary>Name of the state playing now (during a blend, the one being left); "" without a controller.</summary>
    public string CurrentStateName => Bound()?.Current.State.Name ?? "";

    /// <summary>The state being blended into, or null when no transition is under way.</summary>
    public string? NextStateName => Bound() is { Transition: not null } p ? p.Next.State.Name : null;

    public bool IsInTransition => Bound()?.Transition != null;

    /// <summary>How many lengths of its clip the playing state has played (1.5 = halfway through the second loop); an empty state is always at 1.</summary>
    public float NormalizedTime => Bound() is { } p ? p.Current.Normalized : 0f;

    /// <summary>Seconds of clip time the playing state has played.</summary>
    public float StateTime => Bound() is { } p ? (float)p.Current.Time : 0f;

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    // ---- parameters ----

    public void SetTrigger(string name)
    {
        if (Param(name, ParameterKind.Trigger, "trigger") is { } i) rt!.Values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Param(name, ParameterKind.Trigger, "trigger") is { } i) rt!.Values[i] = 0f;
    }

    /// <summary>Whether the trigger is set and waiting for a transition to use it.</summary>
    public bool IsTriggerSet(string name) => Param(name, ParameterKind.Trigger, "trigger") is { } i && rt!.Values[i] != 0f;

    public void SetBool(string name, bool value)
    {
        if (Param(name, ParameterKind.Bool, "bool") is { } i) rt!.Values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Param(name, ParameterKind.Bool, "bool") is { } i && rt!.Values[i] != 0f;

    public void SetFloat(string name, float value)
    {
        if (Param(name, ParameterKind.Float, "float") is { } i) rt!.Values[i] = value;
    }

    public float GetFloat(string name) => Param(name, ParameterKind.Float, "float") is { } i ? rt!.Values[i] : 0f;

    public bool HasParameter(string name) => Controller?.FindParameter(name) != null;

    private int? Param(string name, ParameterKind kind, string kindName)
    {
        var p = Bound();
        if (p == null)
        {
            Warn("nocontroller", $"\"{name}\" was used, but the animator has no controller");
            return null;
        }
        var def = p.Controller.FindParameter(name);
        if (def == null || def.Kind != kind)
        {
            Warn(def == null ? $"param:{name}" : $"param:{name}:{kindName}", def == null
                ? $"the controller \"{p.Controller.Name}\" has no parameter \"{name}\""
                : $"\"{name}\" of the controller \"{p.Controller.Name}\" is a {def.Kind.ToString().ToLowerInvariant()}, not a {kindName}");
            return null;
        }
        return def.Index;
    }

    // ---- hooks ----

    /// <summary>Attaches <paramref name="hook"/> to the state named <paramref name="stateName"/>; it is told each time the state is entered and left.</summary>
    public void AddStateHook(string stateName, IStateHook hook)
    {
        var p = Bound();
        if (p != null && p.Controller.FindState(stateName) == null)
            throw new ArgumentException($"The controller \"{p.Controller.Name}\" has no state \"{stateName}\" (states: {string.Join(", ", p.Controller.States.Select(s => s.Name))}).", nameof(stateName));
        (codeHooks ??= new()).Add((stateName, hook));
        if (p != null) p.HooksOf(p.Controller.FindState(stateName)!).Add(hook);
    }

    /// <summary>Runs <paramref name="onExit"/> every time the state named <paramref name="stateName"/> is left.</summary>
    public void AddStateExitHook(string stateName, Action<Animator, AnimationState> onExit) =>
        AddStateHook(stateName, new ExitAction(onExit));

    // ---- playback ----

    /// <summary>Switches to the state at once, without a blend, at a point of its clip (0 = its start). The state left runs its exit hooks.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var p = Bound();
        if (p == null)
        {
            Warn("nocontroller", $"Play(\"{stateName}\") was asked, but the animator has no controller");
            return;
        }
        var state = p.Controller.FindState(stateName);
        if (state == null)
        {
            Warn($"state:{stateName}", $"the controller \"{p.Controller.Name}\" has no state \"{stateName}\"");
            return;
        }
        p.Changes++;
        var leaving = p.Current.State;
        var blendingInto = p.Transition != null ? p.Next.State : null;
        p.Transition = null;
        p.EnterPending = false;
        p.Current.Start(state);
        p.Current.Time = normalizedTime * (state.Clip?.Length ?? 0f);
        RunHooks(p, leaving, entered: false);
        if (blendingInto != null) RunHooks(p, blendingInto, entered: false);
        RunHooks(p, state, entered: true);
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> of game time (before <see cref="Speed"/>).</summary>
    internal void Advance(float seconds)
    {
        var p = Bound();
        if (p == null) return;
        if (p.EnterPending)
        {
            p.EnterPending = false;
            int before = p.Changes;
            RunHooks(p, p.Current.State, entered: true);
            if (rt != p || p.Changes != before) { ApplyPose(); return; }
        }

        double remaining = Math.Max(0.0, (double)seconds * Math.Max(0f, Speed));
        for (int step = 0; ; step++)
        {
            if (step == MaxStepsPerUpdate)
            {
                Warn("chain", $"the controller \"{p.Controller.Name}\" changed state {MaxStepsPerUpdate} times in one frame (states that hand over to each other at once?); the rest of the frame is skipped");
                break;
            }
            int changes = p.Changes;
            double advance = remaining;
            StateTransition? due = null;
            if (p.Transition == null)
            {
                due = NextTransition(p, out double dueIn);
                if (due != null && dueIn <= 0.0)
                {
                    StartTransition(p, due);
                    if (rt != p) return;
                    continue;
                }
                if (due != null && dueIn <= advance) advance = dueIn;
                else due = null;
            }
            else advance = Math.Min(advance, Math.Max(0.0, p.Transition.Duration - p.TransitionElapsed));

            if (!Move(p, p.Current, advance, changes)) break;
            if (p.Transition != null && !Move(p, p.Next, advance, changes)) break;
            remaining -= advance;

            if (p.Transition != null)
            {
                p.TransitionElapsed += advance;
                if (p.TransitionElapsed >= p.Transition.Duration - 1e-9)
                {
                    CompleteTransition(p);
                    if (rt != p) return;
                    continue;
                }
            }
            else if (due != null)
            {
                StartTransition(p, due);
                if (rt != p) return;
                continue;
            }
            if (remaining <= 1e-12) break;
        }
        ApplyPose();
    }

    /// <summary>
    /// The transition that fires next from the playing state and how many seconds of animator time
    /// away it is (0 = now); null when none can fire. Conditions are read as they stand now.
    /// </summary>
    private static StateTransition? NextTransition(Playback p, out double dueIn)
    {
        dueIn = double.MaxValue;
        StateTransition? best = null;
        var current = p.Current;
        foreach (var t in p.Controller.anyStateTransitions)
        {
            if (t.To == current.State && !t.CanTransitionToSelf) continue;
            Consider(p, t, ref best, ref dueIn);
            if (dueIn <= 0.0) return best;
        }
        foreach (var t in current.State.transitions)
        {
            Consider(p, t, ref best, ref dueIn);
            if (dueIn <= 0.0) return best;
        }
        return best;
    }

    private static void Consider(Playback p, StateTransition t, ref StateTransition? best, ref double dueIn)
    {
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
            if (!conditions[i].Holds(p.Values[conditions[i].Parameter.Index])) return;
        double wait;
        if (t.ExitTime is not float exit) wait = 0.0;
        else
        {
            var current = p.Current;
            double length = current.State.Clip?.Length ?? 0f;
            double target = exit * length;
            if (current.Time >= target - 1e-9) wait = 0.0;
            else
            {
                double rate = p.RateOf(current.State);
                if (rate <= 0.0) return;
                wait = (target - current.Time) / rate;
            }
        }
        if (wait < dueIn)
        {
            dueIn = wait;
            best = t;
        }
    }

    private void StartTransition(Playback p, StateTransition t)
    {
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
            if (conditions[i].Parameter.Kind == ParameterKind.Trigger) p.Values[conditions[i].Parameter.Index] = 0f;

        p.Changes++;
        if (t.Duration <= 0f)
        {
            // The state's last pose shows, even when the next state keys none of it.
            ApplyPose();
            var leaving = p.Current.State;
            p.Current.Start(t.To);
            RunHooks(p, leaving, entered: false);
            if (rt != p) return;
            RunHooks(p, t.To, entered: true);
            return;
        }
        p.Pose.Snapshot();
        p.Next.Start(t.To);
        p.Transition = t;
        p.TransitionElapsed = 0.0;
        RunHooks(p, t.To, entered: true);
    }

    private void CompleteTransition(Playback p)
    {
        ApplyPose();
        var leaving = p.Current.State;
        (p.Current, p.Next) = (p.Next, p.Current);
        p.Transition = null;
        p.Changes++;
        RunHooks(p, leaving, entered: false);
    }

    /// <summary>Moves one state's clip on by <paramref name="seconds"/> of animator time, calling the events it passes. False when an event changed the playback.</summary>
    private bool Move(Playback p, StateClock clock, double seconds, int changes)
    {
        double t0 = clock.Time;
        double t1 = t0 + seconds * p.RateOf(clock.State);
        bool includeStart = clock.Fresh;
        clock.Fresh = false;
        clock.Time = t1;
        var clip = clock.State.Clip;
        if (clip == null || clip.Events.Count == 0) return true;
        var events = clip.Events;
        double length = clip.Length;

        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = events[i].Time;
                if ((at > t0 || (includeStart && at >= t0)) && at <= t1)
                    if (!Fire(p, clip, events[i], changes)) return false;
            }
            return true;
        }

        long firstLoop = (long)Math.Floor(t0 / length);
        long lastLoop = (long)Math.Floor(t1 / length);
        if (lastLoop - firstLoop > MaxLoopsPerStep)
        {
            Warn($"loops:{clip.Name}", $"the looping clip \"{clip.Name}\" ({length:0.###} s) went round {lastLoop - firstLoop} times in one frame; the events of all but the last {MaxLoopsPerStep} rounds were skipped");
            firstLoop = lastLoop - MaxLoopsPerStep;
            t0 = firstLoop * length;
            includeStart = true;
        }
        for (long loop = firstLoop; loop <= lastLoop; loop++)
        {
            double start = loop * length;
            for (int i = 0; i < events.Count; i++)
            {
                double at = start + events[i].Time;
                if (at > t1) break;
                if (at > t0 || (includeStart && at >= t0))
                    if (!Fire(p, clip, events[i], changes)) return false;
            }
        }
        return true;
    }

    private bool Fire(Playback p, AnimationClip clip, ClipEvent e, int changes)
    {
        // Each behaviour that has the operation runs it through the host's guard.
        int ran = Object.SendMessage(e.Operation, e.Argument, BehaviourMoment.AnimationEvent);
        if (ran == 0)
            Warn($"event:{e.Operation}", $"the clip \"{clip.Name}\" calls {e.Operation} at {e.Time:0.###} s, but no behaviour on '{Object.Path}' has that operation");
        return rt == p && p.Changes == changes;
    }

    private void RunHooks(Playback p, AnimationState state, bool entered)
    {
        var hooks = p.HooksOf(state);
        int count = hooks.Count;
        for (int i = 0; i < count && i < hooks.Count; i++)
        {
            var hook = hooks[i];
            var guard = Host?.Guard;
            if (guard == null)
            {
                if (entered) hook.OnStateEntered(this, state); else hook.OnStateExited(this, state);
                continue;
            }
            var call = entered ? enterHook : exitHook;
            guard.Run(hook as Behaviour, Object, BehaviourMoment.StateHook, call, (hook, this, state), state.Name);
        }
    }

    private static readonly Action<(IStateHook Hook, Animator Animator, AnimationState State)> enterHook =
        static x => x.Hook.OnStateEntered(x.Animator, x.State);
    private static readonly Action<(IStateHook Hook, Animator Animator, AnimationState State)> exitHook =
        static x => x.Hook.OnStateExited(x.Animator, x.State);

    private void ApplyPose()
    {
        var p = rt;
        if (p == null) return;
        var pose = p.Pose;
        pose.Begin();
        if (p.Transition != null)
        {
            Accumulate(pose, p.Current, toSide: false);
            Accumulate(pose, p.Next, toSide: true);
            float w = p.Transition.Duration > 0f ? (float)Math.Clamp(p.TransitionElapsed / p.Transition.Duration, 0.0, 1.0) : 1f;
            pose.Write(blending: true, w);
        }
        else
        {
            Accumulate(pose, p.Current, toSide: true);
            pose.Write(blending: false, 1f);
        }
    }

    private static void Accumulate(PoseBinder pose, StateClock clock, bool toSide)
    {
        var clip = clock.State.Clip;
        if (clip == null || clip.Curves.Count == 0) return;
        double t = clock.Time;
        float at = clip.Loop && clip.Length > 0f
            ? (float)(t - Math.Floor(t / clip.Length) * clip.Length)
            : (float)Math.Clamp(t, 0.0, clip.Length);
        pose.Accumulate(clip, at, toSide);
    }

    // ---- binding ----

    /// <summary>The playback of the current controller, started over when the controller changed; null without one.</summary>
    private Playback? Bound()
    {
        var c = Controller;
        if (c == null) { rt = null; return null; }
        if (rt != null && rt.Controller == c) return rt;
        if (Object == null) return null;
        rt = new Playback(c, new PoseBinder(this));
        ResolveHooks(rt);
        return rt;
    }

    private void ResolveHooks(Playback p)
    {
        foreach (var state in p.Controller.States)
        {
            foreach (var entry in state.Hooks)
            {
                if (entry.Operation != null)
                {
                    p.HooksOf(state).Add(new OperationHook(entry.Operation, entry.OnEnter));
                    continue;
                }
                var type = StateHookTypes.Resolve(entry.HookType!, out var problem);
                if (type == null)
                {
                    Host?.Log.Error($"{p.Controller.File}:{entry.Line}: the state \"{state.Name}\" names a hook that cannot be made: {problem}");
                    continue;
                }
                p.HooksOf(state).Add((IStateHook)Activator.CreateInstance(type)!);
            }
        }
        if (codeHooks == null) return;
        foreach (var (name, hook) in codeHooks)
        {
            var state = p.Controller.FindState(name);
            if (state == null)
                Host?.Log.Error($"A hook was attached to the state \"{name}\" of the animator on '{Object.Path}', but the controller \"{p.Controller.Name}\" has no such state.");
            else p.HooksOf(state).Add(hook);
        }
    }

    /// <summary>Writes a warning about this animator once per <paramref name="key"/>.</summary>
    internal void Warn(string key, string text)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warned.Add(key)) return;
        Host?.Log.Warning($"Animator on '{Object?.Path}': {text}.");
    }

    public override string ToString() => $"Animator on {Object?.Path ?? "(detached)"} in \"{CurrentStateName}\"";

    // ---- playback state ----

    /// <summary>Where one state's clip is.</summary>
    private sealed class StateClock
    {
        public AnimationState State = null!;

        /// <summary>Clip seconds since the state was entered; beyond the clip's length once it has ended or looped.</summary>
        public double Time;

        /// <summary>Just entered: events at the very start still fire.</summary>
        public bool Fresh;

        public void Start(AnimationState state)
        {
            State = state;
            Time = 0.0;
            Fresh = true;
        }

        public float Normalized
        {
            get
            {
                var clip = State.Clip;
                return clip == null || clip.Length <= 0f ? 1f : (float)(Time / clip.Length);
            }
        }
    }

    private sealed class Playback
    {
        public Playback(AnimationController controller, PoseBinder pose)
        {
            Controller = controller;
            Pose = pose;
            Values = new float[controller.Parameters.Count];
            for (int i = 0; i < Values.Length; i++) Values[i] = controller.Parameters[i].DefaultValue;
            hooks = new List<IStateHook>?[controller.States.Count];
            Current.Start(controller.DefaultState);
        }

        public readonly AnimationController Controller;
        public readonly PoseBinder Pose;
        public readonly float[] Values;
        private readonly List<IStateHook>?[] hooks;
        public StateClock Current = new();
        public StateClock Next = new();
        public StateTransition? Transition;
        public double TransitionElapsed;
        public bool EnterPending = true;

        /// <summary>Counts state changes, so playback notices when an event or hook switched states under it.</summary>
        public int Changes;

        public List<IStateHook> HooksOf(AnimationState state) => hooks[state.Index] ??= new List<IStateHook>(1);

        public double RateOf(AnimationState state)
        {
            double rate = state.Speed;
            if (state.SpeedParameter != null) rate *= Values[state.SpeedParameter.Index];
            return Math.Max(0.0, rate);
        }
    }

    private sealed class OperationHook : IStateHook
    {
        private readonly string operation;
        private readonly bool onEnter;

        public OperationHook(string operation, bool onEnter) { this.operation = operation; this.onEnter = onEnter; }

        public void OnStateEntered(Animator animator, AnimationState state)
        {
            if (onEnter) Send(animator, state);
        }

        public void OnStateExited(Animator animator, AnimationState state)
        {
            if (!onEnter) Send(animator, state);
        }

        private void Send(Animator animator, AnimationState state)
        {
            if (animator.Object.SendMessage(operation) == 0)
                animator.Warn($"hook:{operation}", $"the state \"{state.Name}\" calls {operation} when {(onEnter ? "entered" : "left")}, but no behaviour on '{animator.Object.Path}' has that operation");
        }
    }

    private sealed class ExitAction : IStateHook
    {
        private readonly Action<Animator, AnimationState> action;
        public ExitAction(Action<Animator, AnimationState> action) { this.action = action; }
        public void OnStateExited(Animator animator, AnimationState state) => action(animator, state);
    }
}
