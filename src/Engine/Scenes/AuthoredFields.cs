using System.Collections.Concurrent;
using System.Reflection;

namespace Ironwake.Engine.Scenes;

/// <summary>
/// The members a scene or template file may set on a type, which are also what a template copy
/// takes over from its template: public instance fields (unless marked
/// <see cref="NotAuthoredAttribute"/>) and non-public ones marked <see cref="AuthoredAttribute"/>,
/// declared on the type or its bases. A field declared again in a derived type hides the base one.
/// Content names them in any case (<c>rail</c> or <c>Rail</c>), so two of them whose names differ
/// only in case cannot be told apart and make the type unusable in content.
/// </summary>
internal static class AuthoredFields
{
    /// <summary>One authored field, and the property of the same name (any case) that guards its value, if there is one.</summary>
    public sealed class Member
    {
        internal Member(FieldInfo field, PropertyInfo? property) { Field = field; Property = property; }

        public FieldInfo Field { get; }

        /// <summary>A settable property named like the field (<c>Volume</c> for <c>volume</c>): content values go through its setter, so they are checked as code's are.</summary>
        public PropertyInfo? Property { get; }

        public string Name => Field.Name;
        public Type Type => Field.FieldType;

        /// <summary>Sets a value read from content: through the property's setter when there is one.</summary>
        public void SetFromContent(object target, object? value)
        {
            if (Property != null) Property.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
            else Field.SetValue(target, value);
        }
    }

    public sealed class Table
    {
        internal Table(Dictionary<string, Member> byName, List<Member> members, string? clash)
        {
            ByName = byName; Members = members; Clash = clash;
            Names = members.Select(m => m.Name).ToArray();
        }

        /// <summary>Members by name, in any case.</summary>
        public IReadOnlyDictionary<string, Member> ByName { get; }
        public IReadOnlyList<Member> Members { get; }
        public IReadOnlyList<string> Names { get; }

        /// <summary>Two members whose names differ only in case ("'speed' and 'Speed'"), or null.</summary>
        public string? Clash { get; }
    }

    private static readonly ConcurrentDictionary<Type, Table> cache = new();

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static Table Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var byName = new Dictionary<string, Member>(StringComparer.OrdinalIgnoreCase);
        var exact = new HashSet<string>(StringComparer.Ordinal);
        var members = new List<Member>();
        string? clash = null;
        List<PropertyInfo>? properties = null;
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(Declared))
            {
                bool authored = f.IsPublic
                    ? f.GetCustomAttribute<NotAuthoredAttribute>() == null
                    : f.GetCustomAttribute<AuthoredAttribute>() != null;
                if (!authored || f.IsStatic || !exact.Add(f.Name)) continue;
                if (byName.TryGetValue(f.Name, out var other))
                {
                    clash ??= $"'{other.Name}' and '{f.Name}'";
                    continue;
                }
                var m = new Member(f, GuardingProperty(properties ??= PropertiesOf(t), f));
                byName[f.Name] = m;
                members.Add(m);
            }
        return new Table(byName, members, clash);
    });

    // The type's own properties first, then its bases'. Read once per type: a compiled-ahead
    // program decodes every name of every listing again, and types have dozens of fields.
    private static List<PropertyInfo> PropertiesOf(Type type)
    {
        var all = new List<PropertyInfo>();
        for (var x = type; x != null && x != typeof(object); x = x.BaseType) all.AddRange(x.GetProperties(Declared));
        return all;
    }

    private static PropertyInfo? GuardingProperty(List<PropertyInfo> properties, FieldInfo field)
    {
        foreach (var p in properties)
        {
            if (p.Name == field.Name || !p.Name.Equals(field.Name, StringComparison.OrdinalIgnoreCase)) continue;
            if (p.PropertyType != field.FieldType || p.GetIndexParameters().Length > 0) continue;
            if (p.SetMethod is { IsStatic: false } && p.SetMethod.IsPublic) return p;
        }
        return null;
    }
}
