using System.Reflection;
using System.Runtime.ExceptionServices;
using Ironwake.Engine.Physics;

namespace Ironwake.Engine.Scenes;

/// <summary>Every moment in which the engine calls into a behaviour's code.</summary>
public enum BehaviourMoment
{
    Created,
    FirstFrame,
    FixedStep,
    Frame,
    TriggerEntered,
    TriggerLeft,
    Activated,
    Deactivated,
    Destroyed,
    Routine,
    DeferredCall,
    AnimationEvent,
    StateHook,
    InputCallback,
    UiBinding,
    Message,
}

/// <summary>
/// The one place where a behaviour's failure is handled, whatever moment it failed in: the error
/// is logged once with the object's path and the moment, the behaviour is switched off, and the
/// frame goes on. A faulty door script must never take the frame, or the game, down with it.
/// Hosts made for tests can ask for the exception to be rethrown instead.
/// </summary>
public sealed class BehaviourGuard
{
    private readonly Hosting.GameHost host;

    internal BehaviourGuard(Hosting.GameHost host) { this.host = host; }

    /// <summary>Whether failures escape (tests) instead of being contained.</summary>
    public bool Rethrow => host.Options.RethrowBehaviourErrors;

    /// <summary>How many failures were contained since the host started.</summary>
    public int FailureCount { get; private set; }

    /// <summary>Raised after a failure was contained (the scene loader uses it to call off a load).</summary>
    internal event Action<Behaviour?, BehaviourMoment>? Failed;

    /// <summary>Runs one lifecycle moment of <paramref name="b"/>. Returns false when it failed.</summary>
    internal bool Run(Behaviour b, BehaviourMoment moment)
    {
        try
        {
            Call(b, moment);
            return true;
        }
        catch (Exception ex) when (!Rethrow)
        {
            Contain(b, b.Object, moment, ex, null);
            return false;
        }
    }

    /// <summary>The lifecycle call itself, unguarded.</summary>
    internal static void Call(Behaviour b, BehaviourMoment moment)
    {
        switch (moment)
        {
            case BehaviourMoment.Created: b.OnCreated(); break;
            case BehaviourMoment.FirstFrame: b.OnFirstFrame(); break;
            case BehaviourMoment.FixedStep: b.OnFixedStep(); break;
            case BehaviourMoment.Frame: b.OnFrame(); break;
            case BehaviourMoment.Activated: b.OnActivated(); break;
            case BehaviourMoment.Deactivated: b.OnDeactivated(); break;
            case BehaviourMoment.Destroyed: b.OnDestroyed(); break;
            default: throw new ArgumentOutOfRangeException(nameof(moment), moment, "not a lifecycle moment");
        }
    }

    /// <summary>Tells a trigger's behaviour that a collider entered or left it.</summary>
    internal bool RunTrigger(Behaviour b, Collider other, bool entered)
    {
        try
        {
            if (entered) b.OnTriggerEntered(other); else b.OnTriggerLeft(other);
            return true;
        }
        catch (Exception ex) when (!Rethrow)
        {
            Contain(b, b.Object, entered ? BehaviourMoment.TriggerEntered : BehaviourMoment.TriggerLeft, ex, $"'{other.Object?.Path}'");
            return false;
        }
    }

    /// <summary>Runs an operation of <paramref name="b"/> by name (a deferred call, a message, a binding).</summary>
    public bool RunOperation(Behaviour b, Operation operation, object? argument, BehaviourMoment moment)
    {
        var arguments = operation.Prepare(argument, b.Object);
        try
        {
            operation.InvokePrepared(b, arguments);
            return true;
        }
        catch (Exception ex) when (!Rethrow)
        {
            Contain(b, b.Object, moment, ex, operation.Name);
            return false;
        }
    }

    /// <summary>
    /// Runs code on behalf of <paramref name="owner"/> (an input handler, a state hook): when it
    /// fails the owner, if it is a behaviour, is switched off. Returns false when it failed.
    /// </summary>
    public bool Run<T>(object? owner, SceneObject? on, BehaviourMoment moment, Action<T> call, T argument, string? detail = null)
    {
        try
        {
            call(argument);
            return true;
        }
        catch (Exception ex) when (!Rethrow)
        {
            Contain(owner as Behaviour, on ?? (owner as Component)?.Object, moment, ex, detail);
            return false;
        }
    }

    /// <summary>Advances a routine one step; a routine that fails ends there.</summary>
    internal bool Advance(Behaviour owner, IEnumerator<Timing.RoutineWait> body, out bool more)
    {
        try
        {
            more = body.MoveNext();
            return true;
        }
        catch (Exception ex) when (!Rethrow)
        {
            more = false;
            Contain(owner, owner.Object, BehaviourMoment.Routine, ex, null);
            return false;
        }
    }

    /// <summary>Contains a failure caught elsewhere (a callback that cannot go through <see cref="Run{T}"/>).</summary>
    public void Report(object? owner, SceneObject? on, BehaviourMoment moment, Exception ex, string? detail = null)
    {
        if (Rethrow) ExceptionDispatchInfo.Capture(Unwrap(ex)).Throw();
        Contain(owner as Behaviour, on ?? (owner as Component)?.Object, moment, ex, detail);
    }

    private void Contain(Behaviour? b, SceneObject? on, BehaviourMoment moment, Exception ex, string? detail)
    {
        FailureCount++;
        ex = Unwrap(ex);
        // Once per behaviour and moment: a switched-off behaviour that is switched on again and
        // fails the same way is not worth another page of log.
        bool first = b == null || (b.failedMoments & (1 << (int)moment)) == 0;
        if (b != null)
        {
            b.failedMoments |= 1 << (int)moment;
            b.Enabled = false;
        }
        if (first)
        {
            string who = b != null ? b.GetType().Name : "code";
            string where = on != null ? $" on '{on.Path}'" : "";
            string what = Describe(moment, detail);
            string after = b != null ? "; it was switched off" : "";
            host.Log.Error($"{who}{where} failed {what}{after}: {ex}");
        }
        Failed?.Invoke(b, moment);
    }

    private static string Describe(BehaviourMoment moment, string? detail) => moment switch
    {
        BehaviourMoment.Created => "when created",
        BehaviourMoment.FirstFrame => "in its first frame",
        BehaviourMoment.FixedStep => "in its fixed step",
        BehaviourMoment.Frame => "in its frame step",
        BehaviourMoment.TriggerEntered => $"when {detail ?? "a collider"} entered its trigger",
        BehaviourMoment.TriggerLeft => $"when {detail ?? "a collider"} left its trigger",
        BehaviourMoment.Activated => "when switched on",
        BehaviourMoment.Deactivated => "when switched off",
        BehaviourMoment.Destroyed => "when destroyed",
        BehaviourMoment.Routine => "in a routine",
        BehaviourMoment.DeferredCall => $"in the deferred call {detail}",
        BehaviourMoment.AnimationEvent => $"in the animation event {detail}",
        BehaviourMoment.StateHook => $"in the state hook {detail}",
        BehaviourMoment.InputCallback => $"in the input callback {detail}",
        BehaviourMoment.UiBinding => $"in the UI binding {detail}",
        _ => $"in the operation {detail}",
    };

    private static Exception Unwrap(Exception ex) =>
        ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
}
