using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;

namespace Ironwake.Game.Ui;

/// <summary>The inventory: one tile per carried item, in the order they were picked up, made afresh each time it shows.</summary>
public sealed class InventoryPanel : UiPanel
{
    public const string ItemTemplateFolder = "Items/";

    /// <summary>Parent of the tiles.</summary>
    [Authored] internal SceneObject? inventoryGrid;

    protected override void OnCreated() => ReportMissing((inventoryGrid, nameof(inventoryGrid)));

    protected internal override void OnShown()
    {
        if (inventoryGrid == null) return;
        ClearChildren(inventoryGrid);
        var player = PlayerController.Instance;
        if (player == null) return;
        var items = player.Inventory;
        for (int i = 0; i < items.Count; i++)
        {
            // Each item's template carries its own picture: Items/FILLED_JERRYCAN and so on.
            var template = LoadTemplate(ItemTemplateFolder + items[i].ToString());
            if (template != null) Scene.Instantiate(template, parent: inventoryGrid);
        }
    }
}
