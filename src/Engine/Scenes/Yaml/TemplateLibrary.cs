namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// Template objects by path relative to content/templates, without the extension:
/// "Items/KEY" is content/templates/Items/KEY.yaml. Each file is one object tree. A loaded
/// template is a detached object (in no scene) built once and cached; put copies of it in a scene
/// with <see cref="Scene.Instantiate"/>. Paths that leave content/templates are refused.
/// </summary>
public sealed class TemplateLibrary
{
    public const string Extension = ".yaml";

    private readonly ContentFolder content;
    private readonly Dictionary<string, ContentNode> documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> built = new(StringComparer.Ordinal);
    private Dictionary<string, string>? files;

    internal TemplateLibrary(ContentFolder content) => this.content = content;

    /// <summary>The full path of content/templates.</summary>
    public string Folder => Path.Combine(content.Root, ContentFolder.TemplatesFolder);

    /// <summary>Every template path, in order.</summary>
    public IReadOnlyList<string> Paths => Files().Keys.Order(StringComparer.Ordinal).ToArray();

    public bool Exists(string path) => Files().ContainsKey(StripExtension(path));

    /// <summary>The template at <paramref name="path"/>, built on first use. A missing, escaping or broken template throws a <see cref="ContentException"/>.</summary>
    public SceneObject Load(string path) => LoadReferenced(path, null);

    /// <summary>Like <see cref="Load"/>, but a problem comes back as <paramref name="error"/> (the caller logs it) and the result is null.</summary>
    public bool TryLoad(string path, out SceneObject? template, out ContentException? error)
    {
        try
        {
            template = Load(path);
            error = null;
            return true;
        }
        catch (ContentException ex)
        {
            template = null;
            error = ex;
            return false;
        }
    }

    /// <summary>The detached template, with errors pointing at <paramref name="at"/> (the line that named it) when given.</summary>
    internal SceneObject LoadReferenced(string rawPath, ContentNode? at)
    {
        var path = Normalise(rawPath, at);
        if (built.TryGetValue(path, out var cached)) return cached;
        var doc = Document(path, at);
        var session = new BuildSession(content);
        var scope = new PathScope($"template '{path}'", session);
        var root = session.BuildTemplate(path, doc, scope);
        // Cached before its fields are set, so a template may refer to itself (a shot that spawns shots).
        built[path] = root;
        try
        {
            session.SetFields();
        }
        catch
        {
            built.Remove(path);
            throw;
        }
        return root;
    }

    /// <summary>The parsed file of the template (one object mapping), cached.</summary>
    internal ContentNode Document(string path, ContentNode? at)
    {
        if (documents.TryGetValue(path, out var doc)) return doc;
        if (!Files().TryGetValue(path, out var file))
        {
            files = null; // it may have been added since the folder was listed
            if (!Files().TryGetValue(path, out file))
                throw Fail(at, $"no template '{path}' in {ContentFolder.TemplatesFolder}/" +
                    Suggestions.Hint(path, Files().Keys.ToArray(), "templates", 8));
        }
        var display = content.DisplayName(file);
        doc = content.ReadDocument(file) ?? throw new ContentException(display, 0, "the template file is empty");
        if (!doc.IsMapping) throw doc.Error($"a template file is one object (a mapping with name, components, children ...), got {doc.Describe()}");
        documents[path] = doc;
        return doc;
    }

    /// <summary>Checks a template path and drops a trailing ".yaml"; a path leaving content/templates is refused.</summary>
    internal string Normalise(string path, ContentNode? at)
    {
        path = path.Trim();
        if (ContentFolder.ResolveUnder(Folder, path, $"content/{ContentFolder.TemplatesFolder}", out var problem) == null)
            throw Fail(at, $"template path {problem}");
        return StripExtension(path);
    }

    /// <summary>The name of a template's root when its file gives none: the file name.</summary>
    internal static string DefaultName(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static string StripExtension(string path) =>
        path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? path[..^Extension.Length] : path;

    private ContentException Fail(ContentNode? at, string problem) =>
        at != null ? at.Error(problem) : new ContentException(content.DisplayName(Folder), 0, problem);

    private Dictionary<string, string> Files()
    {
        if (files != null) return files;
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(Folder))
            foreach (var f in Directory.EnumerateFiles(Folder, "*" + Extension, SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(Folder, f).Replace('\\', '/');
                found[rel[..^Extension.Length]] = f;
            }
        return files = found;
    }
}
