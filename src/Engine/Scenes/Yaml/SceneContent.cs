using System.Reflection;
using Ironwake.Engine.Hosting;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// The content of a running game as an engine system: its YAML scenes (added to the host's scene
/// sources) and its template library, which behaviours reach with
/// <c>Host.GetSystem&lt;SceneContent&gt;().Templates.Load("Items/KEY")</c>.
/// </summary>
public sealed class SceneContent : EngineSystem
{
    public SceneContent(ContentFolder content)
    {
        Content = content;
        Scenes = new YamlSceneSource(content);
    }

    public ContentFolder Content { get; }
    public YamlSceneSource Scenes { get; }
    public TemplateLibrary Templates => Content.Templates;

    /// <summary>
    /// Gives <paramref name="host"/> the scenes and templates under <paramref name="contentRoot"/> and makes
    /// the component types of <paramref name="componentAssemblies"/> (the game's) nameable in them.
    /// Files whose scene name cannot be read are logged now; loading them reports the problem again.
    /// </summary>
    public static SceneContent Attach(GameHost host, string contentRoot, params Assembly[] componentAssemblies)
    {
        ContentTypes.Register(componentAssemblies);
        var content = host.AddSystem(new SceneContent(new ContentFolder(contentRoot)));
        host.Scenes.AddSource(content.Scenes);
        foreach (var problem in content.Scenes.Problems) host.Log.Error(problem.Message);
        return content;
    }

    /// <summary>The content folder a host should use: the configured one, else a "content" folder next to the program or above it.</summary>
    public static string? FindRoot(string? configured = null, string? startDirectory = null) =>
        Storage.ContentPaths.FindRoot(configured, startDirectory);
}
