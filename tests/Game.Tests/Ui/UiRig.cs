using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ads;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;
using Ironwake.Game.World;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Ui;

/// <summary>A level changer that only counts what it was asked to do.</summary>
public sealed class CountingLevelChanger : LevelChanger
{
    public int ToMenu, ToCurrentScene;
    public override void FadeToLevel(string sceneName) { }
    public override void FadeToMenu() => ToMenu++;
    public override void FadeToCurrentGameScene() => ToCurrentScene++;
}

/// <summary>A quest that counts its uses and, like a real one, reads the typed code when used.</summary>
public sealed class CountingInteractable : Interactable
{
    public int Uses;
    public string? CodeSeen;
    public override void Use()
    {
        Uses++;
        CodeSeen = UIManager.Instance?.GetCode();
    }
}

/// <summary>
/// A game scene holding the real UI rig from content/templates/Ui, a game manager, a player,
/// a "Level Changer" and an "Ad Manager", started and run one frame so the HUD is up.
/// </summary>
public sealed class UiRig : IDisposable
{
    public const string Root = "Game UI";

    /// <summary>The nine switched panels, by their object names in the rig.</summary>
    public static readonly string[] ManagedPanels = { "HUD", "Lore", "Inventory", "Code", "Menu", "Death", "Log", "Upgrade", "Reward" };

    public GameHost Host { get; }
    public UIManager Ui => UIManager.Instance!;
    public GameManager Game => GameManager.Instance!;
    public PlayerController Player => PlayerController.Instance!;
    public CountingLevelChanger Changer { get; }
    public AdManager Ads { get; }
    public UiSystem UiSystem => Host.GetSystem<UiSystem>();

    private UiRig(bool withAdManager, string? dataDirectory, bool withFileManager)
    {
        Host = Create(out var scenes, dataDirectory: dataDirectory);
        var root = SceneContent.FindRoot(null, AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder above the test binaries");
        IronwakeGame.Module.Install();
        var content = SceneContent.Attach(Host, root, typeof(UIManager).Assembly);
        Changer = new CountingLevelChanger();
        Ads = new AdManager();
        scenes.Add("UI Yard", () =>
        {
            var objects = new List<SceneObject>
            {
                Obj("Game Manager", new GameManager(), new PlayState()),
                Obj("Player", new PlayerController()),
                Obj("Level Changer", Changer),
                ObjectCloner.Clone(content.Templates.Load("Ui/Game UI")),
            };
            if (withAdManager) objects.Add(Obj("Ad Manager", Ads));
            if (withFileManager) objects.Add(Obj("File Manager", new FileManager()));
            return objects;
        });
        Assert.True(Host.Start("UI Yard"), string.Join("\n", Host.Log.RecentLines));
        Host.Step();
    }

    public static UiRig Start(bool withAdManager = true, string? dataDirectory = null, bool withFileManager = false) =>
        new(withAdManager, dataDirectory, withFileManager);

    public SceneObject Find(string pathBelowRoot) =>
        Host.Scene.FindByPath(Root + "/" + pathBelowRoot) ?? throw new InvalidOperationException($"no '{pathBelowRoot}' in the rig");

    public SceneObject Panel(string name) => Find(name);

    /// <summary>The managed panels that are switched on now.</summary>
    public string[] ActivePanels() => ManagedPanels.Where(p => Panel(p).ActiveSelf).ToArray();

    public string OnlyActivePanel()
    {
        var active = ActivePanels();
        Assert.True(active.Length == 1, $"expected exactly one managed panel, found [{string.Join(", ", active)}]");
        return active[0];
    }

    /// <summary>The objects below a container that are not on their way out.</summary>
    public List<SceneObject> LiveChildren(string pathBelowRoot) =>
        Find(pathBelowRoot).Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>One frame with <paramref name="feed"/> applied when input is polled, then everything let go the next frame.</summary>
    public void StepWith(Action<InputState> feed)
    {
        var backend = (HeadlessBackend)Host.Backend;
        backend.InputFeed = h => feed(h.Input);
        try { Host.Step(); }
        finally { backend.InputFeed = h => h.Input.ReleaseAll(); }
        Host.Step();
        backend.InputFeed = null;
    }

    public void Tap(Key key) => StepWith(i => i.SetKey(key, true));
    public void Tap(PadButton button) => StepWith(i => i.SetPadButton(button, true));
    public void RightClick() => StepWith(i => i.SetMouseButton(MouseButton.Right, true));

    public IEnumerable<string> Errors => Host.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => Host.Dispose();
}
