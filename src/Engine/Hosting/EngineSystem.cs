using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// An engine part that takes its turn in the frame loop (physics, animation, audio, UI). Where in
/// the frame each moment below comes, and which system goes first within it, is the one table of
/// <see cref="FramePipeline"/>. Each system tracks its own components through
/// <see cref="Scene.Track{T}"/> so nothing searches the scene per frame.
/// </summary>
public abstract class EngineSystem
{
    public GameHost Host { get; internal set; } = null!;

    /// <summary>A new, empty scene became active; objects are added next.</summary>
    protected internal virtual void OnSceneCreated(Scene scene) { }

    /// <summary>Every object of a newly loaded scene exists and was created.</summary>
    protected internal virtual void OnSceneLoaded(Scene scene) { }

    /// <summary>The scene is about to be unloaded.</summary>
    protected internal virtual void OnSceneUnloading(Scene scene) { }

    /// <summary>Right after input was polled, before any behaviour runs.</summary>
    protected internal virtual void OnBeginFrame() { }

    /// <summary>After the behaviours' fixed steps, once per fixed step.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>After the every-frame step, deferred calls and routines.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Last chance to prepare what the backend draws and plays this frame.</summary>
    protected internal virtual void OnBeforeDraw() { }

    /// <summary>After drawing and end-of-frame routines.</summary>
    protected internal virtual void OnEndFrame() { }

    protected internal virtual void OnShutdown() { }
}

/// <summary>Marks an engine system that every host creates on its own.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoSystemAttribute : Attribute { }
