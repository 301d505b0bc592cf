using Ironwake.Game.World;

namespace Ironwake.Game.Core;

/// <summary>What a save file holds besides the scene name: the items and the activity log, in file order.</summary>
public sealed class LoadResult
{
    public List<Item> Items = new();
    public List<string> Log = new();
}
