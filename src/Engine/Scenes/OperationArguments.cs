using System.Reflection;

namespace Ironwake.Engine.Scenes;

/// <summary>
/// Checks a call by name against what the operation takes, before it runs: an operation that
/// needs a value must be given one (it would otherwise run with 0 or an empty text, silently),
/// and one that takes none must not be given one (the value would be dropped without a word).
/// </summary>
public static class OperationArguments
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// What is wrong with calling <paramref name="operation"/> on the behaviours of
    /// <paramref name="target"/> with an argument or without one; null when the call fits (or no
    /// behaviour has the operation: the caller reports that itself).
    /// </summary>
    public static string? Problem(SceneObject target, string operation, bool hasArgument)
    {
        bool any = false, takesNone = false, takesOne = false;
        Type? needed = null;
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b) continue;
            for (var t = b.GetType(); t != null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != operation || m.IsGenericMethodDefinition) continue;
                    int n = m.GetParameters().Length;
                    if (n == 0) { any = true; takesNone = true; }
                    else if (n == 1) { any = true; takesOne = true; needed ??= m.GetParameters()[0].ParameterType; }
                }
        }
        if (!any) return null;
        if (hasArgument && !takesOne) return $"\"{operation}\" takes no argument, but one is given";
        if (!hasArgument && !takesNone) return $"\"{operation}\" needs an argument ({Describe(needed!)}), but none is given";
        return null;
    }

    private static string Describe(Type t)
    {
        if (t == typeof(int) || t == typeof(long) || t == typeof(short)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        return $"a {t.Name}";
    }
}
