using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

/// <summary>
/// The scene's wind: how hard it blows, in kilometres per hour. Trees bend and leaves shiver by
/// it, and the wind loop grows louder with it; the weather sets it.
/// </summary>
public class WindZone : Component
{
    public float WindSpeed = 10f;
}
