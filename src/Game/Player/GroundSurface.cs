using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Player;

/// <summary>What the ground is made of, for the footsteps that walk on it.</summary>
public enum Surface { Gravel, Wood, Grass, Earth, Metal }

/// <summary>
/// Marks what a walkable object is made of: put it on the object with the collider, or on one of
/// its parents to mark a whole group (a crate, a platform with its steps). Ground left unmarked
/// sounds as the player's default footsteps.
/// </summary>
public sealed class GroundSurface : Behaviour
{
    public Surface Kind = Surface.Gravel;

    /// <summary>The surface of the object holding <paramref name="collider"/>, or of its nearest marked parent; null when none is marked.</summary>
    public static Surface? Of(Collider? collider)
    {
        for (var o = collider?.Object; o != null; o = o.Parent)
            if (o.GetComponent<GroundSurface>() is { } marked) return marked.Kind;
        return null;
    }
}
