/*
 * Follows a scene change from request to arrival. A request sets levelToLoad and Transitioning, a
 * fade of about a second runs, and the next scene is then opened, with the arrival number carried
 * across in the settings. Most tests drive this in a loaded UseYard, by calling the changer or by
 * standing the player on a zone line; the scene without a HUD and the splash and credits use small
 * hosts built here. The failure tests check that a scene that cannot be opened leaves the current
 * one playable and the changer ready for another request.
 */
using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Interaction;

/// <summary>
/// The "Level Changer": the fade, the loading label, the first request winning, the arrival
/// point carried into the next scene, and what happens when the next scene cannot be opened.
/// </summary>
public sealed class SceneFlowTests
{
    /// <summary>
    /// Zero means the view is fully clear, which is how the tests tell that a fade-in has ended.
    /// </summary>
    private static float BlackAlpha(UseYard yard) => yard.Get<UiImage>("Rig/Level Changer/Black").Alpha;

    [Fact]
    public void A_scene_starts_black_and_clears_within_its_first_second()
    {
        using var yard = UseYard.Load();
        // Load hands the yard back part-way through the fade-in, so a partial value is expected
        // here and not 1.
        Assert.InRange(BlackAlpha(yard), 0.3f, 0.5f);
        yard.StepSeconds(0.5);
        Assert.Equal(0f, BlackAlpha(yard));
    }

    [Fact]
    public void The_first_request_wins_the_label_shows_at_a_quarter_second_and_the_fade_loads_the_scene()
    {
        using var yard = UseYard.Load();
        // Lets the opening fade-in finish first, so the times below are measured from the request
        // alone.
        yard.StepSeconds(0.5);
        var label = yard.Object("Rig/Level Changer/Loading");
        yard.Changer.FadeToLevel(UseYard.Arrivals);
        yard.Changer.FadeToLevel("Somewhere Else");
        yard.Changer.FadeToMenu();
        Assert.Equal(UseYard.Arrivals, yard.Changer.levelToLoad);

        // 0.22 s and then 0.22 + 0.04 = 0.26 s fall on either side of the quarter second at which
        // the label appears. The last 0.8 s brings the total to 1.06 s, enough for the fade to end
        // and the scene to load.
        yard.StepSeconds(0.22);
        Assert.False(label.ActiveSelf);
        yard.StepSeconds(0.04);
        Assert.True(label.ActiveSelf);
        Assert.Equal(UseYard.Scene, yard.Current.Name);

        yard.StepSeconds(0.8);
        Assert.Equal(UseYard.Arrivals, yard.Current.Name);
    }

    /// <summary>
    /// The operations are sent by name, so renaming one breaks its caller without a compile error.
    /// No frame is stepped after the message and only levelToLoad is read, so the target scenes
    /// need not exist in this host.
    /// </summary>
    [Theory]
    [InlineData("FadeToGameScene", "Railway")]
    [InlineData("FadeToMenu", "Main Menu")]
    [InlineData("FadeToStartLevel", "Balance")]
    [InlineData("FadeToCurrentGameScene", UseYard.Scene)]
    [InlineData("Reload", UseYard.Scene)]
    public void The_named_fades_go_where_their_names_say(string operation, string scene)
    {
        using var yard = UseYard.Load();
        yard.Object("Rig/Level Changer").SendMessage(operation);
        Assert.Equal(scene, yard.Changer.levelToLoad);
    }

    [Theory]
    [InlineData(1, 5f, 5f)]   // its own arrival point
    [InlineData(2, -5f, 8f)]
    [InlineData(3, 0f, 0f)]   // no such point: where the scene puts the player
    public void A_zone_change_stands_the_player_on_the_numbered_arrival_point_and_uses_the_number_up(int spawn, float x, float z)
    {
        using var yard = UseYard.Load();
        yard.Get<Ironwake.Game.World.ZoneLine>("Zone Line").toSpawn = spawn;
        // Puts the player straight onto the zone line; the change is set off by the frames stepped
        // next, which also cover the whole fade.
        yard.Player.Transform.Position = new Vector3(0f, 0f, -40f);
        yard.StepSeconds(1.3);

        Assert.Equal(UseYard.Arrivals, yard.Current.Name);
        var feet = yard.Player.Transform.Position;
        Assert.Equal(x, feet.X, 2);
        Assert.Equal(z, feet.Z, 2);
        // Back to zero even for number 3, which matches no point, so a stale number cannot move
        // the player on a later scene load.
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        // Only the rows that found their arrival point, 1 and 2, have a ShowAd call waiting.
        Assert.Equal(spawn <= 2, yard.Host.Calls.Pending.Any(c => c.Name == "ShowAd"));
    }

