/*
 * Drives the practice yard with simulated keys, mouse and window focus, then checks which stage
 * PlayState reports and what goes with it: active input maps, cursor lock and time scale. Into
 * brings the yard to a named situation and Situations holds what each must give, so one theory
 * runs the table row by row. The other tests follow single gestures through or across a stage,
 * such as a click that could fire or use, or a key held through the opening freeze. Focus changes
 * and raw mouse buttons are followed by a stepped frame before their effect is checked.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Content;

/// <summary>Who may act in the practice yard: the play state's stages, the input maps they switch and the cursor.</summary>
public sealed class PlayStateTests
{
    private static ContentYard Start() => ContentYard.Load("Balance").Settled();

    private static InputAction Action(ContentYard yard, string name) => yard.Host.GetSystem<InputActions>().Get(name);

    /// <summary>
    /// Expects a settled yard with the player on foot, which is why "on foot" does nothing. An
    /// unknown name throws, so a mistyped row fails instead of being tested as on foot.
    /// </summary>
    private static void Into(ContentYard yard, string situation)
    {
        switch (situation)
        {
            case "on foot": break;
            case "riding": yard.Tap(Key.T); break;
            case "inventory": yard.Tap(Key.I); break;
            case "menu": yard.Tap(Key.Escape); break;
            case "dead": PlayerController.Instance!.TakeDamage(100f); yard.StepSeconds(1.2); break;
            case "unfocused": yard.Host.Screen.Focused = false; yard.Step(); break;
            default: throw new ArgumentException(situation);
        }
    }

    /// <summary>
    /// The last two columns are split on spaces, so each word must be an action's exact name. An
    /// action in neither column goes unchecked: the riding row says nothing of Inventory.
    /// </summary>
    public static TheoryData<string, PlayStage, bool, string, string> Situations => new()
    {
        // situation, stage, cursor locked, actions that answer, actions that do not
        { "on foot", PlayStage.OnFoot, true, "Move Jump Use Torch Board Pause Inventory", "Fire Drive Confirm" },
        { "riding", PlayStage.Riding, true, "Board Drive Fire Pause Look", "Move Jump Use Torch Confirm" },
        { "inventory", PlayStage.InPanel, false, "Pause Inventory Log Confirm", "Move Use Fire Drive Board" },
        { "menu", PlayStage.Paused, false, "Pause Confirm", "Move Use Fire Look" },
        { "dead", PlayStage.Dead, false, "Pause", "Move Use Fire Drive Board Torch" },
        { "unfocused", PlayStage.Paused, false, "Pause", "Move Use Fire" },
    };

    [Theory, MemberData(nameof(Situations))]
    public void EachStageSwitchesItsMapsAndCursor(string situation, PlayStage stage, bool locked, string answer, string silent)
    {
        using var yard = Start();
        Into(yard, situation);
        Assert.Equal(stage, PlayState.Instance!.Stage);
        Assert.Equal(locked, yard.Host.Screen.CursorLocked);
        // Only the pause stops game time; the inventory and the log leave the world running.
        Assert.Equal(stage == PlayStage.Paused ? 0f : 1f, yard.Host.Time.Scale);
        foreach (var name in answer.Split(' ')) Assert.True(Action(yard, name).InActiveMap, $"{name} should answer {situation}");
        foreach (var name in silent.Split(' ')) Assert.False(Action(yard, name).InActiveMap, $"{name} should not answer {situation}");
    }

    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 1, 0)]
    public void OneLeftClickEitherFiresOrUsesNeverBoth(bool riding, int shots, int uses)
    {
        using var yard = Start();
        if (riding) yard.Tap(Key.T);
        int used = 0;
        yard.Host.Observe(Action(yard, "Use"), c => { if (c.Started) used++; });
        // A baseline, so that only projectiles added by this click count: the difference must be 1
        // when riding and 0 on foot.
        int before = yard.Scene.Track<Projectile>().Items.Count;
        yard.Click(MouseButton.Left);
        Assert.Equal(shots, yard.Scene.Track<Projectile>().Items.Count - before);
        Assert.Equal(uses, used);
    }

    [Fact]
    public void AClickTheTrainsButtonTakesNeverReachesTheWorld()
    {
        using var yard = Start();
        yard.Tap(Key.T);
        yard.Click(MouseButton.Right); // frees the cursor to press the on-screen buttons
        Assert.False(yard.Host.Screen.CursorLocked);
        var start = yard.Object("Rig/Train Controls/Start").GetComponent<UiButton>()!;
        yard.Host.Input.SetMousePosition(start.ScreenRect.Center);
        int fired = 0;
        yard.Host.Observe(Action(yard, "Fire"), c => { if (c.Started) fired++; });
        // Down and up arrive through the backend, as the window reports them.
        var backend = (Engine.Hosting.HeadlessBackend)yard.Host.Backend;
        // Press and release are fed in separate frames to make a full click, and the feed is
        // cleared afterwards so that no later frame repeats the release.
        backend.InputFeed = h => h.Input.SetMouseButton(MouseButton.Left, true);
        yard.Step();
        backend.InputFeed = h => h.Input.SetMouseButton(MouseButton.Left, false);
        yard.Step();
        backend.InputFeed = null;
        Assert.True(RailMover.Instance!.Moving);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void AMoveKeyHeldThroughTheStartFreezeWalksWhenItEnds()
    {
        // Loaded without Settled, because the player must still be frozen when the key goes down.
        // W is pressed only once, so the walking after the freeze has to come from the key's held
        // state, not from a new press.
        using var yard = ContentYard.Load("Balance");
        var player = PlayerController.Instance!;
        Assert.True(player.Frozen);
        var from = player.Transform.Position;
        yard.Host.Input.SetKey(Key.W, true);
        yard.StepSeconds(1.0);
        Assert.False(player.Frozen);
        Assert.Equal(1f, player.Movement.Y);
        Assert.True(Vector3.Distance(from, player.Transform.Position) > 1f);
    }

    [Fact]
    public void MouseMovementOnTheTrainLeavesTheWalkingViewAlone()
    {
        using var yard = Start();
        var holder = yard.Object("Rig/Player/Camera Container");
        yard.Tap(Key.T);
        // Read after boarding and compared after getting off, so the 30 moves of (40, 60), 1200 by
        // 1800 in all, must neither turn the holder during the ride nor be applied on the return
        // to foot.
        var pitch = holder.Transform.LocalRotation;
        for (int i = 0; i < 30; i++)
        {
            yard.Host.Input.AddMouseDelta(new Vector2(40f, 60f));
            yard.Step();
        }
        yard.Tap(Key.T);
        Assert.Equal(pitch, holder.Transform.LocalRotation);
    }

    [Fact]
    public void LosingFocusPausesInTheMenuAndResumingLocksTheCursorAgain()
    {
        using var yard = Start();
        yard.Host.Screen.Focused = false;
        yard.Step();
        Assert.True(yard.Object("Rig/Game UI/Menu").ActiveSelf);
        Assert.False(yard.Host.Screen.CursorLocked);
        yard.Host.Screen.Focused = true;
        yard.Step();
        Assert.True(yard.Object("Rig/Game UI/Menu").ActiveSelf); // it waits for the player
        Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object("Rig/Game UI/Menu/Window/Resume")));
        Assert.Equal(PlayStage.OnFoot, PlayState.Instance!.Stage);
        Assert.True(yard.Host.Screen.CursorLocked);
    }

    [Fact]
    public void QuittingFromThePauseLetsTimeRunSoTheFadePlays()
    {
        using var yard = Start();
        yard.Tap(Key.Escape);
        Assert.Equal(0f, yard.Host.Time.Scale);
        Assert.True(yard.Host.GetSystem<UiSystem>().Click(yard.Object("Rig/Game UI/Menu/Window/Quit")));
        // The scale is read one frame after the click. Left at 0, as the pause set it, it would
        // hold still a fade that runs on game time.
        yard.Step();
        Assert.Equal(1f, yard.Host.Time.Scale);
    }

    [Fact]
    public void TheDriveButtonMatchesTheTrainAfterLeavingItMovingAndBoardingAgain()
    {
        using var yard = Start();
        yard.Tap(Key.T);
        yard.Tap(Key.R);
        Assert.True(RailMover.Instance!.Moving);
        yard.Tap(Key.T); // off while it runs: it stops
        Assert.False(RailMover.Instance.Moving);
        yard.Tap(Key.T);
        Assert.True(yard.Object("Rig/Train Controls/Start").ActiveSelf);
        Assert.False(yard.Object("Rig/Train Controls/Stop").ActiveSelf);
        // Driven by key and not by the on-screen button, so the Start and Stop pair has to follow
        // the train's state rather than its own clicks.
        yard.Tap(Key.R);
        Assert.True(RailMover.Instance.Moving);
        Assert.True(yard.Object("Rig/Train Controls/Stop").ActiveSelf);
    }
}
