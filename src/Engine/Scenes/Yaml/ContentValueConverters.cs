using System.Collections.Concurrent;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>Turns what a content file wrote (a scalar, a list or a mapping) into a value of one type.</summary>
public delegate object? ContentValueConverter(ContentReadContext context, ContentNode node);

/// <summary>
/// How content values of module-owned types are read: audio clips by synth name, sprites,
/// meshes, animation controllers. A converter registered for a type also serves the types
/// derived from it; the nearest registration wins. Registration is thread-safe; registering a
/// type again replaces its converter.
/// </summary>
public static class ContentValueConverters
{
    private static readonly ConcurrentDictionary<Type, ContentValueConverter> converters = new();

    static ContentValueConverters() => EngineAssetConverters.RegisterAll();

    public static void Register(Type type, ContentValueConverter converter) => converters[type] = converter;

    public static void Register<T>(Func<ContentReadContext, ContentNode, T?> convert) =>
        converters[typeof(T)] = (ctx, node) => convert(ctx, node);

    public static bool IsRegistered(Type type) => Find(type) != null;

    internal static ContentValueConverter? Find(Type type)
    {
        if (converters.IsEmpty) return null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (converters.TryGetValue(t, out var c)) return c;
        return null;
    }
}

/// <summary>What a converter knows about the value it reads, and the help it gets.</summary>
public sealed class ContentReadContext
{
    private readonly ReadState state;

    internal ContentReadContext(ReadState state, ContentNode node, Type targetType, string where)
    {
        this.state = state;
        Node = node; TargetType = targetType; Where = where;
    }

    public ContentNode Node { get; }

    /// <summary>The type being read (the field's type, or a list's element type).</summary>
    public Type TargetType { get; }

    /// <summary>What is being set, for messages: "AudioSource.Clip".</summary>
    public string Where { get; }

    public string File => Node.File;
    public int Line => Node.Line;

    public ContentFolder Content => state.Folder;

    /// <summary>The content root's full path.</summary>
    public string ContentRoot => state.Folder.Root;

    /// <summary>The object whose component is being read (relative paths start here).</summary>
    public SceneObject Owner => state.Owner;

    /// <summary>A content error at the value being read: throw it.</summary>
    public ContentException Fail(string problem) => new(File, Line, $"{Where}: {problem}");

    public ContentException Fail(ContentNode at, string problem) => new(at.File, at.Line, $"{Where}: {problem}");

    /// <summary>The full path of a file named relative to the content root; refuses a path that leaves it.</summary>
    public string ResolveFile(string relativePath, ContentNode? at = null)
    {
        var full = state.Folder.Resolve(relativePath, out var problem);
        if (full == null) throw Fail(at ?? Node, problem!);
        return full;
    }

    /// <summary>Reads a nested value with the engine's rules (numbers, vectors, references, other converters).</summary>
    public object? Read(Type type, ContentNode node) => ValueReader.Read(type, node, state, Where);

    public T? Read<T>(ContentNode node) => (T?)ValueReader.Read(typeof(T), node, state, Where);

    /// <summary>A value made once per content root and key; use it to cache decoded or synthesised assets.</summary>
    public T Shared<T>(string key, Func<T> create) where T : class => state.Folder.Shared(key, create);
}
