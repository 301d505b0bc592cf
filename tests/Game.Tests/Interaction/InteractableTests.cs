/*
 * Checks what an interactable does once it is used, with the look, reach and key-holding stages
 * left out: the tests call Use() on it directly. Each test loads its own yard through
 * UseYard.Load, so changes to a quest's Item, Code, Reward or destination stay within that test.
 * Results are read from the game log, the inventory, the scene's objects, the UI and the level
 * changer. Some effects are there when Use() returns, while removal and delayed departure need
 * frames, so the step lengths are chosen to fall on either side of those delays.
 */
using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Interaction;

/// <summary>What using each kind of interactable does, when it works and when it does not.</summary>
public sealed class InteractableTests
{
    /// <summary>
    /// Existence is checked only after a Step, so the test does not demand that the object vanish
    /// inside the Use call itself.
    /// </summary>
    [Fact]
    public void An_item_goes_into_the_bag_once_says_so_and_is_gone()
    {
        using var yard = UseYard.Load();
        yard.Use("Key").Use();
        yard.Step();

        Assert.Equal(new[] { Item.KEY }, yard.Player.Inventory);
        Assert.Contains("Found a key.", yard.Game.Log);
        Assert.Equal("Found a key.", yard.HudMessage);
        Assert.False(yard.Exists("Key"));
    }

    [Fact]
    public void An_item_the_player_already_holds_is_gone_before_its_first_frame()
    {
        // The key is added from the Loaded event, hooked up before the scene opens, because the
        // case is a player who arrives already holding it. The pattern does nothing for a scene
        // without a Player object or without a PlayerController on it.
        using var yard = UseYard.Load(before: h => h.Scenes.Loaded += s =>
        {
            if (s.Find("Player")?.GetComponent<PlayerController>() is { } p) p.Inventory.Add(Item.KEY);
        });
        Assert.False(yard.Exists("Key"));
        // Comparing the whole list also shows that the vanishing item did not add a second key.
        Assert.Equal(new[] { Item.KEY }, yard.Player.Inventory);
    }

    [Fact]
    public void A_quest_without_its_item_only_logs_what_it_wants()
    {
        using var yard = UseYard.Load();
        yard.Use("Chest").Use();
        // Half a second is twice the quarter-second removal delay of a finished quest, so a chest
        // that had wrongly finished would be gone by the checks below.
        yard.StepSeconds(0.5);

        // Single() throws on an empty log and on a second line, so this checks the count as well
        // as the text.
        Assert.Equal("The chest is locked.", yard.Game.Log.Single());
        Assert.Empty(yard.Player.Inventory);
        Assert.True(yard.Exists("Chest"));
        Assert.True(yard.Object("Lid Shut").ActiveSelf);
        Assert.False(yard.Object("Lid Open").ActiveSelf);
        Assert.Equal("Shut", yard.Get<Animator>("Hatch").CurrentStateName);
    }

    [Fact]
    public void A_finished_quest_takes_and_gives_works_its_mechanism_switches_objects_and_goes_a_quarter_second_later()
    {
        using var yard = UseYard.Load();
        // The shovel is not wanted by the chest; it is there to show that only the key goes. [KEY,
        // SHOVEL] loses KEY, leaving [SHOVEL], and the reward is added at the end: [SHOVEL,
        // CROWBAR].
        yard.Player.Inventory.AddRange(new[] { Item.KEY, Item.SHOVEL });
        var hatchCollider = yard.Get<BoxCollider>("Hatch");
        yard.Use("Chest").Use();

        Assert.Equal("The chest opens.", yard.Game.Log.Single());
        Assert.Equal(new[] { Item.SHOVEL, Item.CROWBAR }, yard.Player.Inventory);
        Assert.False(hatchCollider.Enabled);
        Assert.True(yard.Get<AudioSource>("Hatch").IsPlaying);
        Assert.True(yard.Object("Lid Open").ActiveSelf);
        Assert.False(yard.Object("Lid Shut").ActiveSelf);
        // Switched on first and off after: on both lists, it ends off.
        Assert.False(yard.Object("Both Lists").ActiveSelf);
        // The removal is a delayed call found by the method name, so renaming DestroyMe breaks
        // this check.
        Assert.Contains(yard.Host.Calls.Pending, c => c.Name == "DestroyMe" && c.Target.Object.Name == "Chest");

        // The two steps bracket the quarter second: at 0.2 s the chest must still be there, at 0.2
        // + 0.1 = 0.3 s it must be gone.
        yard.StepSeconds(0.2);
        Assert.True(yard.Exists("Chest"));
        yard.StepSeconds(0.1);
        Assert.False(yard.Exists("Chest"));
        Assert.Equal("Unlocked", yard.Get<Animator>("Hatch").CurrentStateName);
    }

