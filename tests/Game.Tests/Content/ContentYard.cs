using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Timing;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Ui;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// A headless host running one of the game's real scenes from content/, loaded through the YAML
/// loader the executable uses, on a fixed clock and seed. Behaviour errors fail the test.
/// </summary>
internal sealed class ContentYard : IDisposable
{
    public const float Frame = 1f / 60f;

    public GameHost Host { get; }
    public SceneContent Content { get; }

    private ContentYard(GameHost host, SceneContent content)
    {
        Host = host;
        Content = content;
    }

    /// <summary>
    /// The seeds a zone's replay is played under: the launcher's own, and two others standing for
    /// the draws a longer run (the whole night) will have made before the zone opens.
    /// </summary>
    public static TheoryData<int> ReplaySeeds => new() { GameLauncher.HeadlessSeed, 7, 20261224 };

    public static string ContentRoot =>
        SceneContent.FindRoot(null, AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder above the test binaries");

    /// <summary>A host with the game's content attached, nothing started yet; <paramref name="scenes"/> takes code-built fixture scenes.</summary>
    public static ContentYard Create(out CodeSceneSource scenes)
    {
        var host = GameTestHost.Create(out scenes, frame: Frame);
        IronwakeGame.Module.Install();
        var content = SceneContent.Attach(host, ContentRoot, typeof(GameManager).Assembly);
        content.Scenes.ExcludedFolders.Add("fixtures");
        content.Scenes.Refresh();
        return new ContentYard(host, content);
    }

    /// <summary>
    /// A host set up as the launcher runs a replay headless (its seed, a wall clock that follows
    /// game time, the real content), with the replay file from content/replays attached and
    /// nothing started yet; behaviour errors fail the test. Another <paramref name="seed"/> plays
    /// it as it would come up in a longer run, where the random numbers have been drawn differently.
    /// </summary>
    public static GameHost ReplayHost(string replayFile, out ReplayPlayer replay, int seed = GameLauncher.HeadlessSeed) =>
        LauncherLikeHost(Path.Combine(ContentRoot, "replays", replayFile), out replay, seed);

    // The launcher's headless set-up around a replay file at a full path: nothing started yet.
    private static GameHost LauncherLikeHost(string replayPath, out ReplayPlayer replay, int seed = GameLauncher.HeadlessSeed)
    {
        var host = new GameHost(new HeadlessBackend(Frame), new HostOptions
        {
            Seed = seed,
            FixedClockStart = ManualWallClock.DefaultStart,
            RethrowBehaviourErrors = true,
            LogToStandardError = false,
            UseFiles = false,
            ContentRoot = ContentRoot,
        });
        IronwakeGame.Module.Attach(host);
        replay = host.AddSystem(new ReplayPlayer(ReplayScript.Load(replayPath)));
        return host;
    }

    /// <summary>
    /// A host with all of content/scenes attached, fixtures included, that has started the
    /// fixture scene <paramref name="scene"/> and run its first <paramref name="settleSeconds"/>;
    /// <paramref name="before"/> runs on the host before the scene starts.
    /// </summary>
    public static GameHost StartFixture(string scene, double settleSeconds = 0.6, Action<GameHost>? before = null)
    {
        var host = GameTestHost.Create(out _, frame: Frame);
        IronwakeGame.Module.Install();
        SceneContent.Attach(host, ContentRoot, typeof(GameManager).Assembly);
        before?.Invoke(host);
        Assert.True(host.Start(scene), string.Join("\n", host.Log.RecentLines));
        host.StepSeconds(settleSeconds);
        return host;
    }

    /// <summary>The named scene from content/scenes, started and run for one frame.</summary>
    public static ContentYard Load(string scene)
    {
        var yard = Create(out _);
        Assert.True(yard.Host.Start(scene), string.Join("\n", yard.Host.Log.RecentLines));
        yard.Host.Step();
        return yard;
    }

    /// <summary>
    /// A host as the launcher runs one headless, with the game's module and <paramref name="replayFile"/>
    /// playing into <paramref name="scene"/>: a wall clock that follows game time, so cooldowns
    /// pass as they would for a player. Step it until the replay quits.
    /// </summary>
    public static GameHost PlayReplay(string replayFile, string scene, out ReplayPlayer replay)
    {
        var host = LauncherLikeHost(replayFile, out replay);
        Assert.True(host.Start(scene), string.Join("\n", host.Log.RecentLines));
        return host;
    }

    /// <summary>
    /// What the interactable at <paramref name="path"/> says before its quest is done, or after
    /// (<paramref name="post"/>): the replay tests watch the log for these lines; "" where there is none.
    /// </summary>
    public static string QuestText(Scene scene, string path, bool post) =>
        scene.FindByPath(path)?.GetComponent<Interactable>() is { } i ? (post ? i.TextQuestPost : i.TextQuestPre) : "";

    public Scene Scene => Host.Scene;

    /// <summary>An object by its path from a root, or an active one by its name alone.</summary>
    public SceneObject Object(string path) =>
        Scene.FindByPath(path) ?? (path.Contains('/') ? null : Scene.Find(path))
        ?? throw new InvalidOperationException($"no '{path}' in scene \"{Scene.Name}\"");

    public T Component<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    /// <summary>Past the half second in which the player is frozen.</summary>
    public ContentYard Settled()
    {
        StepSeconds(0.6);
        return this;
    }

    /// <summary>One frame with <paramref name="feed"/> applied as the backend polls input, so this frame's edges count.</summary>
    public void Feed(Action<InputState> feed) => Host.StepWith(feed, Frame);

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public void Tap(Key key)
    {
        Host.Input.SetKey(key, true);
        Step();
        Host.Input.SetKey(key, false);
        Step();
    }

    public void Click(MouseButton button)
    {
        Host.Input.SetMouseButton(button, true);
        Step();
        Host.Input.SetMouseButton(button, false);
        Step();
    }

    /// <summary>Uses a quest that wants a code: its code panel opens, <paramref name="typed"/> goes in, and it is tried.</summary>
    public void TryCode(Interactable quest, string typed)
    {
        var ui = UIManager.Instance!;
        quest.Use();
        Assert.True(ui.CodeUp);
        Component<UiTextInput>("Rig/Game UI/Code/Window/Field").Text = typed;
        ui.TryCode();
        Assert.False(ui.CodeUp);
    }

    /// <summary>
    /// Every arrival point, every waypoint and every monster spawn point of the scene, and the
    /// <paramref name="others"/>, stand on the walkable ground the navigation baked.
    /// </summary>
    public void AssertPlacesOnWalkableGround(params (string Name, System.Numerics.Vector3 At)[] others)
    {
        var nav = Host.GetSystem<Engine.Navigation.NavigationSystem>();
        var places = others.ToList();
        places.AddRange(Scene.Objects.Where(o => o.Name.StartsWith("Spawn ", StringComparison.Ordinal) && int.TryParse(o.Name[6..], out _))
            .Select(o => (o.Name, o.Transform.Position)));
        places.AddRange(Scene.FindAllWithTag(Game.Monsters.Monster.WaypointTag).Select(w => (w.Name, w.Transform.Position)));
        places.AddRange(Scene.FindAllWithTag(Game.Monsters.MonsterSpawner.SpawnTag).Select(w => (w.Name, w.Transform.Position)));
        foreach (var (name, at) in places)
        {
            Assert.True(nav.TryFindNearestPoint(at, out var ground, 1f), $"{name} at {at} is off the walkable ground");
            Assert.True(MathF.Abs(ground.Y - at.Y) < 0.7f, $"{name} at {at} floats over the ground at {ground}");
        }
    }

    /// <summary>The distinct runs of exactly <paramref name="digits"/> digits on the lore page open in the panel.</summary>
    public List<string> NumbersOnTheLorePage(int digits)
    {
        var page = Component<UiText>("Rig/Game UI/Lore/Page Frame/Page/Text").Text;
        return System.Text.RegularExpressions.Regex.Matches(page, $@"\b\d{{{digits}}}\b").Select(m => m.Value).Distinct().ToList();
    }

    public IEnumerable<string> Problems =>
        Host.Log.Recent.Where(e => e.Level is LogLevel.Error or LogLevel.Warning).Select(e => e.Text);

    public void Dispose() => Host.Dispose();
}
