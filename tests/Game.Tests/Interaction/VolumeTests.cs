/*
 * Moves a body into and out of the fixture yard's trigger volumes by writing its position, then
 * reads what changed: game log, cabin button, door animator and sound source, level changer. The
 * theories run once with the player and once with the object named Stray, and feed that same bool
 * into the assertions, so the second run demands no reaction. Visit does the walk in and out; the
 * zone line test places the body itself and leaves it there. Every case loads and disposes its own
 * yard.
 */
using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Game.Core;

namespace Ironwake.Game.Tests.Interaction;

/// <summary>Zone lines, log lines, cabins and doors answer the player walking in and out, and nothing else.</summary>
public sealed class VolumeTests
{
    /// <summary>
    /// Where walkers are parked after a visit; it has to lie outside the volumes, or leaving one
    /// would count as entering another.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 0f, -80f);

    /// <summary>Walks the player (or the stray capsule) into the volume at <paramref name="path"/>, waits, and walks it out again.</summary>
    private static void Visit(UseYard yard, string path, bool player, Action? inside = null)
    {
        // The height is forced to 0 so the walker stands on the ground whatever the height of the
        // volume's own origin. Each wait of 0.1 s is six frames of 1/60 s.
        var walker = player ? yard.Player.Transform : yard.Object("Stray").Transform;
        var at = yard.Object(path).Transform.Position;
        walker.Position = new Vector3(at.X, 0f, at.Z);
        yard.StepSeconds(0.1);
        // Runs while the walker is still inside, the only moment to capture state that leaving
        // undoes.
        inside?.Invoke();
        walker.Position = Away + new Vector3(3f, 0f, 0f);
        yard.StepSeconds(0.1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_log_line_logs_once_and_shows_the_line_each_time_only_for_the_player(bool player)
    {
        using var yard = UseYard.Load();
        // The stub replaces the game's UI after loading, so messages shown during start-up are not
        // counted. Two visits by the player must then give two messages but a single log entry.
        int shown = 0;
        yard.Game.Ui = new CountingUi(() => shown++);
        Visit(yard, "Log Line", player);
        Visit(yard, "Log Line", player);
        Assert.Equal(player ? new[] { "Mind the step." } : Array.Empty<string>(), yard.Game.Log);
        Assert.Equal(player ? 2 : 0, shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cabin_shows_its_control_while_the_player_is_inside(bool player)
    {
        using var yard = UseYard.Load();
        var button = yard.Object("Cabin Button");
        // Starts as null so that a callback that never ran fails the comparison, instead of
        // passing as false.
        bool? shownInside = null;
        Visit(yard, "Cabin", player, () => shownInside = button.ActiveSelf);
        Assert.Equal(player, shownInside);
        Assert.False(button.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_door_opens_as_the_player_comes_and_shuts_with_its_sounds_as_they_go(bool player)
    {
        using var yard = UseYard.Load();
        var anim = yard.Get<Animator>("Walk Door");
        var source = yard.Get<AudioSource>("Walk Door");
        bool? openInside = null;
        string? clipInside = null;
        // The clip has to be read inside, because the same source holds door_close by the time the
        // visit ends.
        Visit(yard, "Walk Door", player, () => { openInside = anim.GetBool("open"); clipInside = source.Clip?.Name; });
        Assert.Equal(player, openInside);
        Assert.False(anim.GetBool("open"));
        if (player)
        {
            Assert.Equal("door_open", clipInside);
            Assert.Equal("door_close", source.Clip?.Name);
            Assert.True(source.IsPlaying);
        }
        else Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_door_without_a_sound_source_opens_and_shuts_silently()
    {
        using var yard = UseYard.Load();
        var door = yard.Get<Ironwake.Game.World.OpenCloseDoor>("Walk Door");
        // Only the door's reference is cleared. The AudioSource stays on the object, so its
        // silence can still be checked below.
        door.aud = null;
        bool? open = null;
        Visit(yard, "Walk Door", true, () => open = door.anim!.GetBool("open"));
        Assert.True(open);
        Assert.False(yard.Get<AudioSource>("Walk Door").IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_zone_line_sends_only_the_player_on(bool player)
    {
        using var yard = UseYard.Load();
        var feet = player ? yard.Player.Transform : yard.Object("Stray").Transform;
        feet.Position = new Vector3(0f, 0f, -40f);
        yard.StepSeconds(0.1);
        Assert.Equal(player, yard.Player.Frozen);
        Assert.Equal(player, yard.Changer.Transitioning);
        Assert.Equal(player ? 1 : 0, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
    }

    /// <summary>
    /// Counts ShowMessage calls and ignores the panels.
    /// </summary>
    private sealed class CountingUi : IGameManagerUi
    {
        private readonly Action shown;
        public CountingUi(Action shown) => this.shown = shown;
        public void ShowMessage(string message) => shown();
        public void ShowPanelUpgrade() { }
        public void ShowPanelReward() { }
    }
}
