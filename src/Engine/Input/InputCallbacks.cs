using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Input;

/// <summary>One scene-authored link from an input action to an operation: "Jump" calls Jump on the player.</summary>
[CopiedWithOwner]
public sealed class InputCallback
{
    /// <summary>The action's name in content/input.yaml.</summary>
    public string Action = "";

    /// <summary>The object whose behaviours run the operation; unset means the object carrying the list.</summary>
    public SceneObject? Target;

    /// <summary>An operation taking the action's context (or a 2D value, a bool, or nothing).</summary>
    public string Operation = "";
}

/// <summary>
/// Binds input actions to operations by name from a scene file. Each call runs in every phase
/// of its action; the operation reads the context's phase to decide what to do.
/// </summary>
public sealed class InputCallbacks : Component
{
    public List<InputCallback> Calls = new();
}

/// <summary>
/// An operation bound by name, resolved to direct delegates on the target's behaviours so a
/// dispatch costs a delegate call and no allocation. It resolves again when the target's
/// components change.
/// </summary>
internal sealed class ContextCall
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly List<Behaviour> owners = new();
    private readonly List<Action<InputActionContext>> handlers = new();
    private int resolvedComponentCount = -1;

    public ContextCall(OperationBinding binding, object? owner)
    {
        Binding = binding;
        Owner = owner;
    }

    public OperationBinding Binding { get; }

    /// <summary>What registered the call (an <see cref="InputCallbacks"/> component), so it can be removed with it.</summary>
    public object? Owner { get; }

    public bool IsDead => Binding.Target == null || Binding.Target.IsDestroyed;

    /// <summary>How many behaviours on the target have the operation (resolving first).</summary>
    public int HandlerCount
    {
        get { EnsureResolved(); return handlers.Count; }
    }

    public void Invoke(InputActionContext ctx, BehaviourGuard? guard)
    {
        var target = Binding.Target;
        if (target == null || target.IsDestroyed) return;
        EnsureResolved();
        for (int i = 0; i < handlers.Count; i++)
        {
            if (!owners[i].IsActiveAndEnabled) continue;
            if (guard != null) guard.Run(owners[i], target, BehaviourMoment.InputCallback, handlers[i], ctx, Binding.Operation);
            else handlers[i](ctx);
        }
    }

    private void EnsureResolved()
    {
        var target = Binding.Target;
        if (target == null) return;
        if (target.Components.Count == resolvedComponentCount) return;
        resolvedComponentCount = target.Components.Count;
        owners.Clear();
        handlers.Clear();
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b) continue;
            var m = Find(b.GetType(), Binding.Operation);
            if (m == null) continue;
            owners.Add(b);
            handlers.Add(MakeHandler(m, b));
        }
    }

    /// <summary>The operation on <paramref name="type"/> or a base: one taking the context is preferred, then a 2D value, a bool, nothing.</summary>
    internal static MethodInfo? Find(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                int rank = ps.Length switch
                {
                    0 => 3,
                    1 when ps[0].ParameterType == typeof(InputActionContext) => 0,
                    1 when ps[0].ParameterType == typeof(Vector2) => 1,
                    1 when ps[0].ParameterType == typeof(bool) => 2,
                    _ => int.MaxValue,
                };
                if (rank < bestRank) { best = m; bestRank = rank; }
            }
        return best;
    });

    private static Action<InputActionContext> MakeHandler(MethodInfo m, Behaviour target)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0)
        {
            var a = m.CreateDelegate<Action>(target);
            return _ => a();
        }
        var pt = ps[0].ParameterType;
        if (pt == typeof(InputActionContext)) return m.CreateDelegate<Action<InputActionContext>>(target);
        if (pt == typeof(Vector2))
        {
            var a = m.CreateDelegate<Action<Vector2>>(target);
            return ctx => a(ctx.Value);
        }
        var flag = m.CreateDelegate<Action<bool>>(target);
        return ctx => flag(ctx.Pressed);
    }
}
