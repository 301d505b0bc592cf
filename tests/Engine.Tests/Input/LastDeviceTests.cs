using System.Numerics;
using Ironwake.Engine.Input;

namespace Ironwake.Engine.Tests.Input;

/// <summary>
/// The input layer tells which device was used last: what a frame used, else what came before,
/// so prompts can name the pad's buttons to a pad player and the keys to everyone else.
/// </summary>
public sealed class LastDeviceTests
{
    // Each step is one frame's input, fed after the frame began as a backend feeds it.
    private static readonly Dictionary<string, Action<InputState>> Feeds = new()
    {
        ["nothing"] = _ => { },
        ["key"] = i => i.SetKey(Key.W, true),
        ["key up"] = i => i.SetKey(Key.W, false),
        ["mouse moves"] = i => i.AddMouseDelta(new Vector2(3, 0)),
        ["mouse click"] = i => i.SetMouseButton(MouseButton.Left, true),
        ["wheel"] = i => i.AddScroll(1f),
        ["pad button"] = i => i.SetPadButton(PadButton.A, true),
        ["pad button up"] = i => i.SetPadButton(PadButton.A, false),
        ["stick pushed"] = i => i.SetStick(PadStick.Left, new Vector2(0, 0.9f)),
        ["stick drift"] = i => i.SetStick(PadStick.Right, new Vector2(0.05f, 0)),
        ["stick centred"] = i => i.SetStick(PadStick.Left, Vector2.Zero),
        ["finger lands"] = i => i.SetTouch(1, TouchPhase.Began, new Vector2(100, 100)),
        ["finger drags"] = i => { i.SetTouch(1, TouchPhase.Moved, new Vector2(120, 100)); i.AddMouseDelta(new Vector2(20, 0)); },
        ["finger lifts"] = i => i.SetTouch(1, TouchPhase.Ended, new Vector2(120, 100)),
        ["key and pad"] = i => { i.SetKey(Key.E, true); i.SetPadButton(PadButton.X, true); },
        ["finger and key"] = i => { i.SetTouch(2, TouchPhase.Began, new Vector2(50, 50)); i.SetKey(Key.Space, true); },
    };

    [Theory]
    // Nothing used yet: the keyboard and mouse, as a desktop starts.
    [InlineData("nothing", "KeyboardMouse")]
    [InlineData("pad button", "Gamepad")]
    [InlineData("pad button, pad button up, nothing", "Gamepad")]
    [InlineData("pad button, key", "KeyboardMouse")]
    [InlineData("pad button, mouse moves", "KeyboardMouse")]
    [InlineData("pad button, mouse click", "KeyboardMouse")]
    [InlineData("pad button, wheel", "KeyboardMouse")]
    // Letting go of a key is no use of the keyboard.
    [InlineData("key, pad button, key up", "Gamepad")]
    [InlineData("stick pushed", "Gamepad")]
    // A stick held over frames keeps the pad; one left centred does not hold it against the mouse.
    [InlineData("stick pushed, nothing, nothing", "Gamepad")]
    [InlineData("stick pushed, stick centred, mouse moves", "KeyboardMouse")]
    // A stick resting inside its dead zone is nobody's input.
    [InlineData("stick drift", "KeyboardMouse")]
    [InlineData("finger lands", "Touch")]
    // The finger dragging is also reported as the mouse: it stays a touch.
    [InlineData("finger lands, finger drags", "Touch")]
    [InlineData("finger lands, finger drags, finger lifts, nothing", "Touch")]
    [InlineData("finger lands, key", "KeyboardMouse")]
    [InlineData("finger lands, finger lifts, nothing, mouse moves", "KeyboardMouse")]
    // Two devices in one frame: the pad over the keys, the keys over a finger.
    [InlineData("key and pad", "Gamepad")]
    [InlineData("finger and key", "KeyboardMouse")]
    public void The_last_device_used_is_named(string frames, string expected)
    {
        var input = new InputState();
        foreach (var step in frames.Split(", "))
        {
            input.BeginFrame();
            Feeds[step](input);
        }
        Assert.Equal(Enum.Parse<InputDevice>(expected), input.LastDevice);
    }

    [Fact]
    public void The_device_holds_across_frames_and_within_the_frame_it_changed()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPadButton(PadButton.Start, true);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        for (int k = 0; k < 5; k++)
        {
            input.BeginFrame();
            Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        }
        input.AddMouseDelta(new Vector2(0, -1));
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
        input.BeginFrame();
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
    }
}
