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
/// for them and leaves by the gate, which fades out to the main menu.
/// </summary>
public sealed class BalanceWalkthroughTests
{
    private static string Walkthrough => Path.Combine(ContentYard.ContentRoot, "replays", "balance-walkthrough.replay");

    private sealed class Watch
    {
        public bool ReadTheNotice, TypedAtThePadlock, HeldTheKey, YardDoorOpened, FadeStarted, LoadingShown;
        public float DarkestFade;
        public Vector3 FeetWhenTheDoorOpened;
        // The yard as it stood when the gate began the fade (the menu replaces it).
        public string[]? LogAtTheGate;
        public int ItemsAtTheGate = -1;
        public bool PadlockGone, BackRoomLockGone, YardDoorOpenAtTheGate;
        public string? FrontDoorState, InnerDoorState;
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
        var message = scene.FindByPath("Rig/Game UI/HUD/Message Strip/Message")!.GetComponent<UiText>()!;
        var game = GameManager.Instance!;
        var player = PlayerController.Instance!;
        var seen = new Watch();
        bool pastStart = false;
        var log = new List<string>();
        var problems = new List<string>();
        string? menuAfterGate = null;

        while (!host.QuitRequested && host.Time.Now < 120)
        {
            host.Step();
            if (host.Scene != scene)
            {
                // Through the gate and into the menu, when the game has one.
                menuAfterGate ??= host.Scene.Name;
                continue;
            }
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
            log.Clear();
            log.AddRange(game.Log);
            problems.Clear();
            problems.AddRange(host.Log.Recent.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Text));
        }

        Assert.True(replay.Finished, "the walk-through did not play to its end");
        Assert.True(seen.ReadTheNotice, "the notice board's page never opened");
        Assert.True(seen.TypedAtThePadlock, "the padlock never asked for its code");
        Assert.True(seen.HeldTheKey, "the key was never picked up");
        Assert.True(seen.YardDoorOpened, "the yard door never opened");
        Assert.True(seen.FeetWhenTheDoorOpened.X > -27f, $"the door opened before the player came up to it (at {seen.FeetWhenTheDoorOpened})");
        Assert.True(seen.FadeStarted && seen.LoadingShown, "the gate never started the fade to the menu");
        Assert.True(seen.DarkestFade > 0.95f, $"the screen never went black at the gate (darkest {seen.DarkestFade:0.00})");
        Assert.Equal(new[]
        {
            "Chalked on the crate: TOOL SHED 417",
            "The padlock springs open and the shed door swings in.",
            "Picked up a key. Its tag reads: BACK ROOM.",
            "The key turns, and the back-room door swings open onto the back yard.",
        }, log);

        if (host.Scenes.Exists(LevelChanger.MenuScene))
        {
            // The gate leads home: the main menu.
            Assert.Equal(LevelChanger.MenuScene, menuAfterGate);
            Assert.Empty(problems);
            return;
        }

        // No main menu yet: the gate tells the player, the picture comes back and the player walks on.
        Assert.Equal("Balance", host.Scene.Name);
        // The back room kept the key.
        Assert.Empty(player.Inventory);
        Assert.Null(scene.FindByPath("Tool Shed/Padlock"));
        Assert.Null(scene.FindByPath("Tool Shed/Back Room Lock"));
        Assert.Equal("Unlocked", scene.FindByPath("Tool Shed/Front Door")!.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Unlocked", scene.FindByPath("Tool Shed/Inner Door")!.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(yardDoor.GetBool("open"));
        Assert.Equal("Cannot open Main Menu", message.Text);
        Assert.Equal(0f, black.Alpha);
        Assert.False(changer.Transitioning);
        Assert.False(player.Frozen);
        var feet = player.Transform.Position;
        Assert.InRange(feet.X, -33.5f, -30.5f);
        Assert.InRange(feet.Z, 21.5f, 23.5f);
        Assert.All(problems, p => Assert.Contains("\"Main Menu\"", p));
    }
}
