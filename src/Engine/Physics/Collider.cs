using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Physics;

/// <summary>Base of every collider shape. A trigger collider reports enters and leaves instead of blocking.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume: it blocks nothing and tells its object's behaviours who entered and left.</summary>
    public bool IsTrigger;
}
