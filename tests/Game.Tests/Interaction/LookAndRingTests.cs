using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Interaction;

/// <summary>
/// The centre of the view finds what the player looks at; the ring shows within ten metres,
/// fills while the use key is held within five (origin to origin) and drains when let go.
/// </summary>
public sealed class LookAndRingTests
{
    // The note's box is a metre across at eye height; the player's eyes are 1.65 m up.
    private const string Note = "Note";

    [Fact]
    public void Looking_at_an_interactable_marks_it_and_shows_its_ring_looking_away_hides_it()
    {
        using var yard = UseYard.Load();
        var note = yard.Use(Note);
        yard.StandBefore(Note);
        yard.Step();
        Assert.True(note.BeingLookedAt);
        Assert.Same(note, yard.Player.LookedAt);
        Assert.True(note.Ring!.Object.ActiveSelf);

        yard.StandAt(yard.Player.Transform.Position, yaw: 90f);
        yard.Step();
        Assert.False(note.BeingLookedAt);
        Assert.False(note.Ring.Object.ActiveSelf);
    }

    [Fact]
    public void Holding_use_for_a_second_uses_the_object_once_and_empties_the_ring()
    {
        using var yard = UseYard.Load();
        var note = yard.Use(Note);
        yard.StandBefore(Note);
        yard.HoldUse(true);
        yard.StepSeconds(0.5);
        var fill = yard.Get<UiImage>("Note/Ring/Anchor/Fill");
        Assert.InRange(fill.FillAmount, 0.4f, 0.55f);
        Assert.Empty(yard.Game.Log);

        yard.StepSeconds(0.55);
        Assert.Equal("Someone was here.", yard.Game.Log.Single());
        // The use let go of the player's hold: nothing fills again until the key goes down anew.
        Assert.False(yard.Player.Interacting);
        yard.StepSeconds(1.5);
        Assert.Equal(0f, note.Ring!.time);
        Assert.Single(yard.Game.Log);
        yard.HoldUse(false);
    }

    [Fact]
    public void Letting_go_halfway_drains_the_ring_as_fast_as_it_filled()
    {
        using var yard = UseYard.Load();
        var ring = yard.Ring(Note);
        yard.StandBefore(Note);
        yard.HoldUse(true);
        yard.StepSeconds(0.6);
        yard.HoldUse(false);
        yard.Step();
        float high = ring.time;
        Assert.InRange(high, 0.55f, 0.65f);

        yard.StepSeconds(0.3);
        Assert.InRange(ring.time, high - 0.32f, high - 0.28f);
        yard.StepSeconds(0.5);
        Assert.Equal(0f, ring.time);
        Assert.Empty(yard.Game.Log);
    }

    [Fact]
    public void A_ring_looked_away_from_keeps_its_fill_until_it_shows_again()
    {
        using var yard = UseYard.Load();
        var ring = yard.Ring(Note);
        yard.StandBefore(Note);
        yard.HoldUse(true);
        yard.StepSeconds(0.5);
        var feet = yard.Player.Transform.Position;
        yard.StandAt(feet, yaw: 180f);
        yard.StepSeconds(1);
        float kept = ring.time;
        Assert.InRange(kept, 0.45f, 0.55f);
        Assert.Empty(yard.Game.Log);

        yard.StandAt(feet);
        yard.StepSeconds(0.55);
        Assert.Single(yard.Game.Log);
        yard.HoldUse(false);
    }

    [Theory]
    [InlineData(4.9f, true, true)]    // in reach: marked, and it fills
    [InlineData(5.1f, true, false)]   // seen, ring shown, but out of reach: no filling
    [InlineData(9.9f, true, false)]
    [InlineData(10.8f, false, false)] // the near face is past the end of the centre ray: not even looked at
    public void The_ray_reaches_ten_metres_and_the_hand_five_between_origins(float metres, bool seen, bool fills)
    {
        using var yard = UseYard.Load();
        var note = yard.Use(Note);
        // The note's origin is 1.5 m above the player's: stand back so the origins are this far apart.
        float lift = yard.Object(Note).Transform.Position.Y;
        yard.StandBefore(Note, MathF.Sqrt(metres * metres - lift * lift));
        yard.HoldUse(true);
        yard.StepSeconds(0.3);
        Assert.Equal(seen, note.BeingLookedAt);
        Assert.Equal(seen, note.Ring!.Object.ActiveSelf);
        Assert.Equal(fills, note.Ring.time > 0f);
        Assert.Equal(fills, yard.Player.LookedAtInReach);
        yard.HoldUse(false);
    }

    [Fact]
    public void A_wall_in_front_of_an_interactable_stops_the_centre_ray()
    {
        using var yard = UseYard.Load();
        var hidden = yard.Use("Behind Wall");
        yard.StandBefore("Behind Wall", 4f);
        yard.HoldUse(true);
        yard.StepSeconds(0.3);
        Assert.False(hidden.BeingLookedAt);
        Assert.Null(yard.Player.LookedAt);
        Assert.Equal(0f, hidden.Ring!.time);
        yard.HoldUse(false);
    }

    [Fact]
    public void Looking_at_the_monster_raises_fear_by_two_a_second_less_the_one_a_second_it_falls()
    {
        using var yard = UseYard.Load();
        yard.StandBefore("Monster Dummy");
        yard.Player.FearAmount = 2f;
        yard.StepSeconds(1);
        Assert.InRange(yard.Player.FearAmount, 2.9f, 3.1f);

        yard.StandAt(yard.Player.Transform.Position, yaw: 180f);
        yard.StepSeconds(1);
        Assert.InRange(yard.Player.FearAmount, 1.9f, 2.1f);
    }

    [Theory]
    [InlineData(InputDevice.KeyboardMouse, "Hold E")]
    [InlineData(InputDevice.Gamepad, "Hold X")]
    [InlineData(InputDevice.Touch, "Hold")]
    public void The_prompt_under_the_dot_names_the_use_input_of_the_device_in_hand(InputDevice device, string prompt)
    {
        using var yard = UseYard.Load();
        var label = yard.Get<UiText>("Rig/Game UI/HUD/Use Prompt");
        yard.StandBefore(Note, 6f);
        Assert.Equal("", label.Text);

        yard.Feed(i =>
        {
            switch (device)
            {
                case InputDevice.Gamepad: i.SetPadButton(Engine.Input.PadButton.DpadUp, true); break;
                case InputDevice.Touch: i.SetTouch(1, Engine.Input.TouchPhase.Began, new Vector2(1000, 600)); break;
                default: i.SetKey(Engine.Input.Key.Q, true); break;
            }
        });
        yard.StandBefore(Note, 3f);
        Assert.Equal(device, yard.Player.Device);
        Assert.Equal(prompt, label.Text);

        // The prompt sits under the dot, clear of the HUD message strip lower down.
        var ui = yard.Host.GetSystem<UiSystem>();
        ui.Layout(draw: false);
        var promptRect = yard.Get<UiRect>("Rig/Game UI/HUD/Use Prompt").ScreenRect;
        var messageRect = yard.Get<UiRect>("Rig/Game UI/HUD/Message Strip").ScreenRect;
        var dot = yard.Get<UiRect>("Rig/Game UI/HUD/Crosshair").ScreenRect;
        Assert.True(promptRect.YMax <= dot.Y, "the prompt is below the dot");
        Assert.True(promptRect.Y > messageRect.YMax, "the prompt stays above the message line");
    }
}
