using System.Numerics;
using Ironwake.Engine.Hosting;

namespace Ironwake.Engine.Scenes;

/// <summary>
/// The objects of one loaded scene, with the lookups the game needs (by name, by tag, by type)
/// and the bookkeeping of the lifecycle: creation on first activation, first-frame calls, and
/// destruction at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> objects = new();
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly List<Behaviour> behaviours = new();
    private List<Behaviour> pendingFirstFrame = new();
    private List<Behaviour> pendingSwap = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<IComponentList> trackers = new();
    private readonly Dictionary<Type, IComponentList> trackerByType = new();
    private readonly List<SceneObject> scratch = new();

    public Scene(string name, GameHost? host = null)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; internal set; }
    public GameHost? Host { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Every object in the scene, active or not, in the order they joined it.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    internal List<Behaviour> Behaviours => behaviours;

    /// <summary>A live list of every component of type T in the scene.</summary>
    public ComponentList<T> Track<T>() where T : class
    {
        if (trackerByType.TryGetValue(typeof(T), out var existing)) return (ComponentList<T>)existing;
        var list = new ComponentList<T>();
        foreach (var o in objects)
            foreach (var c in o.Components)
                if (c is T) ((IComponentList)list).Add(c);
        trackers.Add(list);
        trackerByType[typeof(T)] = list;
        return list;
    }

    // ---- lookups ----

    /// <summary>The first active object with exactly this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>An object by its path from a root ("Player/Camera Container"), active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.FindChild(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in scene order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) list.Add(o);
        }
        return list;
    }

    /// <summary>The first component of type T on an active object.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- building ----

    /// <summary>Adds a tree (built outside any scene) at the root and creates its active objects.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene != null) throw new InvalidOperationException($"'{root.Path}' is already in a scene.");
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Path}' has a parent outside the scene.");
        Attach(root);
        roots.Add(root);
        Bring(root);
        return root;
    }

    /// <summary>
    /// Adds a loaded scene's trees: every object joins first, then the active ones are created in
    /// order, so a behaviour's created call can find any object of its scene by name.
    /// </summary>
    internal void AddAll(IReadOnlyList<SceneObject> newRoots)
    {
        foreach (var root in newRoots)
        {
            if (root.Scene != null) throw new InvalidOperationException($"'{root.Path}' is already in a scene.");
            Attach(root);
            roots.Add(root);
        }
        foreach (var root in newRoots) Bring(root);
    }

    /// <summary>Creates a new empty object at the root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        Attach(o);
        if (parent != null)
        {
            parent.AttachChildRaw(o);
        }
        else roots.Add(o);
        Bring(o);
        return o;
    }

    /// <summary>A deep copy of <paramref name="template"/> placed in this scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var copy = ObjectCloner.Clone(template);
        Attach(copy);
        if (parent != null) parent.AttachChildRaw(copy);
        else roots.Add(copy);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Bring(copy);
        return copy;
    }

    /// <summary>Removes the object and everything below it at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Scene != this) return;
        scratch.Clear();
        obj.CollectSubtree(scratch);
        foreach (var o in scratch) o.IsDestroyed = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Moves a root object on to the next scene when one is loaded.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        root.KeptAcrossLoads = true;
    }

    // ---- lifecycle bookkeeping ----

    private void Attach(SceneObject root)
    {
        scratch.Clear();
        root.CollectSubtree(scratch);
        // Copy: creation below may reuse the scratch list.
        var added = scratch.ToArray();
        foreach (var o in added)
        {
            o.Scene = this;
            objects.Add(o);
            IndexName(o, o.Name);
            foreach (var c in o.Components) RegisterComponent(c);
        }
    }

    private void RegisterComponent(Component c)
    {
        for (int i = 0; i < trackers.Count; i++)
            if (trackers[i].Accepts(c)) trackers[i].Add(c);
    }

    private void IndexName(SceneObject o, string name)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<SceneObject>(1);
        list.Add(o);
    }

    internal void NotifyRenamed(SceneObject o, string oldName)
    {
        if (byName.TryGetValue(oldName, out var list)) list.Remove(o);
        IndexName(o, o.Name);
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void NotifyComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (c is Behaviour b && c.Object.Created && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy)
        {
            if (Create(b)) Run(b, BehaviourMoment.Activated);
        }
    }

    internal void NotifyEnabledChanged(Component c) { }

    internal void NotifyActiveChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive)
        {
            Bring(obj);
        }
        else
        {
            ForEachBehaviourBelow(obj, static b => { if (b.created) Run(b, BehaviourMoment.Deactivated); });
            Host?.Routines.StopOwnedBelow(obj);
        }
    }

    /// <summary>Creates what is new in the subtree, then tells every created behaviour in it that it is active.</summary>
    private void Bring(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        CreateActive(obj);
        ForEachActiveBehaviour(obj, static b => { if (b.created && !b.Object.IsDestroyed) Run(b, BehaviourMoment.Activated); });
    }

    /// <summary>Gives every object of the subtree that is active in the hierarchy and not yet created its created calls, parents first.</summary>
    private void CreateActive(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        if (!obj.Created)
        {
            obj.Created = true;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b && !b.created) Create(b);
            }
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) CreateActive(children[i]);
    }

    private bool Create(Behaviour b)
    {
        b.created = true;
        behaviours.Add(b);
        pendingFirstFrame.Add(b);
        return Run(b, BehaviourMoment.Created);
    }

    /// <summary>Calls one moment of a behaviour through the host's guard (straight, for a scene with no host).</summary>
    private static bool Run(Behaviour b, BehaviourMoment moment)
    {
        var guard = b.Object.Scene?.Host?.Guard;
        if (guard != null) return guard.Run(b, moment);
        BehaviourGuard.Call(b, moment);
        return true;
    }

    private static void ForEachBehaviourBelow(SceneObject obj, Action<Behaviour> action)
    {
        foreach (var c in obj.Components)
            if (c is Behaviour b) action(b);
        foreach (var child in obj.Children) ForEachBehaviourBelow(child, action);
    }

    private static void ForEachActiveBehaviour(SceneObject obj, Action<Behaviour> action)
    {
        if (!obj.ActiveSelf) return;
        foreach (var c in obj.Components)
            if (c is Behaviour b) action(b);
        foreach (var child in obj.Children) ForEachActiveBehaviour(child, action);
    }

    /// <summary>First-frame calls for behaviours created since the last pass; those inactive or switched off wait.</summary>
    internal void RunFirstFrames()
    {
        if (pendingFirstFrame.Count == 0) return;
        // Swap so behaviours created during these calls wait for the next pass.
        (pendingFirstFrame, pendingSwap) = (pendingSwap, pendingFirstFrame);
        for (int i = 0; i < pendingSwap.Count; i++)
        {
            var b = pendingSwap[i];
            if (b.Object.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) { pendingFirstFrame.Add(b); continue; }
            b.firstFrameDone = true;
            Run(b, BehaviourMoment.FirstFrame);
        }
        pendingSwap.Clear();
    }

    internal bool HasPendingFirstFrames => pendingFirstFrame.Count > 0;

    /// <summary>Destroys what was marked this frame: destroyed calls, then removal from every list.</summary>
    internal void ProcessDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            DestroyNow(batch);
        }
    }

    /// <summary>
    /// Destroys the trees under <paramref name="tops"/> together: every list of the scene is swept
    /// once for the whole batch, so unloading a scene of N objects costs N, not N squared.
    /// </summary>
    private void DestroyNow(SceneObject[] tops)
    {
        var dead = new HashSet<SceneObject>();
        var subtree = new List<SceneObject>();
        var collected = new List<SceneObject>();
        var here = new List<SceneObject>(tops.Length);
        foreach (var top in tops)
        {
            if (top.Scene != this || dead.Contains(top)) continue;
            collected.Clear();
            top.CollectSubtree(collected);
            foreach (var o in collected)
                if (dead.Add(o)) subtree.Add(o);
            here.Add(top);
            Host?.Routines.StopOwnedBelow(top);
        }
        if (here.Count == 0) return;

        foreach (var o in subtree)
            foreach (var c in o.Components)
                if (c is Behaviour b && b.created && !b.destroyedCalled)
                {
                    b.destroyedCalled = true;
                    Run(b, BehaviourMoment.Destroyed);
                }

        // Detach each tree from the live parent it hangs from (a top under another top stays in its dead tree).
        var parents = new HashSet<SceneObject>();
        bool anyRoot = false;
        foreach (var top in here)
        {
            if (top.Parent == null) anyRoot = true;
            else if (!dead.Contains(top.Parent)) parents.Add(top.Parent);
        }
        foreach (var p in parents) p.ChildList.RemoveAll(dead.Contains);
        if (anyRoot) roots.RemoveAll(dead.Contains);

        var deadComponents = new HashSet<Component>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components) deadComponents.Add(c);
            names.Add(o.Name);
        }
        for (int i = 0; i < trackers.Count; i++) trackers[i].RemoveAll(deadComponents);
        foreach (var name in names)
            if (byName.TryGetValue(name, out var list)) list.RemoveAll(dead.Contains);
        foreach (var o in subtree) o.Scene = null;
        objects.RemoveAll(dead.Contains);
        behaviours.RemoveAll(b => dead.Contains(b.Object));
        pendingFirstFrame.RemoveAll(b => dead.Contains(b.Object));
    }

    /// <summary>Destroys every object now, kept ones included (the host is shutting down).</summary>
    internal void DestroyEverything()
    {
        foreach (var r in roots.ToArray()) Destroy(r);
        ProcessDestroyed();
    }

    /// <summary>
    /// Takes the trees kept across loads out of this scene, as they are, so the next scene can
    /// adopt them; their created behaviours are added to <paramref name="keptBehaviours"/>.
    /// </summary>
    internal List<SceneObject> DetachKept(List<Behaviour> keptBehaviours)
    {
        var kept = new List<SceneObject>();
        foreach (var r in roots)
            if (r.KeptAcrossLoads && !r.IsDestroyed) kept.Add(r);
        var subtree = new List<SceneObject>();
        foreach (var r in kept)
        {
            subtree.Clear();
            r.CollectSubtree(subtree);
            foreach (var o in subtree)
            {
                foreach (var c in o.Components)
                    for (int i = 0; i < trackers.Count; i++)
                        if (trackers[i].Accepts(c)) trackers[i].Remove(c);
                if (byName.TryGetValue(o.Name, out var list)) list.Remove(o);
                o.Scene = null;
            }
            roots.Remove(r);
        }
        if (kept.Count == 0) return kept;
        objects.RemoveAll(static o => o.Scene == null);
        foreach (var b in behaviours)
            if (b.Object.Scene == null) keptBehaviours.Add(b);
        behaviours.RemoveAll(static b => b.Object.Scene == null);
        pendingFirstFrame.RemoveAll(static b => b.Object.Scene == null);
        return kept;
    }

    /// <summary>Unloads the scene: every object still in it is destroyed now (take the kept ones out first).</summary>
    internal void Unload()
    {
        foreach (var r in roots.ToArray()) Destroy(r);
        ProcessDestroyed();
        objects.Clear();
        byName.Clear();
        behaviours.Clear();
        pendingFirstFrame.Clear();
    }

    /// <summary>Takes over a tree kept from the previous scene: its behaviours keep their state and are not created again.</summary>
    internal void Adopt(SceneObject root, List<Behaviour> keptBehaviours)
    {
        scratch.Clear();
        root.CollectSubtree(scratch);
        foreach (var o in scratch.ToArray())
        {
            o.Scene = this;
            objects.Add(o);
            IndexName(o, o.Name);
            foreach (var c in o.Components) RegisterComponent(c);
        }
        roots.Add(root);
        foreach (var b in keptBehaviours)
        {
            behaviours.Add(b);
            if (!b.firstFrameDone) pendingFirstFrame.Add(b);
        }
        CreateActive(root);
    }
}
