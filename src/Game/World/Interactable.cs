using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

/// <summary>Something the player can look at and use. Items, quests and lore pages come with the interactables work; this is the surface the UI and the player call.</summary>
public class Interactable : Behaviour
{
    public virtual void Use() { }
}
