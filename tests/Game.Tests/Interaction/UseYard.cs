using System.Numerics;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.Ui;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Interaction;

/// <summary>
/// content/scenes/fixtures/Use Yard.yaml (and Arrivals.yaml) loaded through the game's content,
/// on a fixed clock: the real rig (player, UI, fade), one thing of each kind to use and one
/// volume of each kind to walk into. The player can be stood anywhere, looking any way.
/// </summary>
internal sealed class UseYard : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string Scene = "Fixture Use Yard";
    public const string Arrivals = "Fixture Arrivals";

    public GameHost Host { get; }
    public CodeSceneSource Extra { get; }

    private UseYard(GameHost host, CodeSceneSource extra)
    {
        Host = host;
        Extra = extra;
    }

    /// <summary>The yard, started and past the half second in which the player is frozen.</summary>
    public static UseYard Load(Action<GameHost>? before = null, string scene = Scene)
    {
        var host = GameTestHost.Create(out var extra, frame: Frame);
        SceneContent.Attach(host, ContentYard.ContentRoot, typeof(GameManager).Assembly);
        before?.Invoke(host);
        var yard = new UseYard(host, extra);
        Assert.True(host.Start(scene), string.Join("\n", host.Log.RecentLines));
        yard.StepSeconds(0.6);
        return yard;
    }

    public Scene Current => Host.Scene;
    public PlayerController Player => PlayerController.Instance!;
    public UIManager Ui => UIManager.Instance!;
    public GameManager Game => GameManager.Instance!;
    public LevelChanger Changer => Get<LevelChanger>("Rig/Level Changer");

    public SceneObject Object(string path) =>
        Current.FindByPath(path) ?? throw new InvalidOperationException($"no '{path}' in \"{Current.Name}\"");

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public Interactable Use(string name) => Get<Interactable>(name);

    public bool Exists(string path) => Current.FindByPath(path) is { IsDestroyed: false };

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-6));

    /// <summary>Puts the player's feet at <paramref name="feet"/>, turned to <paramref name="yaw"/> degrees, the view level.</summary>
    public void StandAt(Vector3 feet, float yaw = 0f)
    {
        Player.Transform.Position = feet;
        Player.Transform.Rotation = EulerMath.FromEuler(0f, yaw, 0f);
        Object("Rig/Player/Camera Container").Transform.LocalRotation = Quaternion.Identity;
        Step();
    }

    /// <summary>Three metres in front of the object at <paramref name="path"/> (along -Z), facing it.</summary>
    public void StandBefore(string path, float metres = 3f)
    {
        var at = Object(path).Transform.Position;
        StandAt(new Vector3(at.X, 0f, at.Z - metres));
    }

    /// <summary>One frame with <paramref name="feed"/> applied as the backend reads input, so this frame's edges count.</summary>
    public void Feed(Action<InputState> feed) => Host.StepWith(feed, Frame);

    /// <summary>Holds or lets go of the use key.</summary>
    public void HoldUse(bool held) => Host.Input.SetKey(Key.E, held);

    /// <summary>Holds the use key for <paramref name="seconds"/>, then lets go for a frame.</summary>
    public void HoldUseFor(double seconds)
    {
        HoldUse(true);
        StepSeconds(seconds);
        HoldUse(false);
        Step();
    }

    public RadialButton Ring(string name) => Use(name).Ring!;

    public IEnumerable<string> Errors => Host.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public IEnumerable<string> Warnings => Host.Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    public string HudMessage => Get<Engine.Ui.UiText>("Rig/Game UI/HUD/Message Strip/Message").Text;

    public void Dispose() => Host.Dispose();
}
