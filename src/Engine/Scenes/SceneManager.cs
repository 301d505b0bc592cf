using Ironwake.Engine.Hosting;

namespace Ironwake.Engine.Scenes;

/// <summary>Builds the objects of a scene by name, detached from any scene, or says it cannot.</summary>
public interface ISceneSource
{
    /// <summary>Whether this source knows a scene of that exact name.</summary>
    bool Has(string name);

    /// <summary>
    /// The root objects of the named scene, not yet in any scene. A content error throws a
    /// <see cref="ContentException"/> naming the file and line; nothing is half-built.
    /// </summary>
    IReadOnlyList<SceneObject> Build(string name);

    IEnumerable<string> Names { get; }

    /// <summary>
    /// Starts reading what building the named scene will need, on a worker thread, so a load
    /// asked for a little later finds it read (a window opens meanwhile). Sources with nothing
    /// to read ahead do nothing; the load itself never depends on it having finished.
    /// </summary>
    Task ReadAhead(string name) => Task.CompletedTask;
}

/// <summary>A scene source of code-built scenes (tests, fixtures).</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Func<IReadOnlyList<SceneObject>> build)
    {
        builders[name] = build;
        return this;
    }

    public CodeSceneSource Add(string name, Func<SceneObject> buildOne) => Add(name, () => new[] { buildOne() });

    public bool Has(string name) => builders.ContainsKey(name);
    public IReadOnlyList<SceneObject> Build(string name) => builders[name]();
    public IEnumerable<string> Names => builders.Keys;
}

/// <summary>
/// The active scene and scene loading. A load asked for during a frame happens at the end of
/// that frame; the new scene replaces every object except those kept across loads. An unknown
/// name or broken content leaves the current scene running and logs why.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly List<ISceneSource> sources = new();
    private string? requested;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Active = new Scene("", host);
    }

    public Scene Active { get; private set; }

    public string ActiveName => Active.Name;

    /// <summary>Raised after a scene was loaded and its objects created.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Raised with the scene's name when a load was refused or called off; the running scene goes on.</summary>
    public event Action<string>? LoadFailed;

    public IReadOnlyList<ISceneSource> Sources => sources;

    public void AddSource(ISceneSource source) => sources.Add(source);

    public bool Exists(string name) => FindSource(name) != null;

    /// <summary>Lets the source of <paramref name="name"/> start reading what its load will need (see <see cref="ISceneSource.ReadAhead"/>).</summary>
    public Task ReadAhead(string name) => FindSource(name)?.ReadAhead(name) ?? Task.CompletedTask;

    public IEnumerable<string> AllNames => sources.SelectMany(s => s.Names).Distinct();

    private ISceneSource? FindSource(string name)
    {
        foreach (var s in sources) if (s.Has(name)) return s;
        return null;
    }

    /// <summary>Asks for a scene to be loaded at the end of this frame. Returns false, logging an error, for a name no source knows.</summary>
    public bool Load(string name)
    {
        if (FindSource(name) == null)
        {
            host.Log.Error($"Cannot load scene \"{name}\": there is no scene of that name. Known scenes: {string.Join(", ", AllNames.Order())}.");
            return false;
        }
        requested = name;
        return true;
    }

    public string? PendingLoad => requested;

    /// <summary>Undoes a load that failed half-way: the new scene's objects go, the kept ones return, the old scene is active again.</summary>
    private void CallOff(Scene old, Scene scene, SceneSingletons.Saved singletons)
    {
        var kept = new List<Behaviour>();
        var keptRoots = scene.DetachKept(kept);
        scene.Unload();
        host.Calls.DropAllFor(scene);
        Active = old;
        foreach (var r in keptRoots) old.Adopt(r, kept.Where(b => b.Object.Root == r).ToList());
        host.Singletons.Restore(singletons);
        // The systems follow the old scene again.
        host.SceneCreated(old);
        host.SceneLoaded(old);
    }

    internal void ProcessPendingLoad()
    {
        if (requested == null) return;
        var name = requested;
        requested = null;
        LoadNow(name);
    }

    /// <summary>Loads at once (start of the run, tests). Returns whether the new scene is now active.</summary>
    public bool LoadNow(string name)
    {
        host.MakeCurrent();
        var source = FindSource(name);
        if (source == null)
        {
            host.Log.Error($"Cannot load scene \"{name}\": there is no scene of that name.");
            return false;
        }
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = source.Build(name);
        }
        catch (ContentException ex)
        {
            host.Log.Error($"Cannot load scene \"{name}\": {ex.Message}");
            LoadFailed?.Invoke(name);
            return false;
        }

        // The new scene is made beside the old one: only when every object of it was created
        // does the old one go. A behaviour that fails while the new scene is created calls the
        // load off, and the scene that was running goes on as it was.
        var old = Active;
        var keptBehaviours = new List<Behaviour>();
        var kept = old.DetachKept(keptBehaviours);
        var singletons = host.Singletons.Save();
        var scene = new Scene(name, host);
        Behaviour? failed = null;
        void OnFailure(Behaviour? b, BehaviourMoment moment)
        {
            if (moment == BehaviourMoment.Created) failed ??= b;
        }
        host.Guard.Failed += OnFailure;
        try
        {
            Active = scene;
            host.SceneCreated(scene);
            foreach (var r in kept) scene.Adopt(r, keptBehaviours.Where(b => b.Object.Root == r).ToList());
            scene.AddAll(roots);
        }
        catch
        {
            CallOff(old, scene, singletons);
            throw;
        }
        finally
        {
            host.Guard.Failed -= OnFailure;
        }
        if (failed != null)
        {
            CallOff(old, scene, singletons);
            host.Log.Error($"Cannot load scene \"{name}\": {failed.GetType().Name} on '{failed.Object.Path}' failed when created; \"{old.Name}\" goes on.");
            LoadFailed?.Invoke(name);
            return false;
        }

        host.BeforeSceneChange(old);
        old.Unload();
        host.Calls.DropAllFor(old);
        host.SceneLoaded(scene);
        Loaded?.Invoke(scene);
        host.Log.Info($"Loaded scene \"{name}\" ({scene.Objects.Count} objects).");
        return true;
    }
}
