/*
 * Exercises template loading by path: cached and shared instances, refused paths with their
 * messages, self-reference, and failure part-way through a load. The path tests read the
 * repository's fixtures, while the reference tests write small YAML files into a TempContent
 * folder that is deleted afterwards. Each test builds its own ContentFolder, so no cache carries
 * over from one test to another.
 */
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

public class TemplateLibraryTests
{
    public TemplateLibraryTests() => YamlFixtures.Ensure();

    private static TemplateLibrary Fixtures() => new ContentFolder(YamlFixtures.RepositoryContent).Templates;

    [Fact]
    public void LoadsByPathOnceAndCaches()
    {
        // One library serves the whole test, because Assert.Same compares references and a second
        // ContentFolder would have its own templates.
        var library = Fixtures();
        var lantern = library.Load("fixtures/Lantern");
        Assert.Same(lantern, library.Load("fixtures/Lantern"));
        Assert.Same(lantern, library.Load("fixtures/Lantern.yaml"));
        Assert.Null(lantern.Scene);
        Assert.Equal("Lamp Post", library.Load("fixtures/Lamp Post").Name); // no name: in the file
        Assert.Contains("fixtures/Lamp Post", library.Paths);
        Assert.True(library.Exists("fixtures/Lantern"));
        Assert.False(library.Exists("fixtures/Lanterns"));
    }

    [Theory]
    [InlineData("../scenes/fixtures/Every Value", "leaves content/templates/")]
    [InlineData("fixtures/../../scenes/fixtures/Every Value", "leaves content/templates/")]
    [InlineData("/etc/hostname", "is an absolute path")]
    [InlineData("fixtures\\Lantern", "uses '\\'")]
    [InlineData("", "the path is empty")]
    [InlineData("fixtures/Lanter", "no template 'fixtures/Lanter' in templates/ (did you mean 'fixtures/Lantern'?)")]
    public void RefusesPathsOutsideTheTemplatesAndMissingTemplates(string path, string fragment)
    {
        var library = Fixtures();
        var ex = Assert.Throws<ContentException>(() => library.Load(path));
        Assert.Contains(fragment, ex.Problem);
        Assert.Equal("content/templates", ex.File);

        // TryLoad has to report the same problem as Load, but through its out parameters instead
        // of an exception.
        Assert.False(library.TryLoad(path, out var template, out var error));
        Assert.Null(template);
        Assert.Contains(fragment, error!.Message);
    }

    [Fact]
    public void TemplateMayReferToItselfAsATemplate()
    {
        using var content = new TempContent()
            .Write("templates/Shots/Shot.yaml", "components:\n  - Spawner: { Template: { template: Shots/Shot } }\n");
        var shot = new ContentFolder(content.Root).Templates.Load("Shots/Shot");
        Assert.Same(shot, shot.GetComponent<Spawner>()!.Template);
    }

    [Fact]
    public void BrokenTemplateIsNotCachedAsIfItWereGood()
    {
        using var content = new TempContent()
            .Write("templates/Bad.yaml", "components:\n  - Spawner: { Template: { template: Bad }, TemplateLamp: { template: Missing } }\n");
        var library = new ContentFolder(content.Root).Templates;
        // The second pass is the real check: a half-built Bad left in the cache would be returned
        // instead of throwing again.
        for (int i = 0; i < 2; i++)
        {
            var ex = Assert.Throws<ContentException>(() => library.Load("Bad"));
            Assert.Equal(("content/templates/Bad.yaml", 2), (ex.File, ex.Line));
            Assert.Contains("no template 'Missing'", ex.Problem);
        }
    }
}
