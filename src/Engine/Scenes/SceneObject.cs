namespace Ironwake.Engine.Scenes;

/// <summary>
/// A node of the scene graph: a name, tag and layer, an active flag, a transform, ordered children
/// and components. An object outside any scene is a template: it can be cloned into a scene and
/// nothing of it runs.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private string name;
    private bool activeSelf = true;
    private SceneObject? parent;
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();

    /// <summary>The UI's record of this object's UI components (kept by the UI, made when first laid out).</summary>
    internal Ui.UiParts? UiParts;

    public SceneObject(string name = "Object")
    {
        this.name = name;
        Transform = new Transform(this);
    }

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            var old = name;
            name = value;
            Scene?.NotifyRenamed(this, old);
        }
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number 0..31; queries filter by <see cref="Physics.LayerMask"/> sets.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    internal List<SceneObject> ChildList => children;
    public IReadOnlyList<Component> Components => components;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent != null) o = o.parent;
            return o;
        }
    }

    /// <summary>"Parent/Child" from the root down.</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every behaviour and collider every step, changed a few times a scene: the
            // answer is kept until any object anywhere is switched on or off or moved to another parent.
            long shape = Volatile.Read(ref hierarchyShape);
            long known = Volatile.Read(ref activeKnown);
            if (known >> 1 == shape) return (known & 1) != 0;
            bool active = true;
            for (var o = this; o != null; o = o.parent)
                if (!o.activeSelf) { active = false; break; }
            Volatile.Write(ref activeKnown, shape << 1 | (active ? 1L : 0L));
            return active;
        }
    }

    // Counts changes to any object's active flag or parent (every scene's, every host's: a change
    // elsewhere costs only a fresh walk up the parents). The answer and the count it was worked out
    // at are kept in one word, so a worker thread reading it never sees half of an update.
    private static long hierarchyShape;
    private long activeKnown = -1;

    private static void HierarchyChanged() => Interlocked.Increment(ref hierarchyShape);

    /// <summary>True once <see cref="Scene.Destroy"/> was asked for this object or an ancestor; it is removed at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this object moves to the next scene when a scene is loaded (root objects only).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>Marks that behaviours on this object have had their created call (first active).</summary>
    internal bool Created { get; set; }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = active;
        HierarchyChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.NotifyActiveChanged(this, isActive);
    }

    /// <summary>Attaches this object under <paramref name="newParent"/> (or at the root for null), keeping its world pose when asked.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Path}' cannot become a child of its own descendant '{newParent!.Path}'.");
        if (newParent != null && newParent.Scene != Scene)
            throw new InvalidOperationException($"'{Path}' and '{newParent.Path}' are not in the same scene.");

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;

        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = newParent;
        HierarchyChanged();
        if (parent != null) parent.children.Add(this);
        else Scene?.AddRoot(this);

        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Transform.MarkDirty();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.NotifyActiveChanged(this, isActive);
    }

    /// <summary>Used while building a tree outside a scene (templates, loaders): no pose kept, no notifications.</summary>
    internal void AttachChildRaw(SceneObject child)
    {
        child.parent = this;
        HierarchyChanged();
        children.Add(child);
        child.Transform.MarkDirty();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Object != null && component.Object != this)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Object.Path}'.");
        component.Object = this;
        components.Add(component);
        Scene?.NotifyComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) into.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A descendant by relative path ("Body/Head"), active or not.</summary>
    public SceneObject? FindChild(string relativePath)
    {
        var o = this;
        foreach (var part in relativePath.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in o.children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Every object in this subtree, this one first, in hierarchy order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < children.Count; i++) children[i].CollectSubtree(into);
    }

    /// <summary>Runs the operation named <paramref name="operation"/> on every behaviour of this object that has one. Returns how many ran.</summary>
    /// <remarks>Each behaviour runs it through the host's guard, so one that fails does not keep the others from it.</remarks>
    public int SendMessage(string operation, object? argument = null, BehaviourMoment moment = BehaviourMoment.Message)
    {
        int ran = 0;
        var guard = Scene?.Host?.Guard;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b) continue;
            var op = Operations.Find(b.GetType(), operation, argument != null);
            if (op == null) continue;
            if (guard != null) guard.RunOperation(b, op, argument, moment);
            else op.Invoke(b, argument);
            ran++;
        }
        return ran;
    }

    public override string ToString() => Path;
}
