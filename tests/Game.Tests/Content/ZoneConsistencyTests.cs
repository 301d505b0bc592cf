using Ironwake.Engine.Scenes;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// Every way out of a zone in content/scenes leads somewhere real: a zone line or a zone passage
/// names a scene that exists (or one of the story's zones still being built, named below), and
/// its arrival number names a "Spawn N" standing in that scene. Spawn 0 is the scene's own start.
/// </summary>
public sealed class ZoneConsistencyTests
{
    // Zones the story leads to that are not in content/scenes yet; once one is, its exits and
    // arrival points are checked like any other.
    private static readonly string[] NotYetBuilt = { "Main Menu", "Credits", "Library" };

    private sealed record Exit(string From, string Path, string ToZone, int ToSpawn);

    [Fact]
    public void Every_exit_names_a_scene_and_an_arrival_point_that_scene_holds()
    {
        using var yard = ContentYard.Create(out _);
        var source = yard.Content.Scenes;
        var names = source.Names.ToHashSet(StringComparer.Ordinal);
        var roots = names.ToDictionary(n => n, n => source.Build(n), StringComparer.Ordinal);

        var exits = roots.SelectMany(r => ExitsOf(r.Key, r.Value)).ToList();
        Assert.NotEmpty(exits);

        var wrong = new List<string>();
        foreach (var exit in exits)
        {
            if (!names.Contains(exit.ToZone))
            {
                if (!NotYetBuilt.Contains(exit.ToZone, StringComparer.Ordinal))
                    wrong.Add($"{exit.From}: '{exit.Path}' leads to \"{exit.ToZone}\", which is no scene");
                continue;
            }
            if (exit.ToSpawn == 0) continue;
            string spawn = $"Spawn {exit.ToSpawn}";
            if (!roots[exit.ToZone].SelectMany(o => o.SelfAndDescendants()).Any(o => o.Name == spawn))
                wrong.Add($"{exit.From}: '{exit.Path}' arrives at \"{spawn}\", which \"{exit.ToZone}\" does not hold");
        }
        Assert.Empty(wrong);
    }

    private static IEnumerable<Exit> ExitsOf(string scene, IReadOnlyList<SceneObject> roots)
    {
        foreach (var obj in roots.SelectMany(r => r.SelfAndDescendants()))
        {
            foreach (var line in obj.GetComponents<ZoneLine>())
                yield return new Exit(scene, PathOf(obj), line.toZone, line.toSpawn);
            foreach (var passage in obj.GetComponents<Interactable>())
                if (passage.ToZone.Length > 0)
                    yield return new Exit(scene, PathOf(obj), passage.ToZone, passage.ToSpawn);
        }
    }

    private static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var o = obj; o != null; o = o.Parent) parts.Insert(0, o.Name);
        return string.Join('/', parts);
    }
}
