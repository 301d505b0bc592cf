/*
 * Runs YAML scenes through a test host to see what happens to the live scene. SceneContent.Attach
 * connects the host to a content folder and must come before a load by name; loads then go either
 * at once through LoadNow or by request through Load, carried out while the host steps. The last
 * test copies a template into the running scene and checks that copies and template stay separate.
 */
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

/// <summary>YAML scenes through a running host: loading, refused loads, templates at run time.</summary>
public class SceneLoadingTests
{
    public SceneLoadingTests() => YamlFixtures.Ensure();

    private const string Yard = "name: Good Train Yard\nobjects:\n  - name: Keeper\n    components: [Rotor]\n";
    private const string BrokenYard = "name: Broken Yard\nobjects:\n  - name: Keeper\n    components:\n      - Rotor: { Partner: Nobody }\n";

    [Fact]
    public void BrokenSceneLeavesThePreviousSceneRunning()
    {
        using var content = new TempContent().Write("scenes/yard.yaml", Yard).Write("scenes/sub/broken yard.yaml", BrokenYard);
        using var host = TestHost.Create(out _);
        SceneContent.Attach(host, content.Root);
        Assert.True(host.Scenes.LoadNow("Good Train Yard"));
        // Holding the component itself lets the later checks tell a surviving scene from a rebuilt
        // one with the same names.
        var keeper = host.Scene.Find("Keeper")!.GetComponent<Rotor>()!;
        host.Step(2);

        Assert.False(host.Scenes.LoadNow("Broken Yard"));
        Assert.True(host.Log.Contains("content/scenes/sub/broken yard.yaml:5: Rotor.Partner: no object at 'Nobody'"));

        // The same through a load asked for during a frame.
        Assert.True(host.Scenes.Load("Broken Yard"));
        // The true above only means the request was taken; the refusal comes during the steps that
        // follow.
        host.Step(1);
        host.Step(1);

        Assert.Equal("Good Train Yard", host.Scenes.ActiveName);
        Assert.Same(keeper, host.Scene.Find("Keeper")!.GetComponent<Rotor>());
        // Two frames before the failed loads and one for each later step make 4, so the keeper
        // missed none.
        Assert.Equal(4, keeper.Frames);
        Assert.Single(host.Scene.Roots);
    }

    [Fact]
    public void LoadingAGoodSceneReplacesTheOldOne()
    {
        using var content = new TempContent()
            .Write("scenes/yard.yaml", Yard)
            .Write("scenes/Platform.yaml", "objects:\n  - name: Signal\n    components: [Lamp]\n");
        using var host = TestHost.Create(out _);
        SceneContent.Attach(host, content.Root);
        Assert.True(host.Scenes.LoadNow("Good Train Yard"));
        Assert.True(host.Scenes.LoadNow("Platform")); // no name: in the file, so the file's name
        Assert.Null(host.Scene.Find("Keeper"));
        Assert.True(host.Scene.Find("Signal")!.GetComponent<Lamp>()!.IsCreated);
    }

    [Fact]
    public void TemplateInstantiatedAtRunTimeHasItsReferencesRemapped()
    {
        using var host = TestHost.Create(out _);
        var content = SceneContent.Attach(host, YamlFixtures.RepositoryContent);
        Assert.True(host.Scenes.LoadNow("Fixture Every Value"));
        var spawner = host.Scene.Find("Spawner")!.GetComponent<Spawner>()!;

        var first = spawner.Spawn();
        // The copies come by two routes, the template held in a component's field and one loaded
        // from the library, and must behave alike.
        var second = host.Scene.Instantiate(content.Templates.Load("fixtures/Lantern"));

        foreach (var copy in new[] { first, second })
        {
            Assert.Same(host.Scene, copy.Scene);
            var outer = copy.GetComponent<Lamp>()!;
            var inner = copy.FindChild("Glass")!.GetComponent<Lamp>()!;
            Assert.Same(inner, outer.Twin);
            Assert.Same(outer, inner.Twin);
            Assert.True(outer.IsCreated);
        }
        Assert.NotSame(first.GetComponent<Lamp>(), second.GetComponent<Lamp>());
        // The template itself stays detached and untouched.
        var template = spawner.Template!;
        Assert.Null(template.Scene);
        // Its Twin still points to its own Glass, so remapping the copies did not write back into
        // the template.
        Assert.Same(template.FindChild("Glass")!.GetComponent<Lamp>(), template.GetComponent<Lamp>()!.Twin);
        Assert.False(template.GetComponent<Lamp>()!.IsCreated);
    }
}
