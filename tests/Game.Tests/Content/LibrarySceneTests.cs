/*
 * Checks the library scene in two ways: as loaded, for what it must hold and must lack, and in
 * play, by working the ladder puzzle through to its end. Each test loads and disposes its own
 * yard. The puzzle goes through Interactable.Use and reads the outcome from the game log, the
 * inventory and the scene's objects.
 */
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>The library, content/scenes/Library.yaml: the safe room with the ladder, the high shelf and the way back out.</summary>
public sealed class LibrarySceneTests
{
    [Fact]
    public void The_library_is_a_safe_room_with_its_pages_and_a_door_back_onto_the_steps()
    {
        using var yard = ContentYard.Load("Library");
        Assert.Empty(yard.Problems);
        Assert.Null(yard.Scene.Find("Monster"));
        Assert.Null(yard.Scene.Find("Monster Spawner"));
        Assert.Empty(yard.Scene.Track<WeatherManager>().Items);
        var lore = yard.Scene.Track<Interactable>().Items.Where(i => i.Classification == InteractableClassification.LORE).ToList();
        Assert.True(lore.Count >= 2, "the library tells the creature's story on at least two pages");
        var door = yard.Component<Interactable>("Door Out");
        Assert.Equal(InteractableClassification.ZONE, door.Classification);
        Assert.Equal(("Village", 2), (door.ToZone, door.ToSpawn));
    }

    [Fact]
    public void The_high_book_wants_the_ladder_keeps_it_and_gives_the_pump_code()
    {
        using var yard = ContentYard.Load("Library");
        yard.Settled();
        var game = GameManager.Instance!;
        var player = PlayerController.Instance!;
        var book = yard.Component<Interactable>("High Book");

        book.Use();
        Assert.Equal(book.TextQuestPre, game.Log[^1]);
        // The refusal may hold no digit at all, so the code cannot leak before the ladder is
        // fetched.
        Assert.DoesNotMatch(@"\d", game.Log[^1]);
        Assert.False(yard.Object("Placed Ladder").ActiveSelf);

        yard.Component<Interactable>("Ladder").Use();
        Assert.Contains(Item.STEPLADDER, player.Inventory);
        book.Use();
        // Wants four digits standing alone: 12345 would not match. It is read before time is
        // stepped, while the book's answer is still the last log line.
        Assert.Matches(@"\b\d{4}\b", game.Log[^1]);
        yard.StepSeconds(0.5);
        Assert.DoesNotContain(Item.STEPLADDER, player.Inventory);
        Assert.True(yard.Object("Placed Ladder").ActiveSelf);
        Assert.Null(yard.Scene.FindByPath("High Book"));
    }
}
