namespace Ironwake.Engine.Animation;

public enum ParameterKind
{
    /// <summary>Set by code, consumed by the transition it fires.</summary>
    Trigger,
    Bool,
    Float,
}

/// <summary>A named value of a controller that code sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, ParameterKind kind, float defaultValue, int index)
    {
        Name = name; Kind = kind; DefaultValue = defaultValue; Index = index;
    }

    public string Name { get; }
    public ParameterKind Kind { get; }

    /// <summary>The starting value; a bool or trigger is 1 for true.</summary>
    public float DefaultValue { get; }

    internal int Index { get; }
}

public enum ConditionKind
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,

    /// <summary>The bool is false.</summary>
    IfNot,

    /// <summary>The float is greater than the threshold.</summary>
    Greater,

    /// <summary>The float is less than the threshold.</summary>
    Less,
}

/// <summary>One test of a transition; every condition of a transition must hold for it to fire.</summary>
public readonly struct TransitionCondition
{
    internal TransitionCondition(AnimatorParameter parameter, ConditionKind kind, float threshold)
    {
        Parameter = parameter; Kind = kind; Threshold = threshold;
    }

    public AnimatorParameter Parameter { get; }
    public ConditionKind Kind { get; }
    public float Threshold { get; }

    internal bool Holds(float value) => Kind switch
    {
        ConditionKind.If => value != 0f,
        ConditionKind.IfNot => value == 0f,
        ConditionKind.Greater => value > Threshold,
        _ => value < Threshold,
    };

    public override string ToString() => Kind switch
    {
        ConditionKind.If => Parameter.Name,
        ConditionKind.IfNot => "!" + Parameter.Name,
        ConditionKind.Greater => $"{Parameter.Name} > {Threshold}",
        _ => $"{Parameter.Name} < {Threshold}",
    };
}

/// <summary>
/// A way out of a state (or out of any state) into <see cref="To"/>: when all its conditions hold,
/// and, with an exit time, once the state has played that many lengths of its clip (1 = the clip's
/// end). Over <see cref="Duration"/> seconds both states play and their poses blend.
/// </summary>
public sealed class StateTransition
{
    internal StateTransition(AnimationState? from, AnimationState to, TransitionCondition[] conditions, float? exitTime, float duration, bool canTransitionToSelf, int line)
    {
        From = from; To = to; Conditions = conditions; ExitTime = exitTime; Duration = duration;
        CanTransitionToSelf = canTransitionToSelf; Line = line;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public AnimationState? From { get; }
    public AnimationState To { get; }
    public IReadOnlyList<TransitionCondition> Conditions { get; }

    /// <summary>Lengths of the clip the state must have played first; null when the transition does not wait.</summary>
    public float? ExitTime { get; }

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration { get; }

    /// <summary>For a transition from any state: whether it may fire while already in <see cref="To"/>.</summary>
    public bool CanTransitionToSelf { get; }

    internal int Line { get; }

    internal TransitionCondition[] ConditionArray => (TransitionCondition[])Conditions;

    public override string ToString() =>
        $"{From?.Name ?? "any state"} -> {To.Name}" + (Conditions.Count > 0 ? " when " + string.Join(", ", Conditions) : "") +
        (ExitTime is float e ? $" at exit time {e}" : "");
}

/// <summary>What a state runs when it is entered or left: a hook class by name, or an operation on the animated object.</summary>
public sealed class StateHookEntry
{
    internal StateHookEntry(string? hookType, string? operation, bool onEnter, int line)
    {
        HookType = hookType; Operation = operation; OnEnter = onEnter; Line = line;
    }

    /// <summary>The name of a class implementing <see cref="IStateHook"/>; one instance is made per animator.</summary>
    public string? HookType { get; }

    /// <summary>An operation name sent to the animated object's behaviours.</summary>
    public string? Operation { get; }

    /// <summary>For an operation: run on entering (true) or on leaving (false). Hook classes get both.</summary>
    public bool OnEnter { get; }

    public int Line { get; }
}

/// <summary>A state of a controller: the clip it plays (none for an empty state) and its ways out.</summary>
public sealed class AnimationState
{
    internal readonly List<StateTransition> transitions = new();
    internal readonly List<StateHookEntry> hooks = new();

    internal AnimationState(string name, int index, int line)
    {
        Name = name; Index = index; Line = line;
    }

    public string Name { get; }

    /// <summary>Null for an empty state (it is at its end at once).</summary>
    public AnimationClip? Clip { get; internal set; }

    /// <summary>Playback rate of the clip.</summary>
    public float Speed { get; internal set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public AnimatorParameter? SpeedParameter { get; internal set; }

    /// <summary>Tested in order, after the transitions from any state.</summary>
    public IReadOnlyList<StateTransition> Transitions => transitions;

    public IReadOnlyList<StateHookEntry> Hooks => hooks;

    internal int Index { get; }
    internal int Line { get; }

    public override string ToString() => $"state \"{Name}\"";
}

/// <summary>
/// An animation controller asset: parameters, states with clips, transitions and state hooks.
/// It is shared and never changes once loaded; each <see cref="Animator"/> keeps its own playback
/// and parameter values.
/// </summary>
public sealed class AnimationController
{
    internal readonly List<AnimatorParameter> parameters = new();
    internal readonly List<AnimationState> states = new();
    internal readonly List<StateTransition> anyStateTransitions = new();
    internal readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameter> parameterByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationState> stateByName = new(StringComparer.Ordinal);

    internal AnimationController(string name, string file)
    {
        Name = name; File = file;
    }

    public string Name { get; }

    /// <summary>The file it was loaded from, for messages.</summary>
    public string File { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimationState> States => states;
    public IReadOnlyList<StateTransition> AnyStateTransitions => anyStateTransitions;
    public IReadOnlyDictionary<string, AnimationClip> Clips => clips;
    public AnimationState DefaultState { get; internal set; } = null!;

    public AnimatorParameter? FindParameter(string name) => parameterByName.GetValueOrDefault(name);
    public AnimationState? FindState(string name) => stateByName.GetValueOrDefault(name);

    internal AnimatorParameter AddParameter(string name, ParameterKind kind, float defaultValue)
    {
        var p = new AnimatorParameter(name, kind, defaultValue, parameters.Count);
        parameters.Add(p);
        parameterByName[name] = p;
        return p;
    }

    internal AnimationState AddState(string name, int line)
    {
        var s = new AnimationState(name, states.Count, line);
        states.Add(s);
        stateByName[name] = s;
        return s;
    }

    public override string ToString() => $"animation controller \"{Name}\" ({File})";
}
