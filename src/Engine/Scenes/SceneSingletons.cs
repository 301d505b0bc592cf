namespace Ironwake.Engine.Scenes;

/// <summary>
/// The one-of-a-kind behaviours of a running game (its game manager, its player), one per type
/// and per host. The game's static <c>Instance</c> properties read them from the host running on
/// the calling thread, so two hosts side by side (parallel tests) never see each other's player.
/// </summary>
public sealed class SceneSingletons
{
    private readonly Dictionary<Type, object> byType = new();

    /// <summary>The published instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class =>
        byType.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Makes <paramref name="instance"/> the one <typeparamref name="T"/> (a later one replaces an earlier one).</summary>
    public void Publish<T>(T instance) where T : class => byType[typeof(T)] = instance;

    /// <summary>Withdraws <paramref name="instance"/> if it is still the published one.</summary>
    public void Withdraw<T>(T instance) where T : class
    {
        if (byType.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, instance)) byType.Remove(typeof(T));
    }

    /// <summary>What was published at a moment, to go back to when a scene load is called off.</summary>
    public readonly struct Saved
    {
        internal Saved(KeyValuePair<Type, object>[] entries) { Entries = entries; }
        internal KeyValuePair<Type, object>[] Entries { get; }
    }

    internal Saved Save() => new(byType.ToArray());

    internal void Restore(Saved saved)
    {
        byType.Clear();
        foreach (var (type, instance) in saved.Entries) byType[type] = instance;
    }
}
