using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// The scenes written as YAML under content/scenes (any depth). A scene is named by its file's
/// <c>name:</c>, or by the file name without ".yaml" when it has none. <see cref="Build"/> reads the
/// file afresh and returns detached root objects; any problem throws a <see cref="ContentException"/>
/// naming the file and line, and nothing is half-built.
/// </summary>
public sealed class YamlSceneSource : ISceneSource
{
    private static readonly string[] SceneKeys = { "name", "objects" };

    private sealed record Entry(string Name, string File, string Display, int Line, ContentException? Problem);

    private Dictionary<string, Entry>? index;

    public YamlSceneSource(string contentRoot, params Assembly[] componentAssemblies)
        : this(new ContentFolder(contentRoot), componentAssemblies) { }

    public YamlSceneSource(ContentFolder content, params Assembly[] componentAssemblies)
    {
        Content = content;
        ContentTypes.Register(componentAssemblies);
    }

    public ContentFolder Content { get; }

    public TemplateLibrary Templates => Content.Templates;

    /// <summary>The full path of content/scenes.</summary>
    public string Folder => Path.Combine(Content.Root, ContentFolder.ScenesFolder);

    public bool Has(string name) => Index().ContainsKey(name);

    public IEnumerable<string> Names => Index().Values.Where(e => !IsExcluded(e.File)).OrderBy(e => e.File, StringComparer.Ordinal).Select(e => e.Name);

    /// <summary>Files whose scene name could not be read (named after the file instead); loading them reports the problem.</summary>
    public IEnumerable<ContentException> Problems => Index().Values.Where(e => e.Problem != null).Select(e => e.Problem!);

    /// <summary>Lists the scene files again (after files were added or renamed).</summary>
    public void Refresh() => index = null;

    /// <summary>Top-level folders under scenes/ whose scenes are not listed among the game's (the test fixtures); they still load when named.</summary>
    public HashSet<string> ExcludedFolders { get; } = new(StringComparer.Ordinal);

    private bool IsExcluded(string file)
    {
        if (ExcludedFolders.Count == 0) return false;
        var rel = Path.GetRelativePath(Folder, file);
        int sep = rel.IndexOfAny(new[] { '/', Path.DirectorySeparatorChar });
        return sep > 0 && ExcludedFolders.Contains(rel[..sep]);
    }

