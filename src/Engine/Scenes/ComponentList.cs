namespace Ironwake.Engine.Scenes;

/// <summary>
/// A live list of every component of one type in a scene, kept up to date as components are
/// added and objects destroyed, so engine systems never search the scene per frame. Entries may
/// be inactive or switched off: check <see cref="Component.IsActiveAndEnabled"/> while iterating.
/// </summary>
public sealed class ComponentList<T> : IComponentList where T : class
{
    private readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int index] => items[index];
    public IReadOnlyList<T> Items => items;

    /// <summary>Called after a component joined the scene.</summary>
    public event Action<T>? Added;

    /// <summary>Called when a component leaves the scene (its object was destroyed or the scene unloaded).</summary>
    public event Action<T>? Removed;

    bool IComponentList.Accepts(Component c) => c is T;

    void IComponentList.Add(Component c)
    {
        var t = (T)(object)c;
        items.Add(t);
        Added?.Invoke(t);
    }

    void IComponentList.Remove(Component c)
    {
        var t = (T)(object)c;
        if (items.Remove(t)) Removed?.Invoke(t);
    }

    void IComponentList.RemoveAll(HashSet<Component> dead)
    {
        // A few leave one by one; many go in one sweep of the list.
        if (dead.Count <= 8)
        {
            foreach (var c in dead)
                if (c is T t && items.Remove(t)) Removed?.Invoke(t);
            return;
        }
        List<T>? gone = Removed != null ? new List<T>() : null;
        items.RemoveAll(t =>
        {
            if (!dead.Contains((Component)(object)t)) return false;
            gone?.Add(t);
            return true;
        });
        if (gone != null) foreach (var t in gone) Removed!.Invoke(t);
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
}

internal interface IComponentList
{
    bool Accepts(Component c);
    void Add(Component c);
    void Remove(Component c);

    /// <summary>Removes every component of <paramref name="dead"/> this list holds.</summary>
    void RemoveAll(HashSet<Component> dead);
}
