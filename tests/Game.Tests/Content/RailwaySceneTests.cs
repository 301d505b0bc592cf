using Ironwake.Engine.Animation;
using Ironwake.Engine.Navigation;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>The first zone of the night, content/scenes/Railway.yaml, run through the real loader.</summary>
public sealed class RailwaySceneTests
{
    private static ContentYard Load() => ContentYard.Load("Railway");

    [Fact]
    public void The_siding_loads_with_an_open_line_its_scrap_and_what_the_monster_needs()
    {
        using var yard = Load();
        Assert.Empty(yard.Problems);
        Assert.False(yard.Component<Rail>("Track").Loop);
        Assert.Equal(8, yard.Scene.Track<Scrap>().Count);
        Assert.True(yard.Scene.FindAllWithTag(MonsterSpawner.SpawnTag).Count >= 3);
        Assert.True(yard.Scene.FindAllWithTag(Monster.WaypointTag).Count >= 6);
        Assert.NotNull(yard.Object("Rig/Level Changer").GetComponent<LevelChanger>());
        Assert.False(yard.Object("Monster").ActiveSelf);

        // The monster and the player can stand wherever the zone puts them: at the start, on the
        // halt's platform, beside the train at the end of the line, and where it walks.
        var end = yard.Component<Rail>("Track").Nodes[^1].Position;
        yard.AssertPlacesOnWalkableGround(("the train's side at the halt", end + new System.Numerics.Vector3(2.7f, 0f, -2.4f)));
    }

    [Fact]
    public void The_quests_chain_from_the_cab_key_to_the_signal_box_to_the_note_to_the_points_lever()
    {
        using var yard = Load();
        yard.Settled();
        var ui = UIManager.Instance!;
        var game = GameManager.Instance!;
        var player = PlayerController.Instance!;
        var door = yard.Component<Animator>("Signal Box/Door");
        var lever = yard.Component<Interactable>("Points Lever/Lever Lock");

        // Locked, and the lever will not come over without its numbers.
        yard.Component<Interactable>("Signal Box/Door Lock").Use();
        Assert.Contains("locked", game.Log[^1]);
        yard.Step();
        Assert.Equal("Shut", door.CurrentStateName);
        yard.TryCode(lever, "000");
        Assert.Equal(lever.TextQuestPre, game.Log[^1]);
        AssertRoute(yard, set: false);

        // Driven up to the barrier while it is down, the train pulls up short of it.
        var train = yard.Component<RailMover>("Good Train");
        game.TrainStart();
        yard.StepSeconds(8);
        Assert.False(train.Moving);
        Assert.InRange(train.Transform.Position.Z, -4f, 0f);
        Assert.Contains("barrier", game.Log[^1]);
        // Starting again does not drive her through the lowered arm.
        var pulledUpAt = train.Transform.Position;
        game.TrainStart();
        yard.StepSeconds(3);
        Assert.False(train.Moving);
        Assert.Equal(pulledUpAt, train.Transform.Position);

        // The key from the cab opens the box, and the lock keeps it.
        yard.Component<Interactable>("Good Train/Cab Key").Use();
        Assert.Contains(Item.KEY, player.Inventory);
        yard.Component<Interactable>("Signal Box/Door Lock").Use();
        yard.StepSeconds(0.5);
        Assert.Equal("Unlocked", door.CurrentStateName);
        Assert.DoesNotContain(Item.KEY, player.Inventory);
        Assert.Null(yard.Scene.FindByPath("Signal Box/Door Lock"));

        // The note on the desk: its numbers are the ones the lever wants.
        yard.Component<Interactable>("Signal Box/Note").Use();
        Assert.True(yard.Object("Rig/Game UI/Lore").ActiveSelf);
        var numbers = yard.NumbersOnTheLorePage(3);
        Assert.Single(numbers);
        ui.ShowPanelGameHUD();

        yard.TryCode(lever, numbers[0]);
        Assert.Equal(lever.TextQuestPost, game.Log[^1]);
        yard.StepSeconds(0.5);
        AssertRoute(yard, set: true);
        Assert.Null(yard.Scene.FindByPath("Points Lever/Lever Lock"));
        Assert.True(yard.Object("Points Lever/Lever Reversed").ActiveSelf);

        // And now she runs on past it.
        game.TrainStart();
        yard.StepSeconds(4);
        Assert.True(train.Moving);
        Assert.True(train.Transform.Position.Z > 12f, $"the train stands at {train.Transform.Position}");
    }

    private static void AssertRoute(ContentYard yard, bool set)
    {
        Assert.Equal(!set, yard.Object("Route Signal/Red").ActiveSelf);
        Assert.Equal(set, yard.Object("Route Signal/Green").ActiveSelf);
        Assert.Equal(!set, yard.Object("Siding Barrier/Down").ActiveSelf);
        Assert.Equal(set, yard.Object("Siding Barrier/Up").ActiveSelf);
    }
}