    /// <summary>
    /// Both rows depend on taking before giving. In the second, KEY is taken, leaving [SHOVEL], so
    /// KEY no longer counts as held and is added at the end. Were the reward checked first, KEY
    /// would be found in the bag, then taken, and the player would end with [SHOVEL] alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { Item.CROWBAR, Item.KEY }, Item.CROWBAR, new[] { Item.CROWBAR })]          // a reward already held is not given twice
    [InlineData(new[] { Item.KEY, Item.SHOVEL }, Item.KEY, new[] { Item.SHOVEL, Item.KEY })]      // taken, then given back at the end
    public void Rewards_never_make_a_second_copy(Item[] held, Item reward, Item[] after)
    {
        using var yard = UseYard.Load();
        var chest = yard.Use("Chest");
        chest.Reward = reward;
        yard.Player.Inventory.AddRange(held);
        chest.Use();
        Assert.Equal(after, yard.Player.Inventory);
    }

    /// <summary>
    /// The row with a leading space must fail, so the typed text is compared untrimmed; only letter
    /// case is forgiven.
    /// </summary>
    [Theory]
    [InlineData("shed7", true)]
    [InlineData("SHED7", true)]
    [InlineData("sHeD7", true)]
    [InlineData("shed8", false)]
    [InlineData(" shed7", false)]
    [InlineData("", false)]
    public void A_code_quest_asks_through_the_code_panel_and_compares_without_letter_case(string typed, bool opens)
    {
        using var yard = UseYard.Load();
        var padlock = yard.Use("Padlock");
        padlock.Use();
        Assert.True(yard.Ui.CodeUp);
        // TryCode takes no argument, so the panel has to remember which interactable asked for the
        // code.
        Assert.Same(padlock, yard.Ui.CurrentInteractable);
        Assert.Empty(yard.Game.Log);

        yard.Get<UiTextInput>("Rig/Game UI/Code/Window/Field").Text = typed;
        yard.Ui.TryCode();

        // The panel closes on a wrong code too; the player has to use the padlock again for
        // another try.
        Assert.False(yard.Ui.CodeUp);
        Assert.Equal(opens ? "It clicks open." : "Wrong numbers.", yard.Game.Log.Single());
        // Waits past the quarter-second removal, so that a padlock still present after a wrong
        // code is really staying and not merely waiting to go.
        yard.StepSeconds(0.3);
        Assert.Equal(!opens, yard.Exists("Padlock"));
    }

    [Fact]
    public void A_code_quest_asks_for_the_code_first_even_when_its_item_is_missing()
    {
        using var yard = UseYard.Load();
        var padlock = yard.Use("Padlock");
        // Adds a second demand that the empty bag cannot meet. The right code alone then fails,
        // and with the same line as a wrong code.
        padlock.Item = Item.KEY;
        padlock.Use();
        Assert.True(yard.Ui.CodeUp);
        Assert.Empty(yard.Game.Log);

        yard.Get<UiTextInput>("Rig/Game UI/Code/Window/Field").Text = "shed7";
        yard.Ui.TryCode();
        Assert.Equal("Wrong numbers.", yard.Game.Log.Single());
    }

    [Fact]
    public void A_quest_with_nothing_wanted_finishes_on_the_first_use()
    {
        using var yard = UseYard.Load();
        var padlock = yard.Use("Padlock");
        // Clearing the code takes away the padlock's only demand: the code test above opens it
        // with an empty bag, so it wants no item.
        padlock.Code = "";
        padlock.Use();
        Assert.Equal("It clicks open.", yard.Game.Log.Single());
    }

    [Fact]
    public void A_point_of_interest_logs_and_stays_and_a_lore_page_opens_its_panel()
    {
        using var yard = UseYard.Load();
        // Used twice on purpose: Single() below then also proves that the repeat adds no second
        // line.
        yard.Use("Note").Use();
        yard.Use("Note").Use();
        yard.Step();
        Assert.Equal("Someone was here.", yard.Game.Log.Single());
        Assert.True(yard.Exists("Note"));

        yard.Use("Page").Use();
        Assert.True(yard.Object("Rig/Game UI/Lore").ActiveSelf);
        Assert.Equal("The signalman's note", yard.Get<UiText>("Rig/Game UI/Lore/Page Frame/Page/Title").Text);
    }

    [Fact]
    public void A_lore_page_that_is_not_there_opens_an_empty_page_and_names_what_is_missing()
    {
        using var yard = UseYard.Load();
        var page = yard.Use("Page");
        // For a lore page this field holds the name of the page to open, which is why the error
        // below names it under "Lore/".
        page.TextQuestPre = "Nobody's Diary";
        page.Use();
        Assert.True(yard.Object("Rig/Game UI/Lore").ActiveSelf);
        Assert.Equal("", yard.Get<UiText>("Rig/Game UI/Lore/Page Frame/Page/Title").Text);
        Assert.Contains(yard.Errors, e => e.Contains("Lore/Nobody's Diary"));
    }

