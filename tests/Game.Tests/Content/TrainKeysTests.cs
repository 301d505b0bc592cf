/*
 * Plays the "Balance" scene through simulated key presses and clicks, then reads the outcome from
 * game state, scene objects, the UI draw list and the sound history. A test loads its own
 * ContentYard, acts through it and disposes it at the end. GameManager, RailMover and
 * PlayerController are reached through static instances, so a yard has to be loaded before they
 * are read. Most of the flow turns on TrainMode: T switches it, and the driving and firing checks
 * compare behaviour on foot with behaviour on board. The last class instead counts listeners on
 * the input actions as copies of the key component come and go.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Content;

/// <summary>The train's desktop keys in the practice yard: T, R, the left mouse button and U.</summary>
public sealed class TrainKeysTests
{
    /// <summary>
    /// The player is left where the scene puts it, which is close enough to the train for T to
    /// board. Tests that press T straight away rely on that.
    /// </summary>
    private static ContentYard Start() => ContentYard.Load("Balance").Settled();

    /// <summary>
    /// Looked up afresh at each use, so it follows the yard the running test has loaded. It has no
    /// value to give before Start has run.
    /// </summary>
    private static GameManager Game => GameManager.Instance!;

    /// <summary>
    /// Moves the player in one jump. The capsule is off while the position is written and on again
    /// before the frame is stepped, so the next key press is judged from the new place with the
    /// character body active.
    /// </summary>
    private static void Teleport(ContentYard yard, Vector3 to)
    {
        var player = yard.Object("Player");
        var capsule = player.GetComponent<CharacterCapsule>()!;
        capsule.Enabled = false;
        player.Transform.Position = to;
        capsule.Enabled = true;
        yard.Step();
    }

    /// <summary>
    /// Leaves out projectiles already marked destroyed but still tracked, so the number is that of
    /// shots in flight, not of shots ever fired.
    /// </summary>
    private static int Shots(ContentYard yard) => yard.Scene.Track<Projectile>().Items.Count(p => !p.Object.IsDestroyed);

    [Fact]
    public void TBoardsFromBesideTheTrainAndGetsOffAtItsSide()
    {
        using var yard = Start();
        yard.Tap(Key.T);
        Assert.True(Game.TrainMode);
        Assert.True(yard.Object("Good Train/Camera Train").ActiveInHierarchy);
        Assert.True(yard.Object("Rig/Train Controls").ActiveInHierarchy);
        Assert.False(yard.Object("Rig/Walk Controls").ActiveInHierarchy);

        yard.Tap(Key.T);
        Assert.False(Game.TrainMode);
        // Getting off must put the player on the marker itself, within 0.1, and not back where T
        // was first pressed.
        var side = yard.Object("Train Side Spawn").Transform.Position;
        Assert.True(Vector3.Distance(side, yard.Object("Player").Transform.Position) < 0.1f);
    }

    [Fact]
    public void TheWalkingKeysGiveWayToTheTrainsKeysOnBoardAndComeBackOnFoot()
    {
        using var yard = Start();
        var ui = yard.Host.GetSystem<Engine.Ui.UiSystem>();
        var walkKeys = yard.Object("Rig/Game UI/HUD/Legend");
        var centreDot = yard.Object("Rig/Game UI/HUD/Crosshair");
        var trainKeys = yard.Object("Rig/Train Controls/Keys");
        // Asks what the UI really draws. An object's own active flag could still be true while
        // something above it keeps it off the screen.
        bool Drawn(Engine.Scenes.SceneObject o) => ui.DrawList.Of(o).Any();

        Assert.True(Drawn(walkKeys));
        Assert.True(Drawn(centreDot));
        Assert.False(Drawn(trainKeys));

        yard.Tap(Key.T);
        Assert.True(Game.TrainMode);
        Assert.False(Drawn(walkKeys), "the walking keys show under the train's");
        Assert.False(Drawn(centreDot), "the centre dot shows beside the gun's sight");
        Assert.True(Drawn(trainKeys));

        yard.Tap(Key.T);
        Assert.False(Game.TrainMode);
        Assert.True(Drawn(walkKeys));
        Assert.True(Drawn(centreDot));
        Assert.False(Drawn(trainKeys));
    }

    [Fact]
    public void TFromAcrossTheYardTellsThePlayerToWalkUpInstead()
    {
        using var yard = Start();
        // The two offsets of 25 put the player about 35 units from the origin. T must then leave
        // TrainMode alone and explain itself in the HUD message.
        Teleport(yard, new Vector3(-25, 0, -25));
        yard.Tap(Key.T);
        Assert.False(Game.TrainMode);
        Assert.Equal(TrainKeys.TooFarMessage, yard.Component<Engine.Ui.UiText>("Rig/Game UI/HUD/Message Strip/Message").Text);
    }

    [Fact]
    public void RDrivesOnlyFromOnBoard()
    {
        using var yard = Start();
        var train = RailMover.Instance!;
        // The player stands where T boards a moment later, so distance cannot be what stops R
        // here; being on foot is.
        yard.Tap(Key.R);
        Assert.False(train.Moving);

        yard.Tap(Key.T);
        yard.Tap(Key.R);
        Assert.True(train.Moving);
        Assert.True(yard.Object("Rig/Train Controls/Stop").ActiveSelf);
        Assert.False(yard.Object("Rig/Train Controls/Start").ActiveSelf);
        var from = train.Transform.Position;
        yard.StepSeconds(1);
        // One second at full speed covers Speed units, and four fifths of that is asked for: at a
        // speed of 10, more than 8. The distance is measured in a straight line, so a bend in the
        // rails would make it shorter than the way travelled.
        Assert.True(Vector3.Distance(from, train.Transform.Position) > train.Speed * 0.8f);

        yard.Tap(Key.R);
        Assert.False(train.Moving);
        Assert.True(yard.Object("Rig/Train Controls/Start").ActiveSelf);
    }

    [Fact]
    public void TheLeftButtonFiresOnlyOnBoardWithTheCursorHeld()
    {
        using var yard = Start();
        yard.Click(MouseButton.Left);
        Assert.Equal(0, Shots(yard));

        yard.Tap(Key.T);
        yard.Click(MouseButton.Left);
        Assert.Equal(1, Shots(yard));

        // With the cursor freed to press an on-screen button, a click is not a shot.
        yard.Host.Screen.CursorLocked = false;
        // The count stays at 1 because the earlier shot is still in flight. Stepping much time
        // before this check would let that shot expire and spoil the number.
        yard.Click(MouseButton.Left);
        Assert.Equal(1, Shots(yard));
    }

    [Fact]
    public void AShotFliesAheadOfTheTrainAndIsGoneAtTheEndOfItsRange()
    {
        using var yard = Start();
        yard.Tap(Key.T);
        yard.Click(MouseButton.Left);
        // Single throws unless exactly one projectile is tracked, so one click giving two shots
        // fails here.
        var shot = yard.Scene.Track<Projectile>().Items.Single();
        var start = shot.Transform.Position;
        yard.StepSeconds(0.5);
        var travelled = shot.Transform.Position - start;
        // A dot product above 0.99 between unit vectors allows about 8 degrees off the train's
        // forward direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(travelled), yard.Object("Good Train").Transform.Forward) > 0.99f);
        // Half a second should cover half of Speed; the band allows a fifth either way. At a speed
        // of 50 that means 20 to 30 units.
        Assert.InRange(travelled.Length(), shot.Speed * 0.4f, shot.Speed * 0.6f);
        // The shot has already flown for 0.5 s, so this wait ends about 0.7 s after its full range
        // is used up.
        yard.StepSeconds(shot.Distance / shot.Speed + 0.2);
        // Reads the tracked items unfiltered, unlike Shots: the projectile must have left the
        // scene's tracking altogether.
        Assert.Empty(yard.Scene.Track<Projectile>().Items);
        Assert.Contains(yard.Host.GetSystem<Engine.Audio.AudioSystem>().History, r => r.Clip == "gun_shot");
    }

    [Fact]
    public void UOpensTheUpgradePanelWithTheCursorFreeAndClosesItAgain()
    {
        using var yard = Start();
        var panel = yard.Object("Rig/Game UI/Upgrade");
        // Checked first, so that the freed cursor below is known to come from the panel opening.
        Assert.True(yard.Host.Screen.CursorLocked);
        yard.Tap(Key.U);
        Assert.True(panel.ActiveSelf);
        Assert.False(yard.Host.Screen.CursorLocked);
        yard.Tap(Key.U);
        Assert.False(panel.ActiveSelf);
        Assert.True(yard.Object("Rig/Game UI/HUD").ActiveSelf);
        Assert.True(yard.Host.Screen.CursorLocked);
    }

    [Fact]
    public void NoTrainKeyWorksForADeadPlayer()
    {
        using var yard = Start();
        // The player is still beside the train, where T boards when alive, so a refusal here comes
        // from the death and not from distance.
        PlayerController.Instance!.TakeDamage(100f);
        yard.Tap(Key.T);
        yard.Tap(Key.U);
        Assert.False(Game.TrainMode);
        Assert.False(yard.Object("Rig/Game UI/Upgrade").ActiveSelf);
    }

    [Fact]
    public void TheOnScreenButtonsDriveTheTrainToo()
    {
        using var yard = Start();
        yard.Tap(Key.T);
        var ui = yard.Host.GetSystem<Engine.Ui.UiSystem>();
        Assert.True(ui.Click(yard.Object("Rig/Train Controls/Start")));
        // A frame is stepped after each click, before the result is read. The order of the buttons
        // matters too, since Stop takes the place of Start once the train is moving.
        yard.Step();
        Assert.True(RailMover.Instance!.Moving);
        Assert.True(ui.Click(yard.Object("Rig/Train Controls/Stop")));
        yard.Step();
        Assert.False(RailMover.Instance.Moving);
        Assert.True(ui.Click(yard.Object("Rig/Train Controls/Fire")));
        yard.Step();
        Assert.Equal(1, Shots(yard));
        Assert.True(ui.Click(yard.Object("Rig/Train Controls/Leave")));
        yard.Step();
        Assert.False(Game.TrainMode);
    }
}

/// <summary>The train's keys as a template placed several times: each copy has keys of its own.</summary>
public sealed class TrainKeysCopyTests
{
    [Fact]
    public void ThreeCopiesOfATemplateWithTheTrainKeysEachListenToEveryTrainKey()
    {
        using var yard = ContentYard.Load("Balance");
        var actions = yard.Host.GetSystem<InputActions>();
        var names = new[] { TrainKeys.BoardAction, TrainKeys.DriveAction, TrainKeys.FireAction, TrainKeys.UpgradesAction };
        // ToArray fixes the counts now. A lazy query would be read again at the asserts and
        // compare the later counts with themselves.
        var before = names.Select(n => actions.Find(n)!.ListenerCount).ToArray();

        // A template's copies used to share its list of handlers: only the first copy ever subscribed.
        var template = new Engine.Scenes.SceneObject("Keys");
        template.AddComponent(new TrainKeys());
        // ToList makes the three copies once. Left lazy, nothing would be placed before the step,
        // and the loop that destroys them would create new ones instead.
        var copies = Enumerable.Range(0, 3).Select(_ => yard.Scene.Instantiate(template)).ToList();
        yard.Step();

        // Exactly three more per action: one for each copy and none for the template, which is
        // never placed in the scene. An action that starts with 1 listener must now have 4.
        Assert.Equal(before.Select(b => b + 3), names.Select(n => actions.Find(n)!.ListenerCount));
        foreach (var copy in copies) yard.Scene.Destroy(copy);
        yard.Step();
        // Back to the first counts, so a destroyed copy leaves no handler behind and the scene's
        // own listeners are untouched.
        Assert.Equal(before, names.Select(n => actions.Find(n)!.ListenerCount));
    }
}
