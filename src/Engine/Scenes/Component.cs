namespace Ironwake.Engine.Scenes;

/// <summary>
/// Something attached to a scene object: a behaviour of the game, or an engine part such as a
/// collider, light or audio source. Engine parts are driven by their systems; behaviours get the
/// lifecycle calls of <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to. Set when it is added.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    /// <summary>A switched-off component keeps its state but takes no part in the frame (a collider off, a light off).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.Scene?.NotifyEnabledChanged(this);
            OnEnabledChanged();
        }
    }

    /// <summary>True while the component is switched on and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Object != null && Object.ActiveInHierarchy && !Object.IsDestroyed;

    /// <summary>The host running the scene, or null for a template that is not in any scene.</summary>
    public Hosting.GameHost? Host => Object?.Scene?.Host;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    protected virtual void OnEnabledChanged() { }

    /// <summary>A template copy starts switched on or off as its template is, without telling anyone: it is in no scene yet.</summary>
    internal void CopySwitchFrom(Component template) => enabled = template.enabled;

    public override string ToString() => $"{GetType().Name} on {Object?.Path ?? "(detached)"}";
}
