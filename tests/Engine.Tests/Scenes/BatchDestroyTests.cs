using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Scenes;

/// <summary>Many trees destroyed in one frame go in one sweep; each object still leaves every index exactly once.</summary>
public class BatchDestroyTests
{
    public static TheoryData<string, string[]> Orders => new()
    {
        { "children before their parents", new[] { "Post 1/Bolt", "Post 1", "Post 3/Bolt", "Post 3" } },
        { "parents before their children", new[] { "Post 1", "Post 1/Bolt", "Post 3", "Post 3/Bolt" } },
        { "only children", new[] { "Post 1/Bolt", "Post 2/Bolt", "Post 3/Bolt" } },
        { "a parent twice", new[] { "Post 2", "Post 2" } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TreesDestroyedTogetherAreGoneFromEveryIndexAndToldOnce(string order, string[] destroyed)
    {
        var journal = new List<string>();
        using var host = WithScene(() => Enumerable.Range(1, 12).Select(i =>
        {
            // Shared names, as a yard's sleepers have: the name index holds lists.
            var post = Obj($"Post {i}", new Recorder { Label = $"post{i}", Journal = journal }).With(
                Obj("Bolt", new Recorder { Label = $"bolt{i}", Journal = journal }));
            return post;
        }).ToList());
        host.Step();
        var scene = host.Scene;
        var targets = destroyed.Select(p => scene.FindByPath(p)!).ToList();
        var gone = targets.SelectMany(t => t.GetComponents<Recorder>().Concat(t.Children.SelectMany(c => c.GetComponents<Recorder>()))).Distinct().ToList();
        int before = scene.Track<Recorder>().Count;

        foreach (var t in targets) scene.Destroy(t);
        journal.Clear();
        host.Step();

        foreach (var r in gone) Assert.Single(journal, j => j.StartsWith(r.Label + ":destroyed"));
        Assert.Equal(before - gone.Count, scene.Track<Recorder>().Count);
        foreach (var r in gone)
        {
            Assert.Null(r.Object.Scene);
            Assert.DoesNotContain(r.Object, scene.Roots);
        }
        // In these orders every bolt that went either went alone or with its post.
        int bolts = 12 - gone.Count(r => r.Label.StartsWith("bolt"));
        Assert.True(bolts == scene.Roots.Count(p => p.Children.Count == 1), order);
        Assert.Equal(scene.Roots.Count, 12 - gone.Count(r => r.Label.StartsWith("post")));
        Assert.Equal(bolts > 0, scene.Find("Bolt") != null);
    }
}
