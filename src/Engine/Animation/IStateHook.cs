using System.Collections.Concurrent;
using System.Reflection;

namespace Ironwake.Engine.Animation;

/// <summary>
/// Code that runs when an animation state is entered or left. A controller file attaches a hook
/// class to a state by its class name (<c>hooks: [AttackFinished]</c>); each animator gets its own
/// instance, made with the parameterless constructor. Code can attach an instance with
/// <see cref="Animator.AddStateHook"/>. A state is left when the transition out of it has finished
/// blending, whatever took the animator out: its own transition, one from any state, or
/// <see cref="Animator.Play"/>.
/// </summary>
public interface IStateHook
{
    void OnStateEntered(Animator animator, AnimationState state) { }

    void OnStateExited(Animator animator, AnimationState state) { }
}

/// <summary>Finds hook classes named in controller files among the loaded assemblies.</summary>
public static class StateHookTypes
{
    private static readonly ConcurrentDictionary<string, Type> found = new(StringComparer.Ordinal);

    /// <summary>
    /// The class implementing <see cref="IStateHook"/> whose name (or full name) is <paramref name="name"/>,
    /// or null with a reason when there is none or more than one.
    /// </summary>
    public static Type? Resolve(string name, out string? problem)
    {
        problem = null;
        if (found.TryGetValue(name, out var known)) return known;
        var matches = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsInterface || !typeof(IStateHook).IsAssignableFrom(t)) continue;
                if (t.Name == name || t.FullName == name) matches.Add(t);
            }
        }
        if (matches.Count == 0)
        {
            problem = $"no hook class named \"{name}\" (a class implementing IStateHook) is loaded";
            return null;
        }
        if (matches.Count > 1)
        {
            problem = $"the hook name \"{name}\" is ambiguous: {string.Join(", ", matches.Select(m => m.FullName))}; use the full name";
            return null;
        }
        var type = matches[0];
        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            problem = $"the hook class {type.FullName} has no parameterless constructor";
            return null;
        }
        found[name] = type;
        return type;
    }
}
