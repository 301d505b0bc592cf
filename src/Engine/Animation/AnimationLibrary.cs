using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Animation;

/// <summary>
/// The controllers of one content folder (content/animation), by name: "door" is
/// "door.yaml" there. Each file is read once. Names are confined to the folder.
/// </summary>
public sealed class AnimationLibrary
{
    private readonly Dictionary<string, AnimationController> loaded = new(StringComparer.Ordinal);
    private readonly string root;

    public AnimationLibrary(string directory)
    {
        Directory = directory;
        root = Path.GetFullPath(directory);
        paths = new Storage.ContentPaths(root);
    }

    private readonly Storage.ContentPaths paths;

    // "content/animation/door.yaml": the folder above the animation folder's parent is where names start.
    private string DisplayName(string path) =>
        Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(root)) ?? root, path).Replace('\\', '/');

    public string Directory { get; }

    /// <summary>Every controller name found in the folder (file names without ".yaml").</summary>
    public IEnumerable<string> Names =>
        System.IO.Directory.Exists(root)
            ? System.IO.Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Select(f => f[..^".yaml".Length])
                .Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>The controller named <paramref name="name"/> ("door", "monster/monster"); throws a <see cref="ContentException"/> when it is missing or broken.</summary>
    public AnimationController Get(string name)
    {
        if (loaded.TryGetValue(name, out var c)) return c;
        var path = PathOf(name);
        if (!File.Exists(path))
            throw new ContentException(path, 0, $"there is no animation controller \"{name}\" (known: {string.Join(", ", Names)})");
        c = AnimationControllerLoader.Parse(paths.ReadContentText(path, DisplayName(path)), DisplayName(path), Path.GetFileNameWithoutExtension(path));
        loaded[name] = c;
        return c;
    }

    /// <summary>Loads every controller of the folder; broken files are reported in <paramref name="errors"/> and left out.</summary>
    public List<AnimationController> LoadAll(List<ContentException> errors)
    {
        var all = new List<AnimationController>();
        foreach (var name in Names)
        {
            try { all.Add(Get(name)); }
            catch (ContentException ex) { errors.Add(ex); }
        }
        return all;
    }

    private string PathOf(string name)
    {
        var relative = name.EndsWith(".yaml", StringComparison.Ordinal) ? name : name + ".yaml";
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relative) || !full.StartsWith(inside, StringComparison.Ordinal))
            throw new ContentException(name, 0, $"the animation controller name \"{name}\" leaves the animation folder");
        return full;
    }
}
