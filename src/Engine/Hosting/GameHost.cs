using System.Diagnostics;
using System.Reflection;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// Runs the frame loop of one game on a backend and owns every engine service: the clock,
/// deferred calls, routines, random numbers, the log, the settings store, scenes, input and the
/// engine systems. All of it runs on one thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, EngineSystem> systemByType = new();
    private readonly Stopwatch realTime = Stopwatch.StartNew();
    private bool disposed;

    [ThreadStatic] private static GameHost? current;

    /// <summary>
    /// The host that last started, ran a frame or loaded a scene on this thread. The game's
    /// singletons are read through it, so each host (each parallel test) has its own.
    /// </summary>
    public static GameHost? Current => current;

    /// <summary>Makes this the host of the calling thread (a test that drives two hosts in turn).</summary>
    public void MakeCurrent() => current = this;

    public GameHost(IBackend backend, HostOptions? options = null)
    {
        current = this;
        Options = options ?? new HostOptions();
        Backend = backend;
        Log = new PlatformLog { EchoToStandardError = Options.LogToStandardError };
        Log.UseClock(() => Time.Now);
        Guard = new BehaviourGuard(this);
        Calls = new CallScheduler(Time) { Guard = Guard };
        Routines = new Routines(Time) { Guard = Guard };
        Random = Options.Seed is int seed ? new RandomSource(seed) : new RandomSource();
        Clock = Options.Clock ?? (Options.FixedClockStart is DateTime start ? new ManualWallClock(start) : new SystemWallClock());
        DataDirectory = DataDirectory.OpenOrFallBack(Options.DataDirectory, Options.UseFiles, Log);
        if (!DataDirectory.InMemory) Log.OpenFile(DataDirectory);
        Settings = new SettingsStore(DataDirectory, Log, Clock);
        Scenes = new SceneManager(this);
        if (Options.AutoSystems) CreateAutoSystems();
    }

    public HostOptions Options { get; }
    public IBackend Backend { get; }
    public GameTime Time { get; } = new();
    /// <summary>Contains every failure of a behaviour: logged once, the behaviour switched off, the frame goes on.</summary>
    public BehaviourGuard Guard { get; }
    public CallScheduler Calls { get; }
    public Routines Routines { get; }
    public RandomSource Random { get; }
    public IWallClock Clock { get; }
    public PlatformLog Log { get; }
    public SettingsStore Settings { get; }

    /// <summary>Where settings, saves, screenshots and the log live (in memory when files are off).</summary>
    public DataDirectory DataDirectory { get; }

    /// <summary>Resource paths under the content folder, or null when no content folder was found.</summary>
    public ContentPaths? Content => content ??= ContentPaths.Locate(Options.ContentRoot);
    private ContentPaths? content;
    public SceneManager Scenes { get; }

    /// <summary>The game's one-of-a-kind behaviours of this host (see <see cref="SceneSingletons"/>).</summary>
    public SceneSingletons Singletons { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();

    /// <summary>The active scene.</summary>
    public Scene Scene => Scenes.Active;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the loop to stop after this frame (the game's quit, a replay's "quit").</summary>
    public void Quit() => QuitRequested = true;

    // ---- systems ----

    public IReadOnlyList<EngineSystem> Systems => systems;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Host = this;
        // Each takes its turn where the frame pipeline puts it; a game's systems after the engine's.
        int rank = FramePipeline.RankOf(system.GetType()), at = systems.Count;
        while (at > 0 && FramePipeline.RankOf(systems[at - 1].GetType()) > rank) at--;
        systems.Insert(at, system);
        systemByType[system.GetType()] = system;
        return system;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        if (systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        foreach (var x in systems) if (x is T t) return t;
        return null;
    }

    public T GetSystem<T>() where T : EngineSystem =>
        FindSystem<T>() ?? throw new InvalidOperationException($"The host has no {typeof(T).Name}.");

    /// <summary>The system of exactly this type, or null.</summary>
    public EngineSystem? FindSystem(Type type) => systemByType.GetValueOrDefault(type);

    private void CreateAutoSystems()
    {
        foreach (var t in FramePipeline.AutoSystemTypes(typeof(GameHost).Assembly))
            AddSystem((EngineSystem)Activator.CreateInstance(t)!);
    }

    // ---- scene hooks called by the scene manager ----

    internal void BeforeSceneChange(Scene old)
    {
        if (old.Objects.Count > 0)
            foreach (var s in systems) s.OnSceneUnloading(old);
        Settings.Flush();
    }

    internal void SceneCreated(Scene scene)
    {
        foreach (var s in systems) s.OnSceneCreated(scene);
    }

    internal void SceneLoaded(Scene scene)
    {
        foreach (var s in systems) s.OnSceneLoaded(scene);
    }

    // ---- running ----

    /// <summary>Attaches the backend and loads the first scene. Returns false when that scene could not be loaded.</summary>
    public bool Start(string sceneName)
    {
        current = this;
        Backend.Attach(this);
        return Scenes.LoadNow(sceneName);
    }

    /// <summary>Runs frames until the game quits, the window closes or <paramref name="shouldStop"/> says so.</summary>
    public void Run(Func<GameHost, bool>? shouldStop = null)
    {
        while (!QuitRequested && !Backend.CloseRequested)
        {
            RunFrame(Backend.NextFrameDelta());
            if (shouldStop != null && shouldStop(this)) break;
        }
        Shutdown();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="delta"/> seconds each (tests).</summary>
    public void Step(int count = 1, float? delta = null)
    {
        for (int i = 0; i < count && !QuitRequested; i++) RunFrame(delta ?? Backend.NextFrameDelta());
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real run time have passed (game time may stand still meanwhile).</summary>
    public void StepSeconds(double seconds, float? delta = null)
    {
        double end = Time.UnscaledNow + seconds - 1e-9;
        while (Time.UnscaledNow < end && !QuitRequested) RunFrame(delta ?? Backend.NextFrameDelta());
    }

    /// <summary>One frame: the stages of <see cref="FramePipeline"/>, in order.</summary>
    public void RunFrame(float frameDelta)
    {
        current = this;
        if (!(frameDelta > 0f)) frameDelta = 1f / 60f;
        if (frameDelta > Time.MaxFrameDelta) frameDelta = Time.MaxFrameDelta;
        nextFrameDelta = frameDelta;
        frameScene = Scenes.Active;
        var stages = FramePipeline.Stages;
        if (Costs is { } costs)
        {
            costs.Frame();
            for (int i = 0; i < stages.Length; i++)
            {
                long started = FrameCosts.Now;
                stages[i].Run(this);
                costs.Stage(i, started);
            }
            return;
        }
        for (int i = 0; i < stages.Length; i++) stages[i].Run(this);
    }

    /// <summary>When set, every frame from now on is timed stage by stage, system by system (--frame-costs).</summary>
    public FrameCosts? Costs { get; set; }

    // What one frame works on, set as it starts.
    private float nextFrameDelta;
    private double frameEnd, unscaledFrameEnd;
    private Scene frameScene = null!;

    /// <summary>The scene the running frame began with (a load asked for mid-frame waits for the frame's end).</summary>
    internal Scene FrameScene => frameScene;

    internal void AdvanceClock()
    {
        float frameDelta = nextFrameDelta;
        Time.FrameCount++;
        Time.UnscaledDelta = frameDelta;
        unscaledFrameEnd = Time.UnscaledNow + frameDelta;
        // Game time runs at the time scale; at 0 it stands and everything that runs on it waits.
        frameDelta *= Time.Scale;
        Time.FrameDelta = frameDelta;
        Time.Stopped = frameDelta == 0f;
        frameEnd = Time.Now + frameDelta;
        // A clock the host made itself follows the run's real time exactly (it goes on while paused):
        // no per-frame rounding adds up.
        if (Clock is ManualWallClock manual && Options.Clock == null && Options.FixedClockStart is DateTime start)
            manual.Now = start + TimeSpan.FromTicks((long)Math.Round(unscaledFrameEnd * TimeSpan.TicksPerSecond));
    }

    internal void PollInput()
    {
        Input.BeginFrame();
        Backend.PollInput(this);
    }

    /// <summary>Fixed steps catch up with game time; a long frame runs several, a stopped one none.</summary>
    internal void RunFixedSteps()
    {
        float fixedDelta = Time.FixedDelta;
        Time.InFixedStep = true;
        Time.Delta = fixedDelta;
        while (Time.FixedNow + fixedDelta <= frameEnd + 1e-9)
        {
            Time.FixedNow += fixedDelta;
            Time.Now = Time.FixedNow;
            RunBehaviours(fixedStep: true);
            RunSystems(SystemMoment.FixedStep);
        }
        Time.InFixedStep = false;
        Time.Now = frameEnd;
        Time.UnscaledNow = unscaledFrameEnd;
        Time.Delta = Time.FrameDelta;
    }

    internal void RunSystems(SystemMoment moment)
    {
        var costs = Costs;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            long started = costs != null ? FrameCosts.Now : 0;
            switch (moment)
            {
                case SystemMoment.BeginFrame: s.OnBeginFrame(); break;
                case SystemMoment.FixedStep: s.OnFixedStep(); break;
                case SystemMoment.LateFrame: s.OnLateFrame(); break;
                case SystemMoment.BeforeDraw: s.OnBeforeDraw(); break;
                case SystemMoment.EndFrame: s.OnEndFrame(); break;
            }
            costs?.System(s, moment, started);
        }
    }

    internal void TickSettings() => Settings.Tick(realTime.Elapsed.TotalSeconds);

    internal void RunBehaviours(bool fixedStep)
    {
        var list = frameScene.Behaviours;
        int count = list.Count; // behaviours created during this pass start next frame
        var costs = Costs;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (!(fixedStep ? b.stepsEachFixedStep : b.stepsEachFrame)) continue;
            if (!b.firstFrameDone || !b.Enabled || b.Object.IsDestroyed || !b.Object.ActiveInHierarchy) continue;
            long started = costs != null ? FrameCosts.Now : 0;
            Guard.Run(b, fixedStep ? BehaviourMoment.FixedStep : BehaviourMoment.Frame);
            costs?.Behaviour(b, fixedStep, started);
        }
    }

    /// <summary>Flushes the settings and lets every system let go of its resources.</summary>
    public void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        // Everything gets its destroyed call, kept objects too, so nothing of this run
        // (a published singleton, an open file) outlives the host.
        Scenes.Active.DestroyEverything();
        foreach (var s in systems) s.OnShutdown();
        Settings.Flush();
        Log.Info("Shut down.");
    }

    public void Dispose()
    {
        Shutdown();
        Backend.Dispose();
        Log.Dispose();
        if (current == this) current = null;
    }
}
