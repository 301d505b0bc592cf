namespace Ironwake.Engine.Storage;

/// <summary>A resource path that would reach outside the content folder, or is not a path at all.</summary>
public sealed class ContentPathException : Exception
{
    public ContentPathException(string path, string problem)
        : base($"Resource path \"{path}\" is refused: {problem}.")
    {
        RequestedPath = path;
        Problem = problem;
    }

    public string RequestedPath { get; }
    public string Problem { get; }
}

/// <summary>
/// Resolves resource paths ("scenes/Village.yaml", "templates/Items/KEY.yaml") under the content
/// root and refuses every path that would leave it: "..", absolute paths, and symbolic links
/// that point outside.
/// </summary>
public sealed class ContentPaths
{
    public const string FolderName = "content";

    public ContentPaths(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The content folder as a full path.</summary>
    public string Root { get; }

    /// <summary>
    /// The content root to use: <paramref name="configured"/> when given, else a "content" folder
    /// in <paramref name="startDirectory"/> (the program's folder by default) or the nearest folder
    /// above it that has one. Null when there is none.
    /// </summary>
    public static string? FindRoot(string? configured = null, string? startDirectory = null)
    {
        if (!string.IsNullOrEmpty(configured)) return Path.GetFullPath(configured);
        // The build copies no content next to the program: `dotnet run` and the tests find the
        // repository's content folder by walking up from bin/.
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Content paths for the root that <see cref="FindRoot"/> finds, or null.</summary>
    public static ContentPaths? Locate(string? configured = null, string? startDirectory = null) =>
        FindRoot(configured, startDirectory) is { } root ? new ContentPaths(root) : null;

    /// <summary>The full path of a resource, or a <see cref="ContentPathException"/> naming why it is refused.</summary>
    public string Resolve(string relativePath) =>
        TryResolve(relativePath, out var full, out var problem) ? full : throw new ContentPathException(relativePath, problem!);

    public bool TryResolve(string relativePath, out string fullPath, out string? problem)
    {
        fullPath = "";
        if (!RelativePath.TryNormalize(relativePath, out var normalized, out problem)) return false;
        var candidate = Path.GetFullPath(Path.Combine(Root, normalized.Replace('/', Path.DirectorySeparatorChar)));
        if (!RelativePath.IsInside(candidate, Root)) { problem = "it leaves the content folder"; return false; }
        if (!StaysInsideThroughLinks(normalized, out problem)) return false;
        fullPath = candidate;
        return true;
    }

    public bool Exists(string relativePath) =>
        TryResolve(relativePath, out var full, out _) && (File.Exists(full) || Directory.Exists(full));

    public string ReadAllText(string relativePath) => DecodeText(ReadAllBytes(relativePath));

    public byte[] ReadAllBytes(string relativePath)
    {
        var full = Resolve(relativePath);
        return FileKind.ReadRegular(full, MaxFileBytes, out var problem) ?? throw new ContentPathException(relativePath, problem!);
    }

    /// <summary>The most a content file may hold; a larger one is refused rather than read into memory.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>
    /// The text of a content file given by its full path, read only after the confined path check
    /// (no "..", no symbolic link out of the content folder) and only when it is a regular file of
    /// at most <see cref="MaxFileBytes"/>. Every problem is a content error at line 0 of
    /// <paramref name="displayName"/>.
    /// </summary>
    public string ReadContentText(string fullPath, string displayName)
    {
        var full = Path.GetFullPath(fullPath);
        if (!RelativePath.IsInside(full, Root) || full.Length == Root.Length)
            throw new Scenes.ContentException(displayName, 0, "the file is not inside the content folder");
        var relative = full[(Root.Length + 1)..];
        if (!TryResolve(relative, out var resolved, out var problem))
            throw new Scenes.ContentException(displayName, 0, $"the file is refused: {problem}");
        try
        {
            return DecodeText(FileKind.ReadRegular(resolved, MaxFileBytes, out problem)
                ?? throw new Scenes.ContentException(displayName, 0, $"cannot read the file: {problem}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new Scenes.ContentException(displayName, 0, $"cannot read the file: {ex.Message}", ex);
        }
    }

    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>UTF-8 text with an optional byte-order mark.</summary>
    public static string DecodeText(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? Utf8.GetString(bytes, 3, bytes.Length - 3) : Utf8.GetString(bytes);

    /// <summary>The content path of a full path under the root ("scenes/Village.yaml"), for messages.</summary>
    public string ToRelative(string fullPath) =>
        Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>
    /// Checks where the path really lands, following every symbolic link on the way, against where
    /// the content folder really is (the root itself or a folder above it may be a link).
    /// </summary>
    private bool StaysInsideThroughLinks(string normalized, out string? problem)
    {
        problem = null;
        string realRoot, realTarget;
        try
        {
            realRoot = RealPath(Root);
            realTarget = RealPath(Path.Combine(Root, normalized.Replace('/', Path.DirectorySeparatorChar)));
        }
        catch (IOException)
        {
            problem = "it goes through a symbolic link that cannot be followed";
            return false;
        }
        if (RelativePath.IsInside(realTarget, realRoot)) return true;
        problem = "it goes through a symbolic link that points outside the content folder";
        return false;
    }

    private const int MaxLinkDepth = 40;

    /// <summary>The path with every symbolic link in it replaced by where it points; parts that do not exist stay as written.</summary>
    internal static string RealPath(string path, int depth = 0)
    {
        if (depth > MaxLinkDepth) throw new IOException($"Too many levels of symbolic links at {path}.");
        var full = Path.GetFullPath(path);
        var top = Path.GetPathRoot(full) ?? "";
        var current = top;
        foreach (var part in full[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var link = new FileInfo(next).LinkTarget;
            if (link != null)
                next = RealPath(Path.IsPathRooted(link) ? link : Path.Combine(current, link), depth + 1);
            current = next;
        }
        return Path.TrimEndingDirectorySeparator(current);
    }
}
