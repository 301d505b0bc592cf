/*
 * Loads the "Village" scene and checks it in two ways: as a place, by counting its objects and
 * casting rays at its borders, and as a story, by using its interactables in and out of order. Use
 * and TryCode act on the interactables directly, so the player need not walk to them. Results are
 * read from the game log or HUD message, the inventory, object active flags and the LevelChanger.
 * Tests that play the scene call Settled before taking the GameManager and PlayerController
 * instances, and step time after an action before checking its delayed effects. The last test
 * stages a chase to see a hay cart catch fire.
 */
using System.Numerics;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>The village at the end of the line, content/scenes/Village.yaml, run through the real loader.</summary>
public sealed class VillageSceneTests
{
    /// <summary>
    /// Returns the yard unsettled. The first two tests inspect it in that state, and the others
    /// settle it themselves.
    /// </summary>
    private static ContentYard Load() => ContentYard.Load("Village");

    [Fact]
    public void The_village_loads_with_its_pages_its_sights_and_what_the_monster_needs()
    {
        using var yard = Load();
        Assert.Empty(yard.Problems);
        var usable = yard.Scene.Track<Interactable>().Items.ToList();
        // LORE and INTEREST are exact counts, so adding or removing such an interactable in the
        // scene means changing the number here. The checks with >= set only a minimum.
        Assert.Equal(4, usable.Count(i => i.Classification == InteractableClassification.LORE));
        Assert.Equal(6, usable.Count(i => i.Classification == InteractableClassification.INTEREST));
        Assert.NotEmpty(yard.Scene.Track<WeatherManager>().Items);
        Assert.NotNull(yard.Object("Rig/Level Changer").GetComponent<LevelChanger>());
        // The monster is in the scene from the start but switched off. The quest tests below rely
        // on this to show what wakes it.
        Assert.False(yard.Object("Monster").ActiveSelf);
        Assert.True(yard.Scene.FindAllWithTag(MonsterSpawner.SpawnTag).Count >= 3);
        Assert.True(yard.Scene.FindAllWithTag(Monster.WaypointTag).Count >= 8);
        Assert.True(yard.Scene.Track<Flammable>().Count >= 2, "the farm's hay carts burn");
        Assert.True(yard.Scene.FindAllWithTag(Monster.CandleTag).Count >= 5, "the church's candles are lit");

        // The player and the monster can stand wherever the zone puts them: the arrival points,
        // the rig's own start (Continue), every waypoint and every spawn point.
        yard.AssertPlacesOnWalkableGround(("the player's start", yard.Object("Rig/Player").Transform.Position));
    }

    [Fact]
    public void Walking_straight_from_anywhere_in_the_village_meets_a_wall_before_the_ground_ends()
    {
        using var yard = Load();
        var physics = yard.Host.GetSystem<PhysicsSystem>();
        // From the street, the square, the farmyard, the churchyard and the fields behind, in
        // every direction at knee height: something solid stands in the way, and it stands on
        // ground, so no walk leads off the edge of the world.
        var starts = new[] { new Vector3(0, 0.5f, -66), new Vector3(2, 0.5f, 8), new Vector3(30, 0.5f, 9), new Vector3(-11, 0.5f, 1), new Vector3(-46, 0.5f, 0), new Vector3(40, 0.5f, -50), new Vector3(44, 0.5f, 58) };
        // Failures are gathered instead of asserted one by one, so a single run names all the gaps
        // in the border.
        var lost = new List<string>();
        foreach (var start in starts)
        {
            // 72 steps of 5 degrees make a full circle, so the seven starts send out 504 rays. A
            // gap narrower than the space between two rays can go unseen.
            for (int step = 0; step < 72; step++)
            {
                // Step 18 gives a quarter turn, and the direction becomes (1, 0, 0) give or take
                // rounding. Y stays 0, so the ray keeps its starting height of 0.5.
                float a = step * MathF.Tau / 72;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                if (!physics.Raycast(start, dir, out var wall, 500f))
                {
                    lost.Add($"from {start} toward {dir} nothing stops the player");
                    // With no hit there is no wall point to test the ground at.
                    continue;
                }
                // Steps back half a metre from the wall, so the ray down lands in front of it and
                // not on it.
                var before = wall.Point - dir * 0.5f;
                // The ray starts 2 above the hit height and runs 5 down. With the hit at 0.5 it
                // searches from 2.5 to -2.5, which leaves room for ground that rises or dips.
                if (!physics.Raycast(before + Vector3.UnitY * 2f, -Vector3.UnitY, out _, 5f))
                    lost.Add($"from {start} toward {dir} the ground ends before '{wall.Object.Path}' at {wall.Point}");
            }
        }
        Assert.Empty(lost);
    }

