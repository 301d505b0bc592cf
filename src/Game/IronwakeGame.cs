using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Game.Sounds;

namespace Ironwake.Game;

/// <summary>
/// Ironwake as the engine sees it: the scenes a run starts in, the behaviours scenes can name,
/// the game's sounds, and the content scenes under content/. The executable hands this to the
/// launcher; tests that load content attach it to their hosts the same way.
/// </summary>
public sealed class IronwakeGame : GameModule
{
    /// <summary>The one module of the game (it registers process-wide things once).</summary>
    public static IronwakeGame Module { get; } = new();

    private static readonly string[] firstScenes = { "Splash", "Main Menu", "Balance" };

    private IronwakeGame() { }

    /// <summary>The front end first; while a scene is still being built the next one in line stands in for it.</summary>
    public override IReadOnlyList<string> FirstScenes => firstScenes;

    protected override void Register(GameRegistry registry)
    {
        registry.ComponentTypes(typeof(IronwakeGame).Assembly);
        registry.Systems(typeof(IronwakeGame).Assembly);
        GameSounds.Register(registry);
    }

    protected override void AddScenes(GameHost host)
    {
        if (host.Content == null)
        {
            host.Log.Warning("No content folder was found next to the program or above it: no content scenes.");
            return;
        }
        AttachContent(host, host.Content.Root);
    }

    /// <summary>The YAML scenes and templates under <paramref name="contentRoot"/>, less the test fixtures.</summary>
    public static SceneContent AttachContent(GameHost host, string contentRoot)
    {
        Module.Install();
        var content = SceneContent.Attach(host, contentRoot, typeof(IronwakeGame).Assembly);
        content.Scenes.ExcludedFolders.Add("fixtures");
        content.Scenes.Refresh();
        return content;
    }
}
