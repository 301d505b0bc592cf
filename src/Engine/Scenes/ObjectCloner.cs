using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ironwake.Engine.Scenes;

/// <summary>
/// Deep copies of object trees. Every object and component is copied; references that point
/// inside the copied tree (to objects, transforms or components) are remapped to the copy, and
/// references outside it are kept. Lists, arrays, sets and dictionaries are copied so the copy
/// never shares mutable state with its template; other reference fields (clips, meshes, assets)
/// are shared.
/// </summary>
public static class ObjectCloner
{
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        // Remapping can add copies of plain data to the map: walk a snapshot of the components.
        var copies = map.Values.OfType<Component>().ToArray();
        foreach (var c in copies) Remap(c, map);
        foreach (var c in copies) c.OnCloned();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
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
            var cc = (Component)memberwiseClone.Invoke(c, null)!;
            cc.Object = null!;
            if (cc is Behaviour b)
            {
                b.created = false;
                b.firstFrameDone = false;
                b.destroyedCalled = false;
            }
            map[c] = cc;
            copy.AddComponent(cc);
        }
        foreach (var child in source.Children)
            copy.AttachChildRaw(CopyTree(child, map));
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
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