    [Fact]
    public void Two_zone_lines_in_quick_succession_send_the_player_to_the_first_zone_at_the_first_zones_point()
    {
        using var yard = UseYard.Load();
        yard.Player.Transform.Position = new Vector3(0f, 0f, -40f);
        yard.StepSeconds(0.1);
        // Reaches the second zone line a tenth of a second after the first, while the first fade
        // is still running.
        yard.Player.Transform.Position = new Vector3(4f, 0f, -40f);
        yard.StepSeconds(0.1);
        // The number and the destination have to be refused together. If the second line replaced
        // only the number, the player would enter the first zone at the second zone's point.
        Assert.Equal(1, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        Assert.Equal(UseYard.Arrivals, yard.Changer.levelToLoad);

        yard.StepSeconds(1.2);
        Assert.Equal(UseYard.Arrivals, yard.Current.Name);
        Assert.Equal(new Vector3(5f, 0f, 5f).X, yard.Player.Transform.Position.X, 2);
    }

    [Fact]
    public void A_scene_that_cannot_be_opened_fades_back_in_tells_the_player_and_the_next_request_is_heard()
    {
        using var yard = UseYard.Load();
        yard.StepSeconds(0.5);
        // Freezes the player as a zone passage does before it fades, so the check below can show
        // that a failed change lets go again.
        yard.Player.Freeze();
        yard.Changer.FadeToLevel("Nowhere Yard");
        yard.StepSeconds(1.1);

        Assert.Equal(UseYard.Scene, yard.Current.Name);
        Assert.Contains(yard.Errors, e => e.Contains("\"Nowhere Yard\""));
        // Since the first request wins while a change is under way, this flag has to be cleared or
        // every later request would be ignored. The last lines prove it with a second, valid
        // request.
        Assert.False(yard.Changer.Transitioning);
        Assert.Equal("Cannot open Nowhere Yard", yard.HudMessage);
        Assert.False(yard.Object("Rig/Level Changer/Loading").ActiveSelf);
        Assert.False(yard.Player.Frozen);
        yard.StepSeconds(1.1);
        Assert.Equal(0f, BlackAlpha(yard));

        yard.Changer.FadeToLevel(UseYard.Arrivals);
        yard.StepSeconds(1.1);
        Assert.Equal(UseYard.Arrivals, yard.Current.Name);
    }

    [Fact]
    public void Quitting_to_a_scene_that_is_not_there_leaves_the_player_playing_and_the_menu_pausing_again()
    {
        using var yard = UseYard.Load();
        yard.Ui.ShowPanelMainMenu();
        yard.Step();
        Assert.Equal(0f, yard.Host.Time.Scale);
        // As the menu's quit does, to a scene this game does not have.
        PlayState.Instance!.Leave();
        yard.Player.Freeze();
        yard.Changer.FadeToLevel("Nowhere Yard");
        yard.Step();
        // The open menu had stopped time at scale 0; after leaving, it must run again within a
        // step.
        Assert.Equal(1f, yard.Host.Time.Scale);
        yard.StepSeconds(1.2);

        Assert.Equal(UseYard.Scene, yard.Current.Name);
        Assert.Equal("Cannot open Nowhere Yard", yard.HudMessage);
        Assert.False(yard.Player.Frozen);
        // Opening the menu again shows that the earlier Leave() does not stick: after the failed
        // change, the menu can stop time as before.
        yard.Ui.ShowPanelMainMenu();
        yard.Step();
        Assert.Equal(0f, yard.Host.Time.Scale);
    }

    [Fact]
    public void A_scene_change_where_there_is_no_level_changer_loads_at_once_and_says_it_had_no_fade()
    {
        using var yard = UseYard.Load();
        yard.Current.Destroy(yard.Object("Rig/Level Changer"));
        // The destroyed changer gets a frame to go before the zone line is touched.
        yard.Step();
        yard.Player.Transform.Position = new Vector3(0f, 0f, -40f);
        // A tenth of a second is far too short for a fade, so arriving by now means the scene was
        // loaded directly. The arrival point is still honoured, as the last check shows.
        yard.StepSeconds(0.1);

        Assert.Equal(UseYard.Arrivals, yard.Current.Name);
        Assert.Contains(yard.Host.Log.RecentLines, l => l.Contains("no \"Level Changer\"") && l.Contains("without a fade"));
        Assert.Equal(5f, yard.Player.Transform.Position.X, 2);
    }

    [Fact]
    public void A_scene_without_a_hud_says_it_cannot_open_the_scene_on_the_loading_line_for_a_while()
    {
        var label = new UiText { Text = "Loading..." };
        var changer = new LevelChanger();
        using var host = WithScene(() =>
        {
            // The label starts hidden, so its being active later can only come from the changer.
            // It is both assigned to labelLoading and placed under the changer's object.
            var loading = Obj("Loading", label).Inactive();
            changer.labelLoading = loading;
            return new[] { Obj("Level Changer", changer).With(loading) };
        }, name: "Menu Stand-In");
        // This changer has no fade animation, so one step is enough for the attempt to be made and
        // to fail.
        changer.FadeToLevel("Nowhere Yard");
        host.Step();
        Assert.Equal("Menu Stand-In", host.Scene.Name);
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal("Cannot open Nowhere Yard", label.Text);

        // After about three seconds the label is hidden and its own text put back; otherwise the
        // next real load would show the old failure message.
        host.StepSeconds(3.1);
        Assert.False(label.Object.ActiveSelf);
        Assert.Equal("Loading...", label.Text);
        Assert.False(changer.Transitioning);
    }

    /// <summary>
    /// Builds a host with a splash scene and a bare menu, starts it and steps one frame. The caller
    /// owns the host and must dispose it. menuLoads is a function and not a number because the
    /// loads to be counted happen after this method has returned.
    /// </summary>
    private static GameHost SplashHost(out Splash splash, out Credits credits, out Func<int> menuLoads)
    {
        var host = Create(out var scenes);
        splash = new Splash();
        credits = new Credits();
        // A lambda cannot capture out parameters, so the scene factory reaches the two components
        // through this local copy.
        var made = (splash, credits);
        // A changer without a fade animation changes scene as soon as it is asked.
        scenes.Add("Splash", () => new[] { Obj("Splash", made.splash), Obj("Credits", made.credits).At(0, -10, 0), Obj("Level Changer", new LevelChanger()) });
        scenes.Add("Main Menu", () => new[] { Obj("Menu") });
        int loads = 0;
        host.Scenes.Loaded += s => { if (s.Name == "Main Menu") loads++; };
        menuLoads = () => loads;
        Assert.True(host.Start("Splash"));
        host.Step();
        return host;
    }

    [Fact]
    public void The_credits_roll_upwards_and_two_taps_lead_to_one_menu_load_a_second_later()
    {
        using var host = SplashHost(out _, out var credits, out var menuLoads);
        float y0 = credits.Transform.Position.Y;
        host.StepSeconds(1);
        Assert.InRange(credits.Transform.Position.Y - y0, 0.95f, 1.05f);

        var backend = (HeadlessBackend)host.Backend;
        // Each tap needs a frame with the button down and one with it up; without the release, the
        // second press would be a continued hold and not a new tap.
        for (int i = 0; i < 2; i++)
        {
            backend.InputFeed = h => h.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
            host.Step();
            backend.InputFeed = h => h.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
            host.Step();
        }
        backend.InputFeed = null;
        // Both taps queue their own delayed call, so the single load checked below is not just a
        // matter of the second tap being missed.
        Assert.Equal(2, host.Calls.Pending.Count(c => c.Name == "GoToMenu"));
        // Stops short of the one-second delay; the next 0.3 s carries both queued calls past it.
        host.StepSeconds(0.9);
        Assert.Equal(0, menuLoads());
        host.StepSeconds(0.3);
        Assert.Equal(1, menuLoads());
        Assert.Equal("Main Menu", host.Scene.Name);
    }

    [Fact]
    public void The_splash_goes_straight_to_the_menu_when_told()
    {
        using var host = SplashHost(out var splash, out _, out var menuLoads);
        // Unlike the credits' tap, this has no delay: one step is enough for the menu to load.
        splash.NextScene();
        host.Step();
        Assert.Equal(1, menuLoads());
    }
}
