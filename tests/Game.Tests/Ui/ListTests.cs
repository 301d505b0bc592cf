/*
 * Checks that the log and inventory panels rebuild their rows from the game's own lists whenever
 * they are opened. The tests fill rig.Game.Log or the player's inventory directly, open the panel
 * and compare the texts or tile names in order. Reopening must leave no old rows behind: the live
 * children are compared at once, and the full child count only after a step.
 */
using Ironwake.Engine.Ui;
using Ironwake.Game.Ui.Pictures;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Ui;

public class ListTests
{
    private const string Entries = "Log/Window/Entries";
    private const string Grid = "Inventory/Window/Grid";

    private static string[] LogTexts(UiRig rig) =>
        rig.LiveChildren(Entries).Select(e => e.GetComponent<UiText>()!.Text).ToArray();

    /// <summary>
    /// The counts lie on both sides of the limit. With 14 entries the panel shows entry 14 down to
    /// entry 2 and drops entry 1; with 0 it shows the Empty label and no rows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(20)]
    public void LogListsNewestFirstAndAtMostThirteen(int count)
    {
        using var rig = UiRig.Start();
        var log = Enumerable.Range(1, count).Select(i => $"entry {i}").ToList();
        rig.Game.Log.AddRange(log);
        rig.Ui.ShowPanelLog();

        var expected = Enumerable.Range(0, Math.Min(count, 13)).Select(i => $"entry {count - i}").ToArray();
        Assert.Equal(expected, LogTexts(rig));
        Assert.Equal(count == 0, rig.Find("Log/Window/Empty").ActiveSelf);
        // The game manager's own list keeps its order.
        Assert.Equal(log, rig.Game.Log);
        Assert.Equal("Log", rig.OnlyActivePanel());
    }

    [Fact]
    public void ReopeningTheLogShowsEachEntryOnceAndPicksUpNewOnes()
    {
        using var rig = UiRig.Start();
        rig.Game.Log.AddRange(new[] { "a", "b" });
        rig.Ui.ShowPanelLog();
        // Opens the panel again without closing it first, so a rebuild that only added rows would
        // show "b, a" twice.
        rig.Ui.ShowPanelLog();
        Assert.Equal(new[] { "b", "a" }, LogTexts(rig));
        rig.Host.Step();
        Assert.Equal(2, rig.Find(Entries).Children.Count);

        rig.Game.Log.Add("c");
        // The first toggle closes the open panel and the second opens it again, which is when "c"
        // is picked up.
        rig.Ui.TogglePanelLog();
        rig.Ui.TogglePanelLog();
        rig.Host.Step();
        Assert.Equal(new[] { "c", "b", "a" }, LogTexts(rig));
        Assert.Equal(3, rig.Find(Entries).Children.Count);
    }

    private static string[] TileNames(UiRig rig) => rig.LiveChildren(Grid).Select(t => t.Name).ToArray();

    [Fact]
    public void InventoryHasOneTilePerItemInTheOrderObtained()
    {
        using var rig = UiRig.Start();
        rig.Player.Inventory.AddRange(new[] { Item.SHOVEL, Item.KEY, Item.FILLED_JERRYCAN });
        rig.Ui.ShowPanelInventory();
        Assert.Equal(new[] { "SHOVEL", "KEY", "FILLED_JERRYCAN" }, TileNames(rig));
    }

    [Fact]
    public void OpeningTheInventoryTwiceMakesNoDuplicates()
    {
        using var rig = UiRig.Start();
        rig.Player.Inventory.AddRange(new[] { Item.KEY, Item.CROWBAR });
        rig.Ui.ShowPanelInventory();
        rig.Ui.ShowPanelInventory();
        Assert.Equal(new[] { "KEY", "CROWBAR" }, TileNames(rig));
        rig.Host.Step();
        Assert.Equal(2, rig.Find(Grid).Children.Count);

        // Removed while the panel is open; the two taps close and reopen it, and only the reopened
        // grid has to match.
        rig.Player.Inventory.Remove(Item.KEY);
        rig.Tap(Engine.Input.Key.I);
        rig.Tap(Engine.Input.Key.I);
        Assert.Equal(new[] { "CROWBAR" }, TileNames(rig));
        Assert.Single(rig.Find(Grid).Children);
    }

    [Fact]
    public void AnEmptyInventoryStillOpens()
    {
        using var rig = UiRig.Start();
        rig.Ui.ShowPanelInventory();
        Assert.Equal("Inventory", rig.OnlyActivePanel());
        Assert.Empty(TileNames(rig));
    }

    /// <summary>
    /// Built from the enum, so a new Item value is tested without a new row and fails until it has
    /// a tile. NONE is left out because it has no tile.
    /// </summary>
    public static TheoryData<Item> CarriedItems => new(Enum.GetValues<Item>().Where(i => i != Item.NONE));

    [Theory, MemberData(nameof(CarriedItems))]
    public void EveryItemHasATileWithAPictureAndAName(Item item)
    {
        using var rig = UiRig.Start();
        rig.Player.Inventory.Add(item);
        rig.Ui.ShowPanelInventory();
        var tile = Assert.Single(rig.LiveChildren(Grid));
        Assert.Equal(item.ToString(), tile.Name);
        var picture = tile.FindChild("Picture")!.GetComponent<UiImage>()!;
        var sprite = Assert.IsType<PixelSprite>(picture.Sprite);
        // Pixels holds four values per pixel with alpha last, at index 3, 7, 11 and so on. One
        // nearly opaque pixel is enough to show that the picture is not blank.
        Assert.Contains(sprite.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
        Assert.False(string.IsNullOrWhiteSpace(tile.FindChild("Name")!.GetComponent<UiText>()!.Text));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AnItemWithoutATileIsReportedAndSkipped()
    {
        using var rig = UiRig.Start();
        // NONE stands between two real items, so the test also shows that the tiles after a
        // skipped one are still made.
        rig.Player.Inventory.AddRange(new[] { Item.KEY, Item.NONE, Item.SHOVEL });
        rig.Ui.ShowPanelInventory();
        Assert.Equal(new[] { "KEY", "SHOVEL" }, TileNames(rig));
        Assert.Contains(rig.Errors, e => e.Contains("Items/NONE"));
    }
}
