using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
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
/// A game scene built from the real rig, content/templates/Rig/Rig.yaml (the game manager, the
/// player, the level changer, the in-game UI and the rest), on a floor, with an "Ad Manager"
/// beside it; started and run one frame so the HUD is up. Tests change the rig in code, as a
/// scene's overrides would.
/// </summary>
public sealed class UiRig : IDisposable
{
    public const string Root = "Rig/Game UI";

    /// <summary>The switched panels, by their object names in the rig.</summary>
    public static readonly string[] ManagedPanels = { "HUD", "Lore", "Inventory", "Code", "Menu", "Death", "Log", "Upgrade", "Reward", "Options", "More Options" };

    public GameHost Host { get; }
    public UIManager Ui => UIManager.Instance!;
    public GameManager Game => GameManager.Instance!;
    public PlayerController Player => PlayerController.Instance!;
    public LevelChanger Changer => Host.Scene.FindByPath("Rig/Level Changer")!.GetComponent<LevelChanger>()!;
    public AdManager Ads { get; }
    public UiSystem UiSystem => Host.GetSystem<UiSystem>();

    /// <summary>The scene's name: where a retry goes.</summary>
    public const string SceneName = "UI Yard";

    private UiRig(bool withAdManager, string? dataDirectory, bool withFileManager)
    {
        Host = Create(out var scenes, dataDirectory: dataDirectory);
        var content = RigTemplate.AttachContent(Host);
        Ads = new AdManager();
        scenes.Add(SceneName, () =>
        {
            var rig = RigTemplate.Copy(content);
            if (!withFileManager) rig.FindChild("File Manager")!.SetParent(null);
            var objects = new List<SceneObject>
            {
                Obj("Floor", new BoxCollider { Size = new System.Numerics.Vector3(100f, 1f, 100f) }).At(0f, -0.5f, 0f),
                rig,
            };
            if (withAdManager) objects.Add(Obj("Ad Manager", Ads));
            return objects;
        });
        Assert.True(Host.Start(SceneName), string.Join("\n", Host.Log.RecentLines));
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
