using System.Reflection;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// The component types content files can name, by short type name ("RailMover") or full name
/// when two assemblies use the same short name. The engine's own assembly is known from the
/// start; the host registers the game's assembly (and tests their own) with one call each.
/// Registering is thread-safe and registering twice does nothing.
/// </summary>
public static class ContentTypes
{
    private static readonly object gate = new();
    private static readonly HashSet<Assembly> assemblies = new();
    private static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    static ContentTypes() => Register(typeof(Component).Assembly);

    // Components that content once named and that are gone, with what to write instead: a scene
    // still naming one is told so at its line rather than offered a near-miss spelling.
    private static readonly Dictionary<string, string> retired = new(StringComparer.Ordinal)
    {
        ["InputCallbacks"] = "scenes no longer bind input actions to operations; the behaviour that handles the keys listens to its actions itself (place that behaviour on the object instead)",
    };

    /// <summary>Makes every concrete component type of <paramref name="assembly"/> nameable in content.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            foreach (var t in LoadableTypes(assembly))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                var full = t.FullName?.Replace('+', '.');
                if (full != null && full != t.Name) Add(full, t);
            }
        }
    }

    public static void Register(params Assembly[] list)
    {
        foreach (var a in list) Register(a);
    }

    public static IReadOnlyList<Assembly> Assemblies
    {
        get { lock (gate) return assemblies.ToArray(); }
    }

    /// <summary>Every short component name known, for help in messages.</summary>
    public static IReadOnlyList<string> ShortNames
    {
        get { lock (gate) return byName.Keys.Where(k => !k.Contains('.')).Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>The component type named <paramref name="name"/>, or a content error at <paramref name="at"/> saying why not.</summary>
    public static Type FindComponent(string name, ContentNode at)
    {
        List<Type>? found;
        lock (gate) byName.TryGetValue(name, out found);
        if (found == null || found.Count == 0)
        {
            if (retired.TryGetValue(name, out var instead)) throw at.Error($"component '{name}' no longer exists: {instead}");
            var hint = Suggestions.Closest(name, ShortNames);
            throw at.Error($"unknown component '{name}'" + (hint != null ? $" (did you mean '{hint}'?)" : " (no registered assembly has a component of that name)"));
        }
        if (found.Count > 1)
            throw at.Error($"component name '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName!.Replace('+', '.')))}; write the full name");
        return found[0];
    }

    private static void Add(string name, Type t)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t != null)!;
        }
    }
}
