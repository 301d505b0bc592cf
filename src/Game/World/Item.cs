namespace Ironwake.Game.World;

/// <summary>
/// The things the player can carry. The numeric values are stored in the save file and the names
/// name the inventory tile templates ("Items/" followed by the name), so neither may change.
/// </summary>
public enum Item
{
    NONE = -1,
    JERRYCAN = 0,
    FILLED_JERRYCAN = 1,
    KEY = 2,
    SHOVEL = 3,
    CROWBAR = 4,
    STEPLADDER = 5,
    POSTBOX_KEY = 6,
    LIBRARY_KEY = 7,
}
