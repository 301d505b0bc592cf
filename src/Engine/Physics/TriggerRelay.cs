using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Runs operations on other objects when something enters or leaves this object's trigger, so
/// content can wire a trigger to a lamp, a door or a sound with no code of its own:
/// <code>
/// - TriggerRelay:
///     Tags: [Player]
///     OnEnter: [{ Target: Porch Lamp, Operation: TurnOn }]
///     OnLeave: [{ Target: Porch Lamp, Operation: TurnOff }]
/// </code>
/// Only colliders whose object carries one of <see cref="Tags"/> count (any object when the list
/// is empty). With <see cref="FirstInLastOut"/> the enter operations run only when the first of
/// them comes in and the leave operations when the last has gone (a door that stays open while
/// anyone stands in it); otherwise they run for each one. With <see cref="Once"/> the enter
/// operations run only the first time. With <see cref="PassVisitor"/> a binding written without an
/// argument gets the object that came in or went out (an operation taking a scene object, its
/// transform or one of its components).
/// </summary>
public sealed class TriggerRelay : Behaviour
{
    public List<string> Tags = new();
    public List<OperationBinding> OnEnter = new();
    public List<OperationBinding> OnLeave = new();
    public bool FirstInLastOut;
    public bool Once;
    public bool PassVisitor;

    private int inside;
    private bool fired;

    /// <summary>How many counted colliders are inside now.</summary>
    public int Inside => inside;

    protected internal override void OnTriggerEntered(Collider other)
    {
        if (!Counts(other)) return;
        inside++;
        if (FirstInLastOut && inside > 1) return;
        if (Once && fired) return;
        fired = true;
        Run(OnEnter, other, BehaviourMoment.TriggerEntered);
    }

    protected internal override void OnTriggerLeft(Collider other)
    {
        if (!Counts(other)) return;
        inside = Math.Max(0, inside - 1);
        if (FirstInLastOut && inside > 0) return;
        Run(OnLeave, other, BehaviourMoment.TriggerLeft);
    }

    private bool Counts(Collider other)
    {
        if (Tags.Count == 0) return true;
        var tag = other.Object?.Tag;
        for (int i = 0; i < Tags.Count; i++)
            if (string.Equals(Tags[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Run(List<OperationBinding> bindings, Collider visitor, BehaviourMoment moment)
    {
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            b.Invoke(PassVisitor && b.Argument == null ? visitor.Object : null, moment);
        }
    }
}