    [Fact]
    public void A_zone_passage_with_its_item_takes_it_stops_the_player_stores_the_arrival_point_and_fades()
    {
        using var yard = UseYard.Load();
        yard.Player.Inventory.Add(Item.KEY);
        yard.Use("Gate").Use();

        Assert.Empty(yard.Player.Inventory);
        Assert.True(yard.Player.Frozen);
        // The arrival number goes into the settings because it has to outlive this scene and be
        // read in the next one.
        Assert.Equal(2, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        Assert.True(yard.Changer.Transitioning);
        Assert.Equal(UseYard.Arrivals, yard.Changer.levelToLoad);
        Assert.Empty(yard.Game.Log);
        Assert.True(yard.Exists("Gate"));
    }

    [Fact]
    public void A_zone_passage_without_its_item_only_logs()
    {
        using var yard = UseYard.Load();
        yard.Use("Gate").Use();
        Assert.Equal("The gate is chained.", yard.Game.Log.Single());
        Assert.False(yard.Player.Frozen);
        Assert.False(yard.Changer.Transitioning);
        // Zero stands for no arrival point waiting, the same value an arrival leaves behind once
        // it has used the number.
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
    }

    [Fact]
    public void A_quest_that_leads_on_still_switches_its_objects_and_goes_while_the_fade_runs()
    {
        using var yard = UseYard.Load();
        yard.Player.Inventory.Add(Item.KEY);
        var chest = yard.Use("Chest");
        // Giving the chest a destination makes it both quest and passage. ToZoneAfter is left
        // alone here, so the freeze and the fade start within Use().
        chest.ToZone = UseYard.Arrivals;
        chest.ToSpawn = 1;
        chest.Use();

        Assert.True(yard.Player.Frozen);
        Assert.Equal(1, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        Assert.True(yard.Changer.Transitioning);
        Assert.True(yard.Object("Lid Open").ActiveSelf);
        // Long enough for the quarter-second removal but well short of the roughly one-second
        // fade, so the yard is still the scene being looked at.
        yard.StepSeconds(0.3);
        Assert.False(yard.Exists("Chest"));
        Assert.Equal(Item.CROWBAR, yard.Player.Inventory.Single());
    }

    [Fact]
    public void A_quest_that_leads_on_after_a_wait_shows_its_work_to_a_player_free_to_look_and_then_fades()
    {
        using var yard = UseYard.Load();
        yard.Player.Inventory.Add(Item.KEY);
        var chest = yard.Use("Chest");
        chest.ToZone = UseYard.Arrivals;
        chest.ToSpawn = 1;
        chest.ToZoneAfter = 3f;
        chest.Use();

        // Switched at once, the player free to look round at it, and nothing leaving yet.
        Assert.True(yard.Object("Lid Open").ActiveSelf);
        Assert.False(yard.Player.Frozen);
        Assert.False(yard.Changer.Transitioning);
        // Just short of the three-second wait; the 0.4 s step further down brings the total to 3.2
        // s, past it.
        yard.StepSeconds(2.8);
        Assert.False(yard.Changer.Transitioning);
        Assert.False(yard.Player.Frozen);
        // Still there to do the leaving, but no longer something to look at or use.
        Assert.True(yard.Exists("Chest"));
        Assert.False(chest.GetComponent<Collider>()!.Enabled);
        Assert.False(chest.Ring!.Object.ActiveSelf);

        yard.StepSeconds(0.4);
        Assert.True(yard.Changer.Transitioning);
        Assert.True(yard.Player.Frozen);
        Assert.Equal(UseYard.Arrivals, yard.Changer.levelToLoad);
        Assert.Equal(1, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        Assert.Equal(Item.CROWBAR, yard.Player.Inventory.Single());
    }

    /// <summary>What the monster spawner's operation sees of the call.</summary>
    private sealed class SpawnCounter : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Called by name from the interactable, so the compiler will not notice if this method is
        /// renamed out of step with its caller.
        /// </summary>
        public void SpawnTheMonster() => Calls++;
    }

    [Theory]
    [InlineData("Key")]
    [InlineData("Chest")]
    public void Items_and_quests_can_bring_the_monster_by_calling_the_spawner_by_name(string name)
    {
        using var yard = UseYard.Load();
        var spawner = new SpawnCounter();
        yard.Current.Add(GameTestHost.Obj("Monster Spawner", spawner));
        // Gives the added spawner a frame in the scene before anything calls it.
        yard.Step();
        // The chest row needs the key to finish its quest.
        yard.Player.Inventory.Add(Item.KEY);
        var used = yard.Use(name);
        used.SpawnsMonster = true;
        used.Use();
        Assert.Equal(1, spawner.Calls);
    }

    [Fact]
    public void Bringing_the_monster_in_a_scene_without_a_spawner_is_reported_once_with_the_object()
    {
        using var yard = UseYard.Load();
        var note = yard.Use("Padlock");
        note.Code = "";
        note.SpawnsMonster = true;
        note.Use();
        note.Use();
        // Both uses happen without a step between them, before the padlock's delayed removal can
        // run. One matching warning therefore means the second use kept quiet, and the text must
        // name both the object and what it looked for.
        Assert.Single(yard.Warnings, w => w.Contains("'Padlock'") && w.Contains("Monster Spawner"));
    }
}
