/*
 * Plays the first-play hints in a headless host and checks when each starts, what it says, when it
 * ends and whether it is remembered. A test opens a Yard, uses Bring to put the game into the
 * state that calls for a hint, lets frames pass with Seconds or Hold, then reads the hint
 * component, its text and the SeenHint settings. The game, player, monster and UI manager are
 * reached through static instances, so a yard must be open before Bring is called, and each test
 * disposes its own. The last test leaves the yard and clicks the reset row on the options screen.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.Tests.Ui.Menus;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Ui;

/// <summary>
/// The HUD's first-play hints in content/scenes/fixtures/Hint Yard.yaml, with the texts the rig's
/// UI ships: each shows once at its moment naming the bound control, stays away once remembered,
/// comes again after a reset.
/// </summary>
public sealed class FirstPlayHintsTests
{
    /// <summary>
    /// Hold counts time in this unit, so its seconds are true only while one host step advances by
    /// the same amount.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Owns the host and ends it on Dispose. The properties look their objects up on every read, so
    /// they follow the scene as it is now; a missing object fails at the point of use.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public required GameHost Host;
        public FirstPlayHints Hints => Host.Scene.FindByPath("Rig/Game UI/HUD/Hint")!.GetComponent<FirstPlayHints>()!;
        public string Text => Host.Scene.FindByPath("Rig/Game UI/HUD/Hint/Text")!.GetComponent<UiText>()!.Text;
        public float Alpha => Host.Scene.FindByPath("Rig/Game UI/HUD/Hint")!.GetComponent<UiGroup>()!.Alpha;
        public GameManager Game => GameManager.Instance!;
        public PlayerController Player => PlayerController.Instance!;
        public void Seconds(double s) => Host.StepSeconds(s);
        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Both the body and the camera container are turned back to identity, so that what lies
        /// ahead depends on the position alone and not on an earlier look. The step at the end
        /// means that calling this uses up one frame.
        /// </summary>
        public void StandAt(float x, float z)
        {
            Player.Transform.Position = new Vector3(x, 0, z);
            Player.Transform.Rotation = Quaternion.Identity;
            Host.Scene.FindByPath("Rig/Player/Camera Container")!.Transform.LocalRotation = Quaternion.Identity;
            Host.Step();
        }
    }

    /// <summary>
    /// The callback gets the host and serves to put settings in place, such as a hint already seen,
    /// before the test acts.
    /// </summary>
    private static Yard Open(Action<GameHost>? before = null)
    {
        return new Yard { Host = ContentYard.StartFixture("Fixture Hint Yard", before: before) };
    }

    /// <summary>Makes a moment possible, or (with false) takes it away again.</summary>
    private static void Bring(Yard yard, HintMoment moment, bool on)
    {
        // Use and Board depend on where the player stands, with the origin as the place away from
        // both. Fire depends on the game mode, Upgrade on scrap in hand and Hide on the monster's
        // state. Upgrade and Hide step no frame here, so their change is first noticed in the
        // caller's next step.
        switch (moment)
        {
            case HintMoment.Use: yard.StandAt(on ? 30 : 0, 0); break;
            case HintMoment.Board: yard.StandAt(on ? -27 : 0, on ? -5 : 0); break;
            case HintMoment.Fire:
                // The mode is set first, so that the frame stepped by StandAt already runs in it.
                if (on) yard.Game.SetModeTrain(); else yard.Game.SetModeWalk();
                yard.StandAt(0, 0);
                break;
            case HintMoment.Upgrade: yard.Game.Scrap = on ? 1 : 0; break;
            case HintMoment.Hide:
                var monster = yard.Host.Scene.FindByPath("Monster")!;
                // The monster is made active before its static instance is read. Taking the moment
                // away leaves it active and only sends it back to patrolling.
                monster.SetActive(true);
                Monster.Instance!.CurrentState = on ? MonsterState.CHASING : MonsterState.PATROLLING;
                break;
        }
    }

    // A chasing monster only stays chasing while something keeps it so; the test does.
    private static void Hold(Yard yard, HintMoment moment, double seconds)
    {
        // The state is written again before every step, so each frame starts with a chase. One
        // second is 60 steps and 0.1 second is 6. For moments other than Hide this only steps the
        // host.
        for (double t = 0; t < seconds; t += Frame)
        {
            if (moment == HintMoment.Hide) Monster.Instance!.CurrentState = MonsterState.CHASING;
            yard.Host.Step();
        }
    }

    [Theory]
    [InlineData(HintMoment.Use, "Hold E to use what is in front of you", SettingsKeys.SeenHintUse)]
    [InlineData(HintMoment.Board, "Press T to climb aboard the train", SettingsKeys.SeenHintBoard)]
    [InlineData(HintMoment.Fire, "Left Mouse fires the roof gun", SettingsKeys.SeenHintFire)]
    [InlineData(HintMoment.Upgrade, "press U", SettingsKeys.SeenHintUpgrade)]
    [InlineData(HintMoment.Hide, "press C to crouch", SettingsKeys.SeenHintHide)]
    public void Each_hint_shows_once_at_its_moment_and_again_only_after_a_reset(HintMoment moment, string words, string key)
    {
        using var yard = Open();
        // A quiet second first, to show that the yard calls for no hint by itself and that the
        // hint is not yet remembered.
        yard.Seconds(1);
        Assert.Null(yard.Hints.Showing);
        Assert.Equal(0, yard.Host.Settings.GetInt(key));

        Bring(yard, moment, on: true);
        Hold(yard, moment, 1);
        Assert.Equal(moment, yard.Hints.Showing);
        Assert.Contains(words, yard.Text);
        Assert.Equal(1f, yard.Alpha);
        // The hint is remembered while it is still on display, not when it ends, so a run that
        // stops halfway through still counts it as seen.
        Assert.Equal(1, yard.Host.Settings.GetInt(key));
        // This comes on top of the second already held, so the hint's full time has surely run
        // out.
        Hold(yard, moment, yard.Hints.ShowSeconds);
        Assert.Null(yard.Hints.Showing);
        Assert.Equal("", yard.Text);

        // Away and back: remembered, it does not come again.
        Bring(yard, moment, on: false);
        yard.Seconds(0.5);
        Bring(yard, moment, on: true);
        Hold(yard, moment, 2);
        // Not a check for null, since a different hint may rightly be showing by now.
        Assert.NotEqual(moment, yard.Hints.Showing);

        FirstPlayHints.ResetAll(yard.Host.Settings);
        // The moment was never taken away after the reset, so the hint must return without the
        // player leaving and coming back.
        Hold(yard, moment, 1);
        Assert.Equal(moment, yard.Hints.Showing);
        Assert.Contains(words, yard.Text);
    }

    [Fact]
    public void A_hint_remembered_from_an_earlier_run_never_shows_and_the_others_still_do()
    {
        using var yard = Open(host => host.Settings.SetInt(SettingsKeys.SeenHintUse, 1));
        Bring(yard, HintMoment.Use, on: true);
        Bring(yard, HintMoment.Upgrade, on: true);
        yard.Seconds(1);
        // The crate in reach says nothing; the scrap in hand is still taught.
        Assert.Equal(HintMoment.Upgrade, yard.Hints.Showing);
        // The crate is still in reach when the upgrade hint ends, so an empty HUD here shows that
        // the remembered hint does not take the free place.
        yard.Seconds(yard.Hints.ShowSeconds + 1);
        Assert.Null(yard.Hints.Showing);
    }

    [Fact]
    public void Two_moments_at_once_show_one_after_the_other()
    {
        using var yard = Open();
        Bring(yard, HintMoment.Fire, on: true);
        Bring(yard, HintMoment.Upgrade, on: true);
        yard.Seconds(1);
        var first = yard.Hints.Showing;
        Assert.NotNull(first);
        yard.Seconds(yard.Hints.ShowSeconds);
        var second = yard.Hints.Showing;
        Assert.NotNull(second);
        // Sorting both makes the test independent of which hint goes first. It still fails if one
        // hint simply stayed up, as the pair would then hold the same moment twice.
        Assert.Equal(new[] { HintMoment.Fire, HintMoment.Upgrade }, new[] { first!.Value, second!.Value }.Order());
    }

    [Fact]
    public void Boarding_the_train_ends_the_boarding_hint_early_and_the_gun_hint_follows()
    {
        using var yard = Open();
        Bring(yard, HintMoment.Board, on: true);
        yard.Seconds(3);
        Assert.Equal(HintMoment.Board, yard.Hints.Showing);
        yard.Game.SetModeTrain();
        // Only the fade is waited for, not the rest of the boarding hint's time, so the gun hint
        // can be up by now only if boarding cut the first one short.
        yard.Seconds(yard.Hints.FadeSeconds + 0.1);
        Assert.Equal(HintMoment.Fire, yard.Hints.Showing);
        Assert.Contains("fires the roof gun", yard.Text);
    }

    [Fact]
    public void A_hunting_monster_does_not_wait_for_the_hint_on_the_HUD()
    {
        using var yard = Open();
        Bring(yard, HintMoment.Board, on: true);
        yard.Seconds(0.5);
        Assert.Equal(HintMoment.Board, yard.Hints.Showing);
        Bring(yard, HintMoment.Hide, on: true);
        // As with boarding, the wait covers just a fade: the hide hint pushes the other out
        // instead of queuing behind it.
        Hold(yard, HintMoment.Hide, yard.Hints.FadeSeconds + 0.1);
        Assert.Equal(HintMoment.Hide, yard.Hints.Showing);
        // The boarding hint had its turn: it does not come back after.
        Hold(yard, HintMoment.Hide, yard.Hints.ShowSeconds + 1);
        Assert.Null(yard.Hints.Showing);
    }

    [Theory]
    [InlineData(HintMoment.Board, TrainKeys.BoardAction, Key.G, "Press G to climb aboard")]
    [InlineData(HintMoment.Use, PlayerInput.UseAction, Key.Q, "Hold Q to use")]
    public void A_rebound_control_is_named_as_bound(HintMoment moment, string action, Key key, string words)
    {
        using var yard = Open();
        // The new binding replaces the old ones before the moment comes, so the words must be
        // built from the bindings and not from a fixed text.
        yard.Host.GetSystem<InputActions>().SetBindings(action, new[] { InputBinding.ForKey(key) });
        Bring(yard, moment, on: true);
        yard.Seconds(1);
        Assert.Equal(moment, yard.Hints.Showing);
        Assert.Contains(words, yard.Text);
    }

    /// <summary>
    /// The gamepad rows for Use and Board expect the pad's own button, X and RB. The touch rows
    /// expect wording of their own, with no key or button name.
    /// </summary>
    [Theory]
    [InlineData(HintMoment.Use, InputDevice.Gamepad, "Hold X to use")]
    [InlineData(HintMoment.Fire, InputDevice.Gamepad, "fires the roof gun")]
    // The train's key has no pad button: the pad player is told the key that does it.
    [InlineData(HintMoment.Board, InputDevice.Gamepad, "Press RB to climb aboard")]
    [InlineData(HintMoment.Use, InputDevice.Touch, "Rest a finger on it")]
    [InlineData(HintMoment.Fire, InputDevice.Touch, "Fire shoots the roof gun")]
    public void The_hint_names_the_control_on_the_device_in_hand(HintMoment moment, InputDevice device, string words)
    {
        using var yard = Open();
        // One frame of that device's input, fed as the backend polls it.
        var backend = (HeadlessBackend)yard.Host.Backend;
        // The input goes down in one frame and up in the next, so nothing is still held when the
        // hint is called for. The feed is then removed, and the device must stay the one last used
        // although no more input arrives.
        backend.InputFeed = h =>
        {
            if (device == InputDevice.Gamepad) h.Input.SetPadButton(PadButton.DpadUp, true);
            else h.Input.SetTouch(1, TouchPhase.Began, new Vector2(1000, 300));
        };
        yard.Host.Step();
        backend.InputFeed = h =>
        {
            if (device == InputDevice.Gamepad) h.Input.SetPadButton(PadButton.DpadUp, false);
            else h.Input.SetTouch(1, TouchPhase.Ended, new Vector2(1000, 300));
        };
        yard.Host.Step();
        backend.InputFeed = null;
        Assert.Equal(device, yard.Player.Device);

        Bring(yard, moment, on: true);
        yard.Seconds(1);
        Assert.Equal(moment, yard.Hints.Showing);
        Assert.Contains(words, yard.Text);
        // The expected words for this row name no control, so they would also match a text that
        // still spoke of the mouse.
        if (device == InputDevice.Gamepad && moment == HintMoment.Fire) Assert.DoesNotContain("Mouse", yard.Text);
    }

    [Fact]
    public void A_hint_on_the_hud_names_the_other_control_as_soon_as_the_player_switches_device()
    {
        using var yard = Open();
        Bring(yard, HintMoment.Hide, on: true);
        Hold(yard, HintMoment.Hide, 1);
        Assert.Contains("press C to crouch", yard.Text);

        // Feeds one frame of input, then gives the hint six more frames to change its text while
        // the chase is kept up.
        void Use(Action<InputState> feed)
        {
            yard.Host.StepWith(feed);
            Hold(yard, HintMoment.Hide, 0.1);
        }
        Use(i => i.SetStick(PadStick.Right, new Vector2(0.8f, 0f)));
        Assert.Contains("press B to crouch", yard.Text);
        // Letting the stick go back to the centre is not a change of device: the pad's B must stay
        // until the mouse moves.
        Use(i => i.SetStick(PadStick.Right, Vector2.Zero));
        Assert.Contains("press B to crouch", yard.Text);
        Use(i => i.AddMouseDelta(new Vector2(0f, 5f)));
        Assert.Contains("press C to crouch", yard.Text);
        // The wording changed within the same hint; the switch neither ended it nor brought
        // another.
        Assert.Equal(HintMoment.Hide, yard.Hints.Showing);
    }

    [Theory]
    [InlineData("a panel")]
    [InlineData("a change of scene")]
    public void No_hint_starts_while_the_player_could_not_see_it(string what)
    {
        using var yard = Open();
        if (what == "a panel") UIManager.Instance!.ShowPanelInventory();
        else yard.Host.Scene.FindByPath("Rig/Level Changer")!.GetComponent<LevelChanger>()!.FadeToLevel("No Such Place");
        Bring(yard, HintMoment.Upgrade, on: true);
        yard.Seconds(0.8);
        // A hint marked as seen while hidden would be lost to the player for good, so the setting
        // matters as much as the empty HUD.
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.SeenHintUpgrade));
        Assert.Null(yard.Hints.Showing);
        // Back on the HUD (the scene that could not be opened fades back in): now it comes.
        if (what == "a panel") UIManager.Instance!.Back();
        // Closing the panel frees the HUD at once, while the failed change of scene needs longer
        // to fade back in.
        yard.Seconds(what == "a panel" ? 0.5 : 3);
        Assert.Equal(HintMoment.Upgrade, yard.Hints.Showing);
    }

    [Fact]
    public void No_hint_starts_under_the_opening_fade()
    {
        // The host is put together here so that time can be counted from Start. The module and the
        // scene content go in first, because Start asks for the scene by name.
        var host = GameTestHost.Create(out _, frame: Frame);
        IronwakeGame.Module.Install();
        SceneContent.Attach(host, ContentYard.ContentRoot, typeof(GameManager).Assembly);
        Assert.True(host.Start("Fixture Hint Yard"));
        using var yard = new Yard { Host = host };
        host.StepSeconds(0.55);
        // The scrap arrives at 0.55 seconds. At 0.85 the hint must still be held back, and at 1.15
        // it must be showing, so the wait has to end between those two times.
        yard.Game.Scrap = 1;
        host.StepSeconds(0.3);
        Assert.Null(yard.Hints.Showing);
        host.StepSeconds(0.3);
        Assert.Equal(HintMoment.Upgrade, yard.Hints.Showing);
    }

    [Fact]
    public void Reset_hints_on_the_options_screen_forgets_every_hint_shown()
    {
        using var options = MenuYard.Open("Options", host =>
        {
            // Every key is set to seen beforehand, so that each 0 checked below is the work of the
            // click. Both loops run over SettingsKeys.SeenHints, so a key added to that list is
            // covered too.
            foreach (var key in SettingsKeys.SeenHints) host.Settings.SetInt(key, 1);
        });
        Assert.Equal("Reset hints", options.Component<UiText>("Options Canvas/Options/Rows/Hints/Label").Text);
        options.ClickAt("Options Canvas/Options/Rows/Hints");
        Assert.All(SettingsKeys.SeenHints, key => Assert.Equal(0, options.Settings.GetInt(key)));
        Assert.StartsWith("Hints reset", options.Component<UiText>("Options Canvas/Options/Rows/Hints/Label").Text);
    }
}
