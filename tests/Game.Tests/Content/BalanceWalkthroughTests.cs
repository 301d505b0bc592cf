using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Timing;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>
/// content/replays/balance-walkthrough.replay played into the practice yard frame by frame, as
/// the launcher plays it headless: a new player reads the notice board, finds the numbers on the
/// crate, opens the shed, takes the key, unlocks the back room, walks through the door that opens
/// for them and leaves by the gate, which fades out and, with no main menu to go to, back in.
/// </summary>
public sealed class BalanceWalkthroughTests
{
    private static string Walkthrough => Path.Combine(ContentYard.ContentRoot, "replays", "balance-walkthrough.replay");

    private sealed class Watch
    {
        public bool ReadTheNotice, TypedAtThePadlock, HeldTheKey, YardDoorOpened, FadeStarted, LoadingShown;
        public float DarkestFade;
        public Vector3 FeetWhenTheDoorOpened;
    }

    [Fact]
    public void A_new_player_reads_finds_the_code_opens_the_shed_unlocks_the_back_room_walks_through_and_leaves_by_the_gate()
    {
        using var host = ContentYard.PlayReplay(Walkthrough, "Balance", out var replay);

        var scene = host.Scene;
        var lore = scene.FindByPath("Rig/Game UI/Lore")!;
        var code = scene.FindByPath("Rig/Game UI/Code")!;
        var yardDoor = scene.FindByPath("Back Yard/Yard Door")!.GetComponent<Animator>()!;
        var changer = scene.FindByPath("Rig/Level Changer")!.GetComponent<LevelChanger>()!;
        var loading = scene.FindByPath("Rig/Level Changer/Loading")!;
        var black = scene.FindByPath("Rig/Level Changer/Black")!.GetComponent<UiImage>()!;
        var seen = new Watch();
        bool pastStart = false;

        while (!host.QuitRequested && host.Time.Now < 120)
        {
            host.Step();
            var player = PlayerController.Instance!;
            seen.ReadTheNotice |= lore.ActiveSelf;
            seen.TypedAtThePadlock |= code.ActiveSelf;
            seen.HeldTheKey |= player.Inventory.Contains(Item.KEY);
            if (!seen.YardDoorOpened && yardDoor.GetBool("open"))
            {
                seen.YardDoorOpened = true;
                seen.FeetWhenTheDoorOpened = player.Transform.Position;
            }
            seen.FadeStarted |= changer.Transitioning;
            seen.LoadingShown |= loading.ActiveSelf;
            pastStart |= black.Alpha == 0f;
            if (pastStart) seen.DarkestFade = Math.Max(seen.DarkestFade, black.Alpha);
        }

        Assert.True(replay.Finished, "the walk-through did not play to its end");
        Assert.Equal("Balance", host.Scene.Name);
        Assert.True(seen.ReadTheNotice, "the notice board's page never opened");
        Assert.True(seen.TypedAtThePadlock, "the padlock never asked for its code");
        Assert.True(seen.HeldTheKey, "the key was never picked up");
        Assert.True(seen.YardDoorOpened, "the yard door never opened");
        Assert.True(seen.FeetWhenTheDoorOpened.X > -27f, $"the door opened before the player came up to it (at {seen.FeetWhenTheDoorOpened})");
        Assert.True(seen.FadeStarted && seen.LoadingShown, "the gate never started the fade to the menu");
        Assert.True(seen.DarkestFade > 0.95f, $"the screen never went black at the gate (darkest {seen.DarkestFade:0.00})");

        var game = GameManager.Instance!;
        Assert.Equal(new[]
        {
            "Chalked on the crate: TOOL SHED 417",
            "The padlock springs open and the shed door swings in.",
            "Picked up a key. Its tag reads: BACK ROOM.",
            "The key turns, and the back-room door swings open onto the back yard.",
        }, game.Log);
        // The back room kept the key.
        Assert.Empty(PlayerController.Instance!.Inventory);
        Assert.Null(scene.FindByPath("Tool Shed/Padlock"));
        Assert.Null(scene.FindByPath("Tool Shed/Back Room Lock"));
        Assert.Equal("Unlocked", scene.FindByPath("Tool Shed/Front Door")!.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Unlocked", scene.FindByPath("Tool Shed/Inner Door")!.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(yardDoor.GetBool("open"));

        // No main menu yet: the gate tells the player, the picture comes back and the player walks on.
        Assert.Equal("Cannot open Main Menu", scene.FindByPath("Rig/Game UI/HUD/Message Strip/Message")!.GetComponent<UiText>()!.Text);
        Assert.Equal(0f, black.Alpha);
        Assert.False(changer.Transitioning);
        Assert.False(PlayerController.Instance.Frozen);
        var feet = PlayerController.Instance.Transform.Position;
        Assert.InRange(feet.X, -33.5f, -30.5f);
        Assert.InRange(feet.Z, 21.5f, 23.5f);
        var problems = host.Log.Recent.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Text).ToList();
        Assert.All(problems, p => Assert.Contains("\"Main Menu\"", p));
    }
}