    public IReadOnlyList<SceneObject> Build(string name)
    {
        if (!Index().TryGetValue(name, out var entry))
            throw new ContentException(Content.DisplayName(Folder), 0, $"no scene named '{name}'" + Suggestions.Hint(name, Index().Keys.ToArray(), "scenes"));
        if (entry.Problem != null) throw entry.Problem;
        try
        {
            return BuildFile(entry);
        }
        catch (ContentException) { throw; }
        catch (Exception ex)
        {
            throw new ContentException(entry.Display, 0, $"the scene could not be built: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Parses the scene's file and every template it names (and those they name) on a worker
    /// thread; the build that follows finds them parsed. Problems are left for the build to report.
    /// </summary>
    public Task ReadAhead(string name)
    {
        if (!Index().TryGetValue(name, out var entry) || entry.Problem != null) return Task.CompletedTask;
        var templates = Templates.Folder;
        return Task.Run(() =>
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var files = new Stack<string>();
            files.Push(entry.File);
            while (files.Count > 0)
            {
                ContentNode? doc;
                try { doc = Content.ReadDocument(files.Pop()); }
                catch (Exception) { continue; } // the build meets the same problem and reports it
                foreach (var path in TemplatesNamedIn(doc))
                {
                    if (!seen.Add(path)) continue;
                    var file = ContentFolder.ResolveUnder(templates, path + TemplateLibrary.Extension, "templates", out _);
                    if (file != null && File.Exists(file)) files.Push(file);
                }
            }
        });
    }

    // Every "template: PATH" in a parsed file, at any depth.
    private static IEnumerable<string> TemplatesNamedIn(ContentNode? root)
    {
        if (root == null) yield break;
        var nodes = new Stack<ContentNode>();
        nodes.Push(root);
        while (nodes.Count > 0)
        {
            var node = nodes.Pop();
            foreach (var item in node.Items) nodes.Push(item);
            foreach (var (key, value) in node.Entries)
            {
                if (key.Text == "template" && value.IsScalar && !value.IsNull)
                {
                    var path = value.Text.Trim();
                    yield return path.EndsWith(TemplateLibrary.Extension, StringComparison.OrdinalIgnoreCase) ? path[..^TemplateLibrary.Extension.Length] : path;
                }
                else nodes.Push(value);
            }
        }
    }

    private IReadOnlyList<SceneObject> BuildFile(Entry entry)
    {
        var doc = Content.ReadDocument(entry.File);
        if (doc == null || doc.IsNull) return Array.Empty<SceneObject>();
        if (!doc.IsMapping) throw doc.Error($"a scene file is a mapping with 'name' and 'objects', got {doc.Describe()}");
        foreach (var (key, _) in doc.Entries)
            if (Array.IndexOf(SceneKeys, key.Text) < 0)
                throw key.Error($"unknown scene key '{key.Text}'" + Suggestions.Hint(key.Text, SceneKeys, "scene keys"));
        if (doc.Get("name") is { } name && (!name.IsScalar || name.IsNull))
            throw name.Error($"a scene's name is a text, got {name.Describe()}");
        var objects = doc.Get("objects");
        if (objects == null || objects.IsNull) return Array.Empty<SceneObject>();
        if (!objects.IsSequence) throw objects.Error($"'objects' is a list of objects, got {objects.Describe()}");

        var session = new BuildSession(Content);
        var scope = new PathScope($"scene '{entry.Name}'", session);
        var roots = new List<SceneObject>(objects.Items.Count);
        foreach (var node in objects.Items) roots.Add(session.BuildObject(node, scope));
        foreach (var r in roots) scope.AddTree(r);
        session.SetFields();
        session.CheckComponents();
        return roots;
    }

    private Dictionary<string, Entry> Index()
    {
        if (index != null) return index;
        var found = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (Directory.Exists(Folder))
        {
            var paths = Directory.EnumerateFiles(Folder, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
            foreach (var file in paths)
            {
                var entry = ReadEntry(file);
                if (found.TryGetValue(entry.Name, out var first))
                {
                    var clash = new ContentException(entry.Display, entry.Line,
                        $"scene name '{entry.Name}' is already used by {first.Display}:{first.Line}");
                    found[entry.Name] = first with { Problem = first.Problem ?? clash };
                    continue;
                }
                found[entry.Name] = entry;
            }
        }
        return index = found;
    }

    /// <summary>Reads only the top-level name of a scene file, skipping the rest.</summary>
    private Entry ReadEntry(string file)
    {
        var display = Content.DisplayName(file);
        var fallback = Path.GetFileNameWithoutExtension(file);
        try
        {
            // Through the confined check: a scene linked in from outside content/ is refused when loaded.
            var parser = new Parser(new StringReader(Content.Paths.ReadContentText(file, display)));
            parser.Consume<StreamStart>();
            if (!parser.TryConsume<DocumentStart>(out _)) return new Entry(fallback, file, display, 0, null);
            if (!parser.TryConsume<MappingStart>(out _)) return new Entry(fallback, file, display, 0, null);
            while (!parser.TryConsume<MappingEnd>(out _))
            {
                var key = parser.Consume<Scalar>();
                if (key.Value == "name" && parser.Current is Scalar value && value.Value.Trim().Length > 0)
                    return new Entry(value.Value, file, display, (int)key.Start.Line, null);
                parser.SkipThisAndNestedEvents();
            }
            return new Entry(fallback, file, display, 0, null);
        }
        catch (Exception ex) when (ex is YamlException or InvalidOperationException)
        {
            // YamlDotNet's scanner throws InvalidOperationException on some unclosed brackets.
            return new Entry(fallback, file, display, 0, SyntaxProblem(file, display));
        }
        catch (ContentException ex)
        {
            return new Entry(fallback, file, display, 0, ex);
        }
    }

    // The full reader words the syntax error with its line; use its message rather than the skimming parser's.
    private ContentException SyntaxProblem(string file, string display)
    {
        try
        {
            Content.ReadDocument(file);
            return new ContentException(display, 0, "the scene's name could not be read");
        }
        catch (ContentException ex)
        {
            return ex;
        }
    }
}
