using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ironwake.Engine.Scenes;

/// <summary>
/// An operation of a behaviour that can be called by its exact name: by a deferred call, a
/// message, a UI control, an input action or an animation event. It takes no argument or one of
/// a simple type (string, int, float, bool, enum), a vector, a scene object (or its transform or
/// one of its components) or a context object. Content writes a vector as "5 0 5" or 5,0,5 and an
/// object as its path in the scene ("Yard/Gate").
/// </summary>
public sealed class Operation
{
    private readonly MethodInfo method;

    internal Operation(MethodInfo method)
    {
        this.method = method;
        var ps = method.GetParameters();
        ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
    }

    public string Name => method.Name;
    public Type DeclaringType => method.DeclaringType!;

    /// <summary>The one parameter's type, or null when it takes none.</summary>
    public Type? ParameterType { get; }

    /// <summary>Runs the operation; what it throws comes out as thrown, not wrapped by reflection.</summary>
    public void Invoke(object target, object? argument = null) => InvokePrepared(target, Prepare(argument, (target as Component)?.Object));

    /// <summary>
    /// The argument list for a call: a text argument is turned into the parameter's type here, so
    /// a bad argument (a typo in a replay line) is the caller's error, not the behaviour's. Object
    /// paths are looked up in the scene of <paramref name="context"/> (the object called).
    /// </summary>
    public object?[]? Prepare(object? argument, SceneObject? context = null) =>
        ParameterType == null ? null : new[] { Convert(argument, ParameterType, context) };

    public void InvokePrepared(object target, object?[]? arguments) =>
        method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);

    /// <summary>Turns a text argument from content (a UI binding, a replay line) into the parameter's type.</summary>
    private static object? Convert(object? argument, Type type, SceneObject? context)
    {
        if (argument == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(argument)) return argument;
        // An object handed on (a trigger's visitor) to an operation that takes its transform or a component of it.
        if (argument is SceneObject given && (type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)))
            return type == typeof(Transform) ? given.Transform : ComponentOf(given, type, given.Path);
        if (argument is string s)
        {
            if (type == typeof(Vector3)) return TryParseVector(s, out var v) ? v
                : throw new FormatException($"\"{s}\" is not a vector: write three numbers, as \"5 0 5\" or 5,0,5.");
            if (type == typeof(Vector2)) return TryParseVector2(s, out var v2) ? v2
                : throw new FormatException($"\"{s}\" is not a 2D vector: write two numbers, as \"5 0\" or 5,0.");
            if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
                return FindObject(s, type, context);
            if (type == typeof(int)) return int.Parse(s, CultureInfo.InvariantCulture);
            if (type == typeof(float)) return float.Parse(s, CultureInfo.InvariantCulture);
            if (type == typeof(double)) return double.Parse(s, CultureInfo.InvariantCulture);
            if (type == typeof(bool)) return bool.Parse(s);
            if (type.IsEnum) return Enum.Parse(type, s, ignoreCase: true);
        }
        return System.Convert.ChangeType(argument, type, CultureInfo.InvariantCulture);
    }

    /// <summary>Three numbers apart by spaces or commas: "5 0 5", "5,0,5", "5, 0, 5".</summary>
    public static bool TryParseVector(string text, out Vector3 value)
    {
        value = default;
        Span<float> n = stackalloc float[3];
        if (!TryParseNumbers(text, n)) return false;
        value = new Vector3(n[0], n[1], n[2]);
        return true;
    }

    private static bool TryParseVector2(string text, out Vector2 value)
    {
        value = default;
        Span<float> n = stackalloc float[2];
        if (!TryParseNumbers(text, n)) return false;
        value = new Vector2(n[0], n[1]);
        return true;
    }

    private static bool TryParseNumbers(string text, Span<float> into)
    {
        var parts = text.Split(new[] { ' ', ',', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != into.Length) return false;
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out into[i]) || !float.IsFinite(into[i])) return false;
        return true;
    }

    private static object FindObject(string path, Type type, SceneObject? context)
    {
        var scene = context?.Scene ?? throw new InvalidOperationException($"cannot look up the object \"{path}\": the call has no scene");
        var o = scene.FindByPath(path) ?? throw new ArgumentException($"there is no object \"{path}\" in scene \"{scene.Name}\".");
        if (type == typeof(SceneObject)) return o;
        if (type == typeof(Transform)) return o.Transform;
        return ComponentOf(o, type, path);
    }

    private static Component ComponentOf(SceneObject o, Type type, string path)
    {
        foreach (var c in o.Components)
            if (type.IsInstanceOfType(c)) return c;
        throw new ArgumentException($"the object \"{path}\" has no {type.Name}.");
    }
}

/// <summary>Looks operations up by name, once per type and name.</summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string, bool), Operation?> cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The operation named <paramref name="name"/> on <paramref name="type"/> or its bases; with <paramref name="withArgument"/>, one taking a single parameter is preferred.</summary>
    public static Operation? Find(Type type, string name, bool withArgument = false) =>
        cache.GetOrAdd((type, name, withArgument), key => Resolve(key.Item1, key.Item2, key.Item3));

    public static Operation Require(Type type, string name, bool withArgument = false) =>
        Find(type, name, withArgument)
        ?? throw new MissingMethodException($"{type.Name} has no operation named \"{name}\" (an operation is a method taking no argument or one).");

    private static Operation? Resolve(Type type, string name, bool withArgument)
    {
        MethodInfo? none = null, one = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0) none ??= m;
                else if (n == 1) one ??= m;
            }
        }
        var pick = withArgument ? (one ?? none) : (none ?? one);
        return pick == null ? null : new Operation(pick);
    }
}
