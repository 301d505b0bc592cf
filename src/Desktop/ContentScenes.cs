using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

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
        // Content scene sources go here: the YAML scenes under content/scenes/ of host.Content.Root.
        yield break;
    }
}
