using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Timing;

public enum RoutineWaitKind { NextFrame, EndOfFrame, Seconds, Routine, Condition }

/// <summary>What a routine waits for between its steps.</summary>
public readonly struct RoutineWait
{
    private RoutineWait(RoutineWaitKind kind, float seconds, RoutineHandle? other = null, Func<bool>? condition = null)
    {
        Kind = kind; SecondsToWait = seconds; Other = other; Condition = condition;
    }

    public RoutineWaitKind Kind { get; }
    public float SecondsToWait { get; }

    /// <summary>The routine waited for, when <see cref="Kind"/> is <see cref="RoutineWaitKind.Routine"/>.</summary>
    public RoutineHandle? Other { get; }

    /// <summary>The condition waited for, when <see cref="Kind"/> is <see cref="RoutineWaitKind.Condition"/>.</summary>
    public Func<bool>? Condition { get; }

    /// <summary>Resume in the next frame, after the every-frame step.</summary>
    public static RoutineWait NextFrame => new(RoutineWaitKind.NextFrame, 0f);

    /// <summary>Resume once this frame has been drawn (screen capture).</summary>
    public static RoutineWait EndOfFrame => new(RoutineWaitKind.EndOfFrame, 0f);

    /// <summary>Resume after this many game seconds (real seconds in an unscaled routine).</summary>
    public static RoutineWait Seconds(float s) => new(RoutineWaitKind.Seconds, s);

    /// <summary>Resume in the frame the other routine has ended (at once in the next frame when it already has): <c>yield return RoutineWait.For(StartRoutine(OpenGate()))</c>.</summary>
    public static RoutineWait For(RoutineHandle other) => new(RoutineWaitKind.Routine, 0f, other ?? throw new ArgumentNullException(nameof(other)));

    /// <summary>Resume in the first frame, from the next one on, in which <paramref name="condition"/> holds; it is asked once a frame.</summary>
    public static RoutineWait Until(Func<bool> condition) => new(RoutineWaitKind.Condition, 0f, null, condition ?? throw new ArgumentNullException(nameof(condition)));
}

/// <summary>A running routine; stopping it is final.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour owner, IEnumerator<RoutineWait> body, bool unscaled) { Owner = owner; Body = body; Unscaled = unscaled; }

    public Behaviour Owner { get; }

    /// <summary>Runs on real time: it goes on while the game is paused (menus, fades of the pause screen).</summary>
    public bool Unscaled { get; }
    internal IEnumerator<RoutineWait> Body { get; }
    internal RoutineWait Waiting;
    internal double ResumeAt;
    internal long YieldedFrame;
    internal bool ConditionMet;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Resumable routines written as C# iterators. A routine runs to its first wait as soon as it is
/// started, then resumes when its wait is over. It stops when it ends, when stopped by its handle,
/// or when its owner's object is deactivated or destroyed. While game time stands still (time scale
/// 0) a routine waits, unless it was started unscaled; a wait for the end of the frame still ends, so
/// a screen capture asked for from the pause menu happens.
/// </summary>
public sealed class Routines
{
    private readonly GameTime time;
    private readonly List<RoutineHandle> running = new();
    private readonly List<RoutineHandle> step = new();

    public Routines(GameTime time) { this.time = time; }

    /// <summary>Contains a routine that fails (it ends there); without one failures escape.</summary>
    internal BehaviourGuard? Guard { get; init; }

    public int Count => running.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator<RoutineWait> body, bool unscaled = false)
    {
        var h = new RoutineHandle(owner, body, unscaled);
        if (Advance(h)) running.Add(h);
        else h.IsRunning = false; // over before its first wait
        return h;
    }

    /// <summary>Resumes routines waiting for the next frame or for time.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>Resumes routines waiting for the frame to be drawn.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (running.Count == 0) return;
        bool frozen = time.Stopped && !endOfFrame;
        step.Clear();
        step.AddRange(running);
        foreach (var h in step)
        {
            if (!h.IsRunning) continue;
            var kind = h.Waiting.Kind;
            if (endOfFrame != (kind == RoutineWaitKind.EndOfFrame)) continue;
            if (frozen && !h.Unscaled) continue;
            if (kind == RoutineWaitKind.Seconds && ClockOf(h) < h.ResumeAt) continue;
            // "Next frame" means the next one, even when the routine yielded earlier in this frame.
            if (kind is RoutineWaitKind.NextFrame or RoutineWaitKind.Condition or RoutineWaitKind.Routine && h.YieldedFrame == time.FrameCount) continue;
            if (kind == RoutineWaitKind.Routine && h.Waiting.Other!.IsRunning) continue;
            if (kind == RoutineWaitKind.Condition)
            {
                if (!Check(h)) { h.IsRunning = false; continue; }
                if (!h.ConditionMet) continue;
            }
            if (!Advance(h)) h.IsRunning = false;
        }
        running.RemoveAll(static h => !h.IsRunning);
        step.Clear();
    }

    private bool Advance(RoutineHandle h)
    {
        var o = h.Owner.Object;
        if (!h.IsRunning || o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        bool more;
        if (Guard == null) more = h.Body.MoveNext();
        else Guard.Advance(h.Owner, h.Body, out more);
        if (!more) return false;
        h.Waiting = h.Body.Current;
        h.YieldedFrame = time.FrameCount;
        if (h.Waiting.Kind == RoutineWaitKind.Seconds) h.ResumeAt = ClockOf(h) + h.Waiting.SecondsToWait;
        return h.IsRunning;
    }

    private double ClockOf(RoutineHandle h) => h.Unscaled ? time.UnscaledNow : time.Now;

    /// <summary>Asks a routine's condition, under the guard: a condition that fails ends the routine. False when it failed.</summary>
    private bool Check(RoutineHandle h)
    {
        var o = h.Owner.Object;
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        if (Guard == null)
        {
            h.ConditionMet = h.Waiting.Condition!();
            return true;
        }
        return Guard.Run(h.Owner, o, BehaviourMoment.Routine, static x => x.ConditionMet = x.Waiting.Condition!(), h, "its wait condition");
    }

    /// <summary>Stops routines owned by behaviours in this subtree (it was deactivated or destroyed).</summary>
    internal void StopOwnedBelow(SceneObject top)
    {
        foreach (var h in running)
        {
            for (var o = h.Owner.Object; o != null; o = o.Parent)
                if (o == top) { h.IsRunning = false; break; }
        }
    }

    internal void StopAll()
    {
        foreach (var h in running) h.IsRunning = false;
        running.Clear();
    }
}
