namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// One content root (the folder holding scenes/, templates/, layers.yaml ...): how its files are
/// named in messages, paths confined to it, its layer names, its template library, and a cache
/// that asset converters share for the lifetime of the content.
/// </summary>
public sealed class ContentFolder
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string LayersFile = "layers.yaml";

    private readonly string displayBase;
    private readonly Dictionary<string, object> shared = new(StringComparer.Ordinal);
    private LayerNames? layers;

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        displayBase = Path.GetDirectoryName(Root) ?? Root;
        Templates = new TemplateLibrary(this);
        Paths = new Storage.ContentPaths(Root);
    }

    /// <summary>The confined path check every read of this content goes through.</summary>
    public Storage.ContentPaths Paths { get; }

    /// <summary>
    /// Parses the content file at <paramref name="fullPath"/> after the confined path check (a
    /// symbolic link out of the content folder is refused) and the size and file-kind checks;
    /// null for an empty file.
    /// </summary>
    public ContentNode? ReadDocument(string fullPath)
    {
        var display = DisplayName(fullPath);
        return ContentDocument.Parse(Paths.ReadContentText(fullPath, display), display);
    }

    /// <summary>The full path of the content root.</summary>
    public string Root { get; }

    public TemplateLibrary Templates { get; }

    /// <summary>Layer names of <c>layers.yaml</c> (read on first use), plus "Default" = 0.</summary>
    public LayerNames Layers => layers ??= LayerNames.Load(this);

    /// <summary>How a file under the root is named in messages: "content/scenes/Railway.yaml".</summary>
    public string DisplayName(string fullPath) =>
        Path.GetRelativePath(displayBase, fullPath).Replace('\\', '/');

    /// <summary>
    /// The full path of <paramref name="relativePath"/> under the root, or null with a reason when
    /// the path is absolute or climbs out of the root.
    /// </summary>
    public string? Resolve(string relativePath, out string? problem) => ResolveUnder(Root, relativePath, "content", out problem);

    /// <summary>A value created once per content root and key (decoded sprites, synthesised clips).</summary>
    public T Shared<T>(string key, Func<T> create) where T : class
    {
        if (shared.TryGetValue(key, out var existing) && existing is T t) return t;
        var made = create();
        shared[key] = made;
        return made;
    }

    internal static string? ResolveUnder(string folder, string relativePath, string folderLabel, out string? problem)
    {
        problem = null;
        if (relativePath.Length == 0) { problem = "the path is empty"; return null; }
        if (relativePath.Contains('\\')) { problem = $"'{relativePath}' uses '\\'; content paths use '/'"; return null; }
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('/'))
        {
            problem = $"'{relativePath}' is an absolute path; content paths are relative to {folderLabel}/";
            return null;
        }
        foreach (var part in relativePath.Split('/'))
            if (part == "..")
            {
                problem = $"'{relativePath}' leaves {folderLabel}/ ('..' is not allowed)";
                return null;
            }
        var full = Path.GetFullPath(Path.Combine(folder, relativePath));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = $"'{relativePath}' leaves {folderLabel}/";
            return null;
        }
        return full;
    }
}
