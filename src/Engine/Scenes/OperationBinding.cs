namespace Ironwake.Engine.Scenes;

/// <summary>
/// "Run this operation on that object": what a UI control, an input action or a replay's call
/// line invokes. Scenes author it as a target object path, an operation name and an optional
/// argument. Every behaviour on the target that has the operation runs it.
/// </summary>
[CopiedWithOwner]
public sealed class OperationBinding
{
    public SceneObject? Target;
    public string Operation = "";
    public string? Argument;

    public OperationBinding() { }

    public OperationBinding(SceneObject? target, string operation, string? argument = null)
    {
        Target = target; Operation = operation; Argument = argument;
    }

    /// <summary>Runs the operation; returns how many behaviours ran it (0 when the target is gone or has no such operation, -1 when it needs an argument none gave).</summary>
    public int Invoke(object? argumentOverride = null, BehaviourMoment moment = BehaviourMoment.UiBinding)
    {
        if (Target == null || Target.IsDestroyed || Operation.Length == 0) return 0;
        var argument = argumentOverride ?? Argument;
        // Run without the value it needs, the operation would get 0 or an empty text, silently.
        if (argument == null && OperationArguments.Problem(Target, Operation, hasArgument: false) is { } missing)
        {
            Target.Scene?.Host?.Log.Error($"The binding {this}: {missing}; the call is not made.");
            return -1;
        }
        return Target.SendMessage(Operation, argument, moment);
    }

    public override string ToString() => $"{Target?.Path ?? "(none)"}.{Operation}({Argument})";
}
