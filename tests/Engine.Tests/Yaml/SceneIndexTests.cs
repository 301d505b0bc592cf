/*
 * Covers how a content root's scenes are found, named, read ahead and refreshed, and where errors
 * in that index come to light. Each test writes a temporary content tree and queries a
 * YamlSceneSource, directly or through a host. Faults in the files do not stop the source from
 * being made: they appear in Problems, in the host's log or as a ContentException from Build, and
 * a load through the host answers false.
 */
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

/// <summary>Which scenes a content root has and what they are called.</summary>
public class SceneIndexTests
{
    public SceneIndexTests() => YamlFixtures.Ensure();

    [Fact]
    public void ScenesAreNamedByTheirFileOrTheirNameKey()
    {
        using var content = new TempContent()
            .Write("scenes/menu.yaml", "# the first screen\nname: Main Menu\nobjects: []\n")
            .Write("scenes/zones/Railway.yaml", "objects:\n  - name: Good Train\n")
            .Write("scenes/zones/notes.txt", "not a scene")
            .Write("scenes/empty.yaml", "");
        var source = new YamlSceneSource(content.Root);
        // The text file is skipped and the empty file still counts. An ordinal sort would put
        // lower-case 'empty' last, so that is not the order kept.
        Assert.Equal(new[] { "empty", "Main Menu", "Railway" }, source.Names);
        Assert.True(source.Has("Main Menu"));
        // A name key replaces the file's name rather than adding a second one.
        Assert.False(source.Has("menu"));
        Assert.Empty(source.Build("empty"));
        Assert.Equal("Good Train", Assert.Single(source.Build("Railway")).Name);
        Assert.Empty(source.Problems);
    }

    [Fact]
    public async Task ReadingAheadParsesTheSceneAndEveryTemplateItNamesAndLeavesProblemsToTheBuild()
    {
        // Yard names Crate directly and Lamp from a child, and Crate names Nail in turn, which
        // gives read-ahead a nested path to follow.
        const string yard = "name: Yard\nobjects:\n  - template: Props/Crate\n  - name: Shed\n    children:\n      - { template: Props/Lamp }\n";
        const string crate = "name: Crate\nchildren:\n  - template: Props/Nail\n";
        const string nail = "name: Nail\n", lamp = "name: Lamp\n", unused = "name: Unused\n";
        using var content = new TempContent()
            .Write("scenes/yard.yaml", yard)
            .Write("scenes/broken.yaml", "name: Broken\nobjects:\n  - template: Props/Missing\n  - name: [\n")
            .Write("templates/Props/Crate.yaml", crate)
            .Write("templates/Props/Nail.yaml", nail)
            .Write("templates/Props/Lamp.yaml", lamp)
            .Write("templates/Props/Unused.yaml", unused);
        var source = new YamlSceneSource(content.Root);

        await source.ReadAhead("Yard");
        // These checks have to come before Build, which parses the same files and would hide a
        // read-ahead that did nothing.
        Assert.True(ContentDocument.HasParsed("content/scenes/yard.yaml", yard));
        Assert.True(ContentDocument.HasParsed("content/templates/Props/Crate.yaml", crate));
        Assert.True(ContentDocument.HasParsed("content/templates/Props/Nail.yaml", nail), "named by a template");
        Assert.True(ContentDocument.HasParsed("content/templates/Props/Lamp.yaml", lamp), "named by a child");
        Assert.False(ContentDocument.HasParsed("content/templates/Props/Unused.yaml", unused));
        Assert.Equal(new[] { "Crate", "Shed" }, source.Build("Yard").Select(o => o.Name));

        // Nothing read ahead fails: the build reports what is wrong, as it would have anyway.
        await source.ReadAhead("Broken");
        // Awaiting would rethrow a failure, so a missing scene must end quietly just like a broken
        // one.
        await source.ReadAhead("Nowhere");
        Assert.Throws<ContentException>(() => source.Build("Broken"));
    }

    [Fact]
    public void TwoFilesWithOneSceneNameAreReported()
    {
        using var content = new TempContent()
            .Write("scenes/a.yaml", "name: Village\nobjects: []\n")
            .Write("scenes/b.yaml", "objects: []\nname: Village\n");
        var source = new YamlSceneSource(content.Root);
        var ex = Assert.Throws<ContentException>(() => source.Build("Village"));
        Assert.Equal(("content/scenes/b.yaml", 2), (ex.File, ex.Line));
        Assert.Contains("scene name 'Village' is already used by content/scenes/a.yaml:1", ex.Problem);
    }

    [Fact]
    public void AFileWhoseNameCannotBeReadIsKnownByItsFileNameAndReported()
    {
        // The bracket is never closed, so the name key below it cannot be read and 'Options' comes
        // from the file name.
        using var content = new TempContent().Write("scenes/Options.yaml", "objects: [\nname: Options Menu\n");
        using var host = TestHost.Create(out _);
        var attached = SceneContent.Attach(host, content.Root);
        var problem = Assert.Single(attached.Scenes.Problems);
        Assert.Equal("content/scenes/Options.yaml", problem.File);
        Assert.True(host.Log.Contains("content/scenes/Options.yaml:"));
        Assert.False(host.Scenes.LoadNow("Options"));
    }

    [Fact]
    public void ScenesAddedLaterAppearAfterARefresh()
    {
        using var content = new TempContent();
        var source = new YamlSceneSource(content.Root);
        Assert.Empty(source.Names);
        content.Write("scenes/late.yaml", "objects: []\n");
        // The names were read once already, and that index stands until Refresh.
        Assert.False(source.Has("late"));
        source.Refresh();
        Assert.True(source.Has("late"));
    }

    [Fact]
    public void UnknownSceneNameSuggestsTheNearestOne()
    {
        using var content = new TempContent().Write("scenes/v.yaml", "name: Village\n");
        var ex = Assert.Throws<ContentException>(() => new YamlSceneSource(content.Root).Build("Vilage"));
        Assert.Contains("no scene named 'Vilage' (did you mean 'Village'?)", ex.Problem);
    }
}
