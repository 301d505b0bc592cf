namespace Ironwake.Engine.Storage;

/// <summary>
/// Checks and normalises a path that must stay inside a folder (content, the data directory):
/// "/" and "\" both separate, "." and empty parts drop out, ".." may step back only as far as
/// the folder itself, and absolute or drive paths are refused.
/// </summary>
public static class RelativePath
{
    /// <summary>The path with "/" separators and no "." or ".." parts, or a reason it is refused.</summary>
    public static bool TryNormalize(string? path, out string normalized, out string? problem)
    {
        normalized = "";
        problem = null;
        if (string.IsNullOrWhiteSpace(path)) { problem = "the path is empty"; return false; }
        if (path.Contains('\0')) { problem = "the path contains a NUL character"; return false; }
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path) || HasDriveLetter(path))
        {
            problem = "an absolute path is not allowed here";
            return false;
        }

        var parts = new List<string>();
        foreach (var part in path.Split('/', '\\'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) { problem = "the path leaves its folder through \"..\""; return false; }
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        if (parts.Count == 0) { problem = "the path names the folder itself, not something in it"; return false; }
        normalized = string.Join('/', parts);
        return true;
    }

    // "C:foo" is relative to the current folder of drive C on Windows: refuse it everywhere.
    private static bool HasDriveLetter(string path) =>
        path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);

    /// <summary>Whether <paramref name="fullPath"/> is <paramref name="folder"/> or below it (both already full paths).</summary>
    public static bool IsInside(string fullPath, string folder)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        folder = Path.TrimEndingDirectorySeparator(folder);
        if (fullPath.Equals(folder, comparison)) return true;
        return fullPath.Length > folder.Length
            && fullPath.StartsWith(folder, comparison)
            && (fullPath[folder.Length] == Path.DirectorySeparatorChar || fullPath[folder.Length] == Path.AltDirectorySeparatorChar);
    }
}
