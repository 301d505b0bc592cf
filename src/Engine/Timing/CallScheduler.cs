using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Timing;

/// <summary>A pending named call: an operation of a behaviour due at a game time, once or repeating.</summary>
public sealed class PendingCall
{
    internal PendingCall(Behaviour target, Operation operation, double due, float? interval, long order)
    {
        Target = target; Operation = operation; Due = due; Interval = interval; Order = order;
    }

    public Behaviour Target { get; }
    public Operation Operation { get; }
    public string Name => Operation.Name;
    public double Due { get; internal set; }
    public float? Interval { get; }
    internal long Order { get; set; }
    internal CallScheduler? Owner { get; set; }

    /// <summary>Whether the call is still to run (a repeating one until it is cancelled or its object goes).</summary>
    public bool IsPending { get; internal set; } = true;

    /// <summary>Drops the call: it will not run (again). Only a caller that kept the handle can do this; nothing else cancels calls.</summary>
    public void Cancel()
    {
        if (!IsPending) return;
        IsPending = false;
        Owner?.Drop(this);
    }
}

/// <summary>
/// Named deferred calls. The name is resolved when the call is scheduled, so a misspelt name
/// fails at once instead of silently never running. A call runs unless the caller that scheduled it
/// cancels it through the handle it was given (nothing else cancels calls); a call whose object was
/// destroyed is dropped. Due calls run each frame after the every-frame step, in
/// the order they fall due (ties in the order they were scheduled).
/// </summary>
public sealed class CallScheduler
{
    private readonly GameTime time;
    private readonly List<PendingCall> pending = new();
    private readonly List<PendingCall> due = new();
    private long order;

    public CallScheduler(GameTime time) { this.time = time; }

    /// <summary>Contains a call that fails; without one (a bare scheduler) failures escape.</summary>
    internal BehaviourGuard? Guard { get; init; }

    public IReadOnlyList<PendingCall> Pending => pending;

    public PendingCall Schedule(Behaviour target, string operation, float delay, float? interval)
    {
        ArgumentNullException.ThrowIfNull(target);
        var op = Operations.Find(target.GetType(), operation)
            ?? throw new ArgumentException($"Cannot schedule \"{operation}\" on {target.GetType().Name} ('{target.Object?.Path}'): it has no operation of that name.", nameof(operation));
        if (op.ParameterType != null)
            throw new ArgumentException($"Cannot schedule \"{operation}\" on {target.GetType().Name}: a deferred call takes no argument.", nameof(operation));
        if (interval is <= 0f)
            throw new ArgumentOutOfRangeException(nameof(interval), $"A repeating call of \"{operation}\" needs an interval above 0 (got {interval}).");
        var call = new PendingCall(target, op, time.Now + Math.Max(0f, delay), interval, order++) { Owner = this };
        pending.Add(call);
        return call;
    }

    internal void Drop(PendingCall call) => pending.Remove(call);

    /// <summary>Runs every call due by the current game time. Calls scheduled while running wait for a later frame.</summary>
    internal void RunDue()
    {
        // While game time stands still nothing falls due, not even a call made with no delay.
        if (time.Stopped) return;
        double now = time.Now;
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var c = pending[i];
            if (c.Target.Object == null || c.Target.Object.IsDestroyed || c.Target.Object.Scene == null)
            {
                c.IsPending = false;
                pending.RemoveAt(i);
                continue;
            }
            if (c.Due <= now) due.Add(c);
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var c in due)
        {
            // Cancelled by a call that ran just before it.
            if (!c.IsPending) continue;
            if (c.Interval is float every)
            {
                c.Due += every;
                // A long stall must not fire a burst: skip missed repeats.
                if (c.Due <= now) c.Due = now + every;
                c.Order = order++;
            }
            else
            {
                c.IsPending = false;
                pending.Remove(c);
            }
            if (c.Target.Object.IsDestroyed) continue;
            if (Guard == null) c.Operation.Invoke(c.Target);
            // A repeating call that failed does not come round again.
            else if (!Guard.RunOperation(c.Target, c.Operation, null, BehaviourMoment.DeferredCall))
            {
                c.IsPending = false;
                pending.Remove(c);
            }
        }
        due.Clear();
    }

    internal void DropAllFor(Scene scene)
    {
        pending.RemoveAll(c =>
        {
            bool gone = c.Target.Object?.Scene == scene || c.Target.Object?.Scene == null;
            if (gone) c.IsPending = false;
            return gone;
        });
    }
}
