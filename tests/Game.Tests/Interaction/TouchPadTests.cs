using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Interaction;

/// <summary>
/// The touch move pad runs from the first touch until the next keyboard, mouse or pad input: it
/// walks by left-half drags and shows its ring, and hands walking back to the keys without
/// zeroing them.
/// </summary>
public sealed class TouchPadTests
{
    private static void Frame(UseYard yard, Action<InputState> feed) => yard.Feed(feed);

    private static float RingAlpha(UseYard yard) => yard.Get<UiImage>("Rig/Walk Controls/Left Circle").Alpha;

    [Fact]
    public void A_drag_on_the_left_half_walks_shows_the_ring_and_lifting_the_finger_stops()
    {
        using var yard = UseYard.Load();
        Assert.Equal(InputDevice.KeyboardMouse, yard.Player.Device);
        Assert.Equal(0f, RingAlpha(yard));

        Frame(yard, i => i.SetTouch(1, TouchPhase.Began, new Vector2(200, 200)));
        Assert.Equal(InputDevice.Touch, yard.Player.Device);
        Assert.True(RingAlpha(yard) > 0f);
        for (int k = 1; k <= 6; k++)
        {
            int step = k;
            Frame(yard, i => i.SetTouch(1, TouchPhase.Moved, new Vector2(200, 200 + 4 * step)));
        }
        Assert.True(yard.Player.Movement.Y > 0.5f, $"dragging up walks forward, got {yard.Player.Movement}");
        Assert.InRange(yard.Player.Movement.Y, 0f, 1f);
        var ring = yard.Object("Rig/Walk Controls/Left Circle").Transform.LocalScale;
        Assert.True(ring.X < 1f, "the ring shrinks under the finger");

        // A resting finger keeps the walk; lifting it stops it.
        yard.StepSeconds(0.1);
        Assert.True(yard.Player.Movement.Y > 0.5f);
        Frame(yard, i => i.SetTouch(1, TouchPhase.Ended, new Vector2(200, 224)));
        yard.StepSeconds(0.1);
        Assert.Equal(Vector2.Zero, yard.Player.Movement);
    }

    [Fact]
    public void A_touch_on_the_right_half_neither_walks_nor_holds_use_without_something_in_view()
    {
        using var yard = UseYard.Load();
        Frame(yard, i => i.SetTouch(1, TouchPhase.Began, new Vector2(1000, 300)));
        Frame(yard, i => i.SetTouch(1, TouchPhase.Moved, new Vector2(1040, 320)));
        yard.StepSeconds(0.1);
        Assert.Equal(Vector2.Zero, yard.Player.Movement);
        Assert.False(yard.Player.Interacting);
    }

    [Fact]
    public void A_finger_resting_on_the_interactable_in_view_holds_the_use_input()
    {
        using var yard = UseYard.Load();
        yard.StandBefore("Note");
        // The centre of a 1280x720 screen is where the note is.
        Frame(yard, i => i.SetTouch(1, TouchPhase.Began, new Vector2(640, 360)));
        yard.StepSeconds(1.2);
        Assert.Equal("Someone was here.", yard.Game.Log.Single());
    }

    [Fact]
    public void A_key_after_the_pad_hands_walking_back_to_the_keys_and_the_pad_no_longer_zeroes_it()
    {
        using var yard = UseYard.Load();
        Frame(yard, i => i.SetTouch(1, TouchPhase.Began, new Vector2(200, 200)));
        Frame(yard, i => i.SetTouch(1, TouchPhase.Ended, new Vector2(200, 200)));
        yard.StepSeconds(0.1);
        Assert.Equal(InputDevice.Touch, yard.Player.Device);

        Frame(yard, i => i.SetKey(Key.W, true));
        Assert.Equal(InputDevice.KeyboardMouse, yard.Player.Device);
        Assert.Equal(0f, RingAlpha(yard));
        var start = yard.Player.Transform.Position;
        yard.StepSeconds(0.5);
        Assert.Equal(new Vector2(0f, 1f), yard.Player.Movement);
        Assert.True(yard.Player.Transform.Position.Z - start.Z > 1.5f, "the player walks on the keys");

        // A key while a finger still rests on the pad: the walk the pad left behind gives way to the keys' own.
        yard.Host.Input.SetKey(Key.W, false);
        yard.Step();
        Frame(yard, i => i.SetTouch(2, TouchPhase.Began, new Vector2(200, 200)));
        for (int k = 1; k <= 4; k++)
        {
            int step = k;
            Frame(yard, i => i.SetTouch(2, TouchPhase.Moved, new Vector2(200, 200 + 5 * step)));
        }
        Assert.Equal(InputDevice.Touch, yard.Player.Device);
        Assert.True(yard.Player.Movement.Y > 0f);
        Frame(yard, i => i.SetKey(Key.F, true));
        yard.Host.Input.SetKey(Key.F, false);
        yard.StepSeconds(0.1);
        Assert.Equal(InputDevice.KeyboardMouse, yard.Player.Device);
        Assert.Equal(Vector2.Zero, yard.Player.Movement);
    }
}
