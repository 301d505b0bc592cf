using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Tests;

/// <summary>A headless host on a fixed clock and seed, with code-built scenes.</summary>
public static class TestHost
{
    public static GameHost Create(out CodeSceneSource scenes, int seed = 1, float frame = 1f / 60f, bool autoSystems = true, bool rethrow = true)
    {
        var host = new GameHost(new HeadlessBackend(frame), new HostOptions
        {
            Seed = seed,
            Clock = new ManualWallClock(),
            RethrowBehaviourErrors = rethrow,
            LogToStandardError = false,
            UseFiles = false,
            AutoSystems = autoSystems,
        });
        scenes = new CodeSceneSource();
        host.Scenes.AddSource(scenes);
        return host;
    }

    /// <summary>A host running one scene built by <paramref name="build"/>.</summary>
    public static GameHost WithScene(Func<IReadOnlyList<SceneObject>> build, string name = "Fixture")
    {
        var host = Create(out var scenes);
        scenes.Add(name, build);
        Assert.True(host.Start(name));
        return host;
    }

    public static SceneObject Obj(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    /// <summary>
    /// Hears <paramref name="action"/> the one way anything does: through a behaviour listening to
    /// it, here a bare one on an "Observer" object added to the running scene.
    /// </summary>
    public static void Observe(this GameHost host, Engine.Input.InputAction action, Action<Engine.Input.InputActionContext> handler)
    {
        var observer = new Observer();
        host.Scene.Add(Obj("Observer", observer));
        action.Listen(observer, handler);
    }

    public sealed class Observer : Behaviour;

    public static SceneObject With(this SceneObject parent, params SceneObject[] children)
    {
        foreach (var c in children) parent.AttachChildRaw(c);
        return parent;
    }
}
