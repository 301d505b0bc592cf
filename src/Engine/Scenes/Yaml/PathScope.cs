namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// Where object paths written in one file resolve: the scene's roots, or the tree of one
/// template as the template wrote it. Paths are absolute from a root ("Player/Camera Container")
/// or relative to the object holding the field ("./Torch", "../Door", "." for itself).
/// A path two objects share is an error only when something refers to it.
/// </summary>
internal sealed class PathScope
{
    private readonly Dictionary<string, List<SceneObject>> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> pathOf = new(ReferenceEqualityComparer.Instance);
    private readonly BuildSession session;

    public PathScope(string label, BuildSession session)
    {
        Label = label;
        this.session = session;
    }

    /// <summary>"scene 'Main Menu'" or "template 'Items/KEY'", for messages.</summary>
    public string Label { get; }

    /// <summary>Records every object of the tree under its current path.</summary>
    public void AddTree(SceneObject root) => Add(root, root.Name);

    private void Add(SceneObject o, string path)
    {
        pathOf[o] = path;
        if (!byPath.TryGetValue(path, out var list)) byPath[path] = list = new List<SceneObject>(1);
        list.Add(o);
        foreach (var c in o.Children) Add(c, path + "/" + c.Name);
    }

    public string? PathOf(SceneObject o) => pathOf.TryGetValue(o, out var p) ? p : null;

    /// <summary>The one object at <paramref name="path"/>, seen from <paramref name="owner"/>, or a content error at <paramref name="at"/>.</summary>
    public SceneObject Resolve(string path, SceneObject owner, ContentNode at, string where)
    {
        var full = Absolute(path, owner, at, where);
        if (!byPath.TryGetValue(full, out var found) || found.Count == 0)
        {
            var hint = Suggestions.Closest(full, byPath.Keys);
            throw at.Error($"{where}: no object at '{path}' in {Label}" + (hint != null ? $" (did you mean '{hint}'?)" : ""));
        }
        if (found.Count > 1)
            throw at.Error($"{where}: path '{path}' is ambiguous in {Label}: {found.Count} objects have it ({string.Join(", ", found.Select(session.OriginOf))}); give them different names");
        return found[0];
    }

    /// <summary>An object below <paramref name="root"/> by a path relative to it, using the names this scope recorded.</summary>
    public SceneObject ResolveBelow(SceneObject root, string relative, ContentNode at, string where)
    {
        var rootPath = PathOf(root) ?? throw at.Error($"{where}: '{root.Name}' is not in {Label}");
        return Resolve(rootPath + "/" + relative, root, at, where);
    }

    private string Absolute(string path, SceneObject owner, ContentNode at, string where)
    {
        path = path.Trim();
        if (path.Length == 0) throw at.Error($"{where}: the object path is empty");
        if (path != "." && path != ".." && !path.StartsWith("./", StringComparison.Ordinal) && !path.StartsWith("../", StringComparison.Ordinal))
            return path.Trim('/');
        var start = PathOf(owner) ?? throw at.Error($"{where}: a relative path needs an object in {Label} to start from");
        var parts = new List<string>(start.Split('/'));
        foreach (var part in path.Split('/'))
        {
            if (part is "." or "") continue;
            if (part == "..")
            {
                if (parts.Count == 0) throw at.Error($"{where}: '{path}' climbs above the roots of {Label}");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(part);
        }
        if (parts.Count == 0) throw at.Error($"{where}: '{path}' climbs above the roots of {Label}");
        return string.Join('/', parts);
    }
}