    [Fact]
    public void Shovel_grave_postbox_and_library_door_open_one_after_another_and_the_digging_wakes_the_monster()
    {
        using var yard = Load();
        yard.Settled();
        var game = GameManager.Instance!;
        var player = PlayerController.Instance!;
        var changer = yard.Component<LevelChanger>("Rig/Level Changer");
        var grave = yard.Component<Interactable>("Fresh Grave");
        var postbox = yard.Component<Interactable>("Postbox Lock");
        var door = yard.Component<Interactable>("Library Door");

        // Out of order, each one says what it lacks, gives nothing away and changes nothing.
        foreach (var quest in new[] { grave, postbox, door })
        {
            quest.Use();
            Assert.Equal(quest.TextQuestPre, game.Log[^1]);
            // The refusal may not contain a digit, so a hint can't give away a code.
            Assert.DoesNotMatch(@"\d", quest.TextQuestPre);
        }
        // Time passes before the checks, so a reward, scene change or monster that came with a
        // delay would be caught too.
        yard.StepSeconds(0.5);
        Assert.Empty(player.Inventory);
        Assert.False(changer.Transitioning);
        Assert.False(yard.Object("Monster").ActiveSelf);

        yard.Component<Interactable>("Shovel").Use();
        grave.Use();
        Assert.Equal(grave.TextQuestPost, game.Log[^1]);
        yard.StepSeconds(1);
        // Compares the whole inventory, so this also shows that the shovel is gone once the grave
        // is dug.
        Assert.Equal(new[] { Item.POSTBOX_KEY }, player.Inventory);
        Assert.True(yard.Object("Dug Grave").ActiveSelf);
        // The untouched grave must be gone from the scene, not just hidden behind the dug one.
        Assert.Null(yard.Scene.FindByPath("Fresh Grave"));
        // The monster is up, and every candle in the church has gone out.
        Assert.True(yard.Object("Monster").ActiveSelf);
        // Checks each candle with all its descendants, since the visible mesh may sit on a child.
        // A part without a MeshRenderer counts as not showing.
        Assert.All(yard.Scene.FindAllWithTag(Monster.CandleTag).SelectMany(c => c.SelfAndDescendants()),
            part => Assert.False(part.GetComponent<MeshRenderer>()?.Enabled ?? false, $"'{part.Path}' still shows"));

        postbox.Use();
        yard.StepSeconds(0.5);
        // The postbox key is used up in the same way: the library key is the one thing left.
        Assert.Equal(new[] { Item.LIBRARY_KEY }, player.Inventory);
        Assert.True(yard.Object("Pillar Box Open").ActiveSelf);

        door.Use();
        Assert.True(changer.Transitioning);
        Assert.True(player.Frozen);
        // The arrival number is already stored while the transition is still running, so the next
        // scene can find it when it loads.
        Assert.Equal(1, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        yard.StepSeconds(3);
        // Read through the host, whose current scene changes once the transition is over.
        Assert.Equal("Library", yard.Host.Scene.Name);
    }

    [Fact]
    public void The_pump_wants_its_numbers_and_the_can_and_the_filled_can_opens_the_forest_road()
    {
        using var yard = Load();
        yard.Settled();
        var player = PlayerController.Instance!;
        var changer = yard.Component<LevelChanger>("Rig/Level Changer");
        var pump = yard.Component<Interactable>("Pump Padlock");
        var road = yard.Component<Interactable>("Road Out");

        var message = yard.Component<UiText>("Rig/Game UI/HUD/Message Strip/Message");

        road.Use();
        Assert.Equal(road.TextQuestPre, message.Text);
        Assert.False(changer.Transitioning);

        // The right numbers with nothing to fill, then the can with the wrong numbers.
        yard.TryCode(pump, "2508");
        Assert.Equal(pump.TextQuestPre, message.Text);
        yard.Component<Interactable>("Jerrycan").Use();
        yard.TryCode(pump, "2580");
        Assert.Equal(pump.TextQuestPre, message.Text);
        // The failed attempt must neither take the can nor fill it, and the check below shows it
        // makes no noise either.
        Assert.Equal(new[] { Item.JERRYCAN }, player.Inventory);
        Assert.False(yard.Object("Monster").ActiveSelf);

        yard.TryCode(pump, "2508");
        Assert.Equal(pump.TextQuestPost, message.Text);
        yard.StepSeconds(1);
        // The filled can replaces the empty one; holding both would fail this comparison.
        Assert.Equal(new[] { Item.FILLED_JERRYCAN }, player.Inventory);
        Assert.False(yard.Object("Fuel Pump/Padlock").ActiveSelf);
        Assert.True(yard.Object("Monster").ActiveSelf, "the pump's noise brings the monster");

        road.Use();
        Assert.True(changer.Transitioning);
        Assert.Equal(1, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
    }

    [Fact]
    public void A_chase_down_the_forest_road_runs_through_the_hay_cart_at_the_farm_gate_and_sets_it_alight()
    {
        using var yard = Load();
        yard.Settled();
        var player = PlayerController.Instance!;
        var cart = yard.Component<Flammable>("Hay Carts/Hay Cart Gate");

        // A sprinting player up the road past the cart, heard by the monster coming down it.
        var capsule = yard.Component<CharacterCapsule>("Rig/Player");
        // The capsule is off while the player is moved by hand and on again before any frame runs.
        capsule.Enabled = false;
        player.Transform.Position = new Vector3(32, 0.05f, 0.6f);
        capsule.Enabled = true;
        player.Sprinting = true;
        yard.Component<MonsterSpawner>("Monster Spawner").SpawnTheMonster();
        var monster = Monster.Instance!;
        // Warped after spawning, so the place the spawner chose doesn't matter. Monster and player
        // now share Z 0.6 and stand 13 apart along X.
        monster.GetComponent<NavAgent>()!.Warp(new Vector3(19, 0, 0.6f));

        bool chased = false;
        // Gives up after 480 steps, so a monster that never reaches the cart ends in a failed
        // assert and not an endless loop.
        for (int i = 0; i < 60 * 8 && !cart.Burning; i++)
        {
            yard.Step();
            // Remembers a chase seen in any frame, because the state may have changed again by the
            // time the cart burns.
            chased |= monster.CurrentState == MonsterState.CHASING;
        }
        Assert.True(chased, "the monster never gave chase");
        Assert.True(cart.Burning, $"the monster ran past the cart (it stands at {monster.Transform.Position})");
        // Burning is set before the visible result is complete; the fire object and the vanished
        // hay are checked after this wait.
        yard.StepSeconds(2.5);
        Assert.True(yard.Object("Hay Carts/Hay Cart Gate/Fire").ActiveSelf);
        Assert.Null(yard.Scene.FindByPath("Hay Carts/Hay Cart Gate/Hay"));
    }
}
