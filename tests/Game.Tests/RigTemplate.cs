using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Game.Core;

namespace Ironwake.Game.Tests;

/// <summary>
/// The rig every game scene places, content/templates/Rig/Rig.yaml (game manager, player, torch,
/// control sets, in-game UI, audio, save file, fade), for the tests' small scenes. A test takes a
/// copy and changes it in code the way a scene's overrides would, so a change to the template
/// reaches every test built on it; there is no hand-built rig to keep in step.
/// </summary>
public static class RigTemplate
{
    public const string TemplatePath = "Rig/Rig";

    // Where the rig keeps its parts, below its root.
    public const string Player = "Player";
    public const string Holder = "Player/Camera Container";
    public const string Camera = "Player/Camera Container/Main Camera";
    public const string Torch = "Torch";
    public const string GameManager = "Game Manager";
    public const string AudioManager = "Audio Manager";

    public static string ContentRoot =>
        SceneContent.FindRoot(null, AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder above the test binaries");

    /// <summary>Gives <paramref name="host"/> the game's content (scenes, templates, component types), as the executable does.</summary>
    public static SceneContent AttachContent(GameHost host)
    {
        IronwakeGame.Module.Install();
        return SceneContent.Attach(host, ContentRoot, typeof(GameManager).Assembly);
    }

    /// <summary>A fresh copy of the rig, not yet in a scene.</summary>
    public static SceneObject Copy(SceneContent content) => ObjectCloner.Clone(content.Templates.Load(TemplatePath));

    /// <summary>The object at <paramref name="pathBelowRig"/> ("Player/Camera Container"), or a failure naming it.</summary>
    public static SceneObject Part(this SceneObject rig, string pathBelowRig)
    {
        var at = rig;
        foreach (var name in pathBelowRig.Split('/'))
            at = at.FindChild(name) ?? throw new InvalidOperationException($"the rig has no '{pathBelowRig}' (no '{name}' below '{at.Name}')");
        return at;
    }

    /// <summary>The <typeparamref name="T"/> on the object at <paramref name="pathBelowRig"/>.</summary>
    public static T Part<T>(this SceneObject rig, string pathBelowRig) where T : Component =>
        rig.Part(pathBelowRig).GetComponent<T>() ?? throw new InvalidOperationException($"the rig's '{pathBelowRig}' has no {typeof(T).Name}");

    /// <summary>Takes a part out of the rig, for a scene that does without it.</summary>
    public static SceneObject Without(this SceneObject rig, string pathBelowRig)
    {
        rig.Part(pathBelowRig).SetParent(null);
        return rig;
    }
}
