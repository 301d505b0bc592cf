using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ironwake.Engine.Scenes;

/// <summary>
/// Template copies. A copy is a new object tree of new components, each made with its own
/// constructor: its runtime state (caches, handler lists, counters) starts there or in
/// <c>OnCreated</c>, never shared with the template. Only what a file could author is copied
/// over: the objects' names, tags, layers, active flags and transforms, each component's switch,
/// and its authored fields (see <see cref="AuthoredFields"/>). References in those fields that point
/// inside the copied tree (to objects, transforms or components) are remapped to the copy, and
/// references outside it are kept. Lists, arrays, sets and dictionaries are copied, and so is plain
/// data marked <see cref="CopiedWithOwnerAttribute"/>; other references (clips, meshes, assets) are
/// shared.
/// </summary>
public static class ObjectCloner
{
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(source, map, pairs);
        // Every copy exists before any field is copied, so references anywhere in the tree remap.
        foreach (var (from, to) in pairs) CopyAuthored(from, to, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            var cc = Construct(c.GetType());
            cc.CopySwitchFrom(c);
            map[c] = cc;
            pairs.Add((c, cc));
            copy.AddComponent(cc);
        }
        foreach (var child in source.Children)
            copy.AttachChildRaw(CopyTree(child, map, pairs));
        return copy;
    }

    private static Component Construct(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"{type.Name} cannot be copied from a template: it has no constructor without arguments.");
        }
    }

    private static void CopyAuthored(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var m in AuthoredFields.Of(from.GetType()).Members)
        {
            var f = m.Field;
            var value = f.GetValue(from);
            if (value != null && !f.FieldType.IsValueType && value is not string) value = MapValue(value, map);
            f.SetValue(to, value);
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var inside)) return inside;
        switch (value)
        {
            case SceneObject or Component or Transform:
                return value; // points outside the copied tree
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapElement(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : MapElement(e, map));
                return copy;
            }
            default:
            {
                var t = value.GetType();
                if (t.IsDefined(typeof(CopiedWithOwnerAttribute), inherit: true)) return CopyPlain(value, map);
                if (t.IsGenericType)
                {
                    var def = t.GetGenericTypeDefinition();
                    if (def == typeof(HashSet<>) || def == typeof(Dictionary<,>) || def == typeof(Queue<>) || def == typeof(Stack<>))
                        return CopyCollection(value, t, def);
                }
                return value;
            }
        }
    }

    private static object MapElement(object e, Dictionary<object, object> map)
    {
        if (map.TryGetValue(e, out var inside)) return inside;
        return e.GetType().IsDefined(typeof(CopiedWithOwnerAttribute), inherit: true) ? CopyPlain(e, map) : e;
    }

    /// <summary>A memberwise copy of a plain data object whose own references are remapped in turn.</summary>
    private static object CopyPlain(object value, Dictionary<object, object> map)
    {
        var copy = memberwiseClone.Invoke(value, null)!;
        map[value] = copy;
        foreach (var f in PlainFieldsOf(value.GetType()))
        {
            var v = f.GetValue(copy);
            if (v == null) continue;
            var mapped = MapValue(v, map);
            if (!ReferenceEquals(mapped, v)) f.SetValue(copy, mapped);
        }
        return copy;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> plainFieldCache = new();

    private static FieldInfo[] PlainFieldsOf(Type type) => plainFieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
        return list.ToArray();
    });

    private static object CopyCollection(object value, Type t, Type def)
    {
        if (def == typeof(Stack<>))
        {
            // A stack enumerates top first; rebuild it in the same order.
            var items = ((IEnumerable)value).Cast<object>().Reverse().ToArray();
            var copy = Activator.CreateInstance(t)!;
            var push = t.GetMethod("Push")!;
            foreach (var i in items) push.Invoke(copy, new[] { i });
            return copy;
        }
        // HashSet, Dictionary and Queue all have a constructor taking the original.
        var comparerCtor = def == typeof(Queue<>) ? null : t.GetProperty("Comparer");
        if (comparerCtor != null)
        {
            var enumerableType = def == typeof(Dictionary<,>)
                ? typeof(IDictionary<,>).MakeGenericType(t.GetGenericArguments())
                : typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments());
            var comparerType = comparerCtor.PropertyType;
            var ctor = t.GetConstructor(new[] { enumerableType, comparerType });
            if (ctor != null) return ctor.Invoke(new[] { value, comparerCtor.GetValue(value) });
        }
        var plain = t.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()) });
        return plain != null ? plain.Invoke(new[] { value }) : value;
    }
}
