using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Game.Tests;

/// <summary>A headless host on a fixed clock and seed, running code-built scenes of game behaviours.</summary>
public static class GameTestHost
{
    public static GameHost Create(out CodeSceneSource scenes, int seed = 1, float frame = 1f / 60f, string? dataDirectory = null)
    {
        var host = new GameHost(new HeadlessBackend(frame), new HostOptions
        {
            Seed = seed,
            Clock = new ManualWallClock(),
            RethrowBehaviourErrors = true,
            LogToStandardError = false,
            // Files only where a test names a folder for them; every other host keeps them in memory.
            UseFiles = !string.IsNullOrEmpty(dataDirectory),
            DataDirectory = dataDirectory,
        });
        scenes = new CodeSceneSource();
        host.Scenes.AddSource(scenes);
        return host;
    }

    /// <summary>A host running one scene built by <paramref name="build"/>.</summary>
    public static GameHost WithScene(Func<IReadOnlyList<SceneObject>> build, string name = "Fixture", float frame = 1f / 60f, string? dataDirectory = null)
    {
        var host = Create(out var scenes, frame: frame, dataDirectory: dataDirectory);
        scenes.Add(name, build);
        Assert.True(host.Start(name));
        return host;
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

    /// <summary>One frame with <paramref name="feed"/> applied as the backend polls input, so this frame's edges count.</summary>
    public static void StepWith(this GameHost host, Action<Engine.Input.InputState> feed, float frame = 1f / 60f)
    {
        var backend = (HeadlessBackend)host.Backend;
        backend.InputFeed = h => feed(h.Input);
        try { host.Step(1, frame); }
        finally { backend.InputFeed = null; }
    }

    public static SceneObject Obj(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    /// <summary>An object at a position, for track nodes and markers.</summary>
    public static SceneObject At(this SceneObject obj, float x, float y, float z)
    {
        obj.Transform.LocalPosition = new Vector3(x, y, z);
        return obj;
    }

    public static SceneObject Inactive(this SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    public static SceneObject With(this SceneObject parent, params SceneObject[] children)
    {
        foreach (var c in children) c.SetParent(parent, keepWorldPose: false);
        return parent;
    }
}
