using System.Reflection;
using Ironwake.Engine.Audio.Synthesis;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// A game, as the engine sees it: the one object the launcher is given. It names the scenes a run
/// starts in, registers what the game brings (its component types, its sounds, its own engine
/// systems), and adds its scenes to each host. The engine itself names none of them.
/// </summary>
public abstract class GameModule
{
    private readonly object gate = new();
    private GameRegistry? registry;

    /// <summary>The scenes a run starts in when the command line names none: the first of them that exists.</summary>
    public abstract IReadOnlyList<string> FirstScenes { get; }

    /// <summary>Registers the game's component types, sounds and systems. Runs once per process.</summary>
    protected abstract void Register(GameRegistry registry);

    /// <summary>Adds the game's scene sources to a host that has its systems.</summary>
    protected abstract void AddScenes(GameHost host);

    /// <summary>Registers what the game brings, once however often it is asked (tests ask from many threads).</summary>
    public GameRegistry Install()
    {
        lock (gate)
        {
            if (registry != null) return registry;
            var made = new GameRegistry();
            Register(made);
            return registry = made;
        }
    }

    /// <summary>Readies a host for this game: what it registers, its systems, its scenes.</summary>
    public void Attach(GameHost host)
    {
        var r = Install();
        foreach (var make in r.SystemFactories)
        {
            var system = make();
            if (host.FindSystem(system.GetType()) == null) host.AddSystem(system);
        }
        AddScenes(host);
    }
}

/// <summary>What a <see cref="GameModule"/> registers: component types, sounds, engine systems.</summary>
public sealed class GameRegistry
{
    private readonly List<Func<EngineSystem>> systems = new();

    internal GameRegistry() { }

    internal IReadOnlyList<Func<EngineSystem>> SystemFactories => systems;

    /// <summary>Makes the component types of <paramref name="assembly"/> nameable in scenes and templates.</summary>
    public GameRegistry ComponentTypes(Assembly assembly)
    {
        ContentTypes.Register(assembly);
        return this;
    }

    /// <summary>
    /// A sound content can name: <paramref name="make"/> turns a seed into samples at 22050 Hz;
    /// <paramref name="seconds"/>, how long it makes them, lets a run without sound skip making them.
    /// </summary>
    public GameRegistry Sound(string name, string description, Func<uint, float[]> make, double? seconds = null)
    {
        SynthLibrary.Register(name, description, make, seconds);
        return this;
    }

    /// <summary>An engine system of the game's, made for every host; it takes its turn after the engine's own (see <see cref="FramePipeline"/>).</summary>
    public GameRegistry System<T>(Func<T> make) where T : EngineSystem
    {
        systems.Add(make);
        return this;
    }

    /// <summary>Every system of <paramref name="assembly"/> marked <see cref="AutoSystemAttribute"/>, made with its parameterless constructor.</summary>
    public GameRegistry Systems(Assembly assembly)
    {
        foreach (var t in FramePipeline.AutoSystemTypes(assembly))
            systems.Add(() => (EngineSystem)Activator.CreateInstance(t)!);
        return this;
    }
}
