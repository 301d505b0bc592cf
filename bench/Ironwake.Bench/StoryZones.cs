using System.Text.RegularExpressions;

namespace Ironwake.Bench;

/// <summary>
/// The story's zones, read from content/scenes rather than listed here, so a zone joins the
/// benches the day its scene file lands: every scene the story reaches from the first game scene
/// by its zone lines and doors (<c>toZone</c>), and that the player walks in (it holds the rig),
/// in the order the story reaches them.
/// </summary>
internal static partial class StoryZones
{
    [GeneratedRegex(@"^name:\s*(.+?)\s*$", RegexOptions.Multiline)]
    private static partial Regex SceneName();

    [GeneratedRegex(@"\btoZone:\s*([^,}\r\n]+)", RegexOptions.IgnoreCase)]
    private static partial Regex ZoneLink();

    public static IReadOnlyList<string> Find()
    {
        var scenes = ContentFolder() is { } content ? ReadScenes(Path.Combine(content, "scenes")) : new();
        var zones = new List<string>();
        var queue = new Queue<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        queue.Enqueue(Ironwake.Game.Core.LevelChanger.GameScene);
        while (queue.Count > 0)
        {
            var name = queue.Dequeue();
            if (!seen.Add(name) || !scenes.TryGetValue(name, out var text)) continue;
            if (text.Contains("template: Rig/Rig", StringComparison.Ordinal)) zones.Add(name);
            foreach (Match m in ZoneLink().Matches(text)) queue.Enqueue(m.Groups[1].Value.Trim().Trim('"', '\''));
        }
        return zones;
    }

    private static Dictionary<string, string> ReadScenes(string folder)
    {
        var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return scenes;
        foreach (var file in Directory.EnumerateFiles(folder, "*.yaml", SearchOption.TopDirectoryOnly))
        {
            var text = File.ReadAllText(file);
            var name = SceneName().Match(text) is { Success: true } m ? m.Groups[1].Value.Trim('"', '\'') : Path.GetFileNameWithoutExtension(file);
            scenes[name] = text;
        }
        return scenes;
    }

    /// <summary>The content folder next to the bench or above it.</summary>
    public static string? ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return Path.Combine(d.FullName, "content");
        return null;
    }
}
