using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Desktop;

/// <summary>The one place where the executable adds the scenes the game can load.</summary>
internal static class ContentScenes
{
    public static IEnumerable<ISceneSource> SourcesFor(GameHost host)
    {
        if (host.Content == null)
        {
            host.Log.Warning("No content folder was found next to the program or above it: no content scenes.");
            yield break;
        }
        // The YAML scenes and templates under content/, with the game's components nameable in them.
        var content = SceneContent.Attach(host, host.Content.Root, typeof(Ironwake.Game.Core.FileManager).Assembly);
        content.Scenes.ExcludedFolders.Add("fixtures");
        content.Scenes.Refresh();
        yield break;
    }
}
