using System.Collections.Concurrent;
using System.Reflection;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// The fields content may set on a type: public instance fields (unless marked
/// <see cref="NotAuthoredAttribute"/>) and non-public ones marked <see cref="AuthoredAttribute"/>,
/// declared on the type or its bases. A field declared again in a derived type hides the base one.
/// </summary>
internal static class ContentFields
{
    public sealed record Table(IReadOnlyDictionary<string, FieldInfo> ByName, IReadOnlyList<string> Names);

    private static readonly ConcurrentDictionary<Type, Table> cache = new();

    public static Table Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var names = new List<string>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool authored = f.IsPublic
                    ? f.GetCustomAttribute<NotAuthoredAttribute>() == null
                    : f.GetCustomAttribute<AuthoredAttribute>() != null;
                if (!authored || byName.ContainsKey(f.Name)) continue;
                byName[f.Name] = f;
                names.Add(f.Name);
            }
        return new Table(byName, names);
    });
}
