namespace Ironwake.Game.World;

/// <summary>What using an interactable does. The values are fixed: scenes and saves name them.</summary>
public enum InteractableClassification
{
    /// <summary>Gives its item and goes.</summary>
    ITEM = 0,
    /// <summary>Wants an item and/or a typed code; done, it changes the world and goes.</summary>
    QUEST = 1,
    /// <summary>A line for the activity log.</summary>
    INTEREST = 2,
    /// <summary>A lore page shown full screen.</summary>
    LORE = 3,
    /// <summary>A way into another zone, perhaps wanting an item.</summary>
    ZONE = 4,
}
