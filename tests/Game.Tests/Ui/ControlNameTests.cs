using Ironwake.Engine.Input;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Ui;

/// <summary>The control a prompt names for an action, from its bindings and the device in hand.</summary>
public sealed class ControlNameTests
{
    public static TheoryData<string, InputDevice, string?, string?> Cases => new()
    {
        // bindings (comma-separated), device, its own control, what the player is told
        { "key:E, mouse:Left, pad:X", InputDevice.KeyboardMouse, "E", "E" },
        { "key:E, mouse:Left, pad:X", InputDevice.Gamepad, "X", "X" },
        { "mouse:Left, pad:RightTrigger", InputDevice.KeyboardMouse, "Left Mouse", "Left Mouse" },
        { "mouse:Left, pad:RightTrigger", InputDevice.Gamepad, "RT", "RT" },
        { "key:LeftShift, pad:LeftStickPress", InputDevice.Gamepad, "L3", "L3" },
        { "key:U, pad:RightBumper", InputDevice.Gamepad, "RB", "RB" },
        { "key:U, pad:DpadUp", InputDevice.Gamepad, "D-pad Up", "D-pad Up" },
        // A pad button beats the stick; the stick names a walk with no button.
        { "keys:W/S/A/D, keys:Up/Down/Left/Right, stick:Left", InputDevice.Gamepad, "Left Stick", "Left Stick" },
        { "keys:W/S/A/D, keys:Up/Down/Left/Right, stick:Left", InputDevice.KeyboardMouse, "WASD", "WASD" },
        { "stick:Right, pad:Y", InputDevice.Gamepad, "Y", "Y" },
        // The train's keys have no pad button: a pad player is told the key.
        { "key:T", InputDevice.Gamepad, null, "T" },
        { "key:Enter with=Alt, key:F11", InputDevice.Gamepad, null, "Left Alt+Enter" },
        // A touch screen names nothing of its own.
        { "key:E, mouse:Left, pad:X", InputDevice.Touch, null, "E" },
        // A pad-only action has nothing to tell at the keyboard.
        { "pad:B", InputDevice.KeyboardMouse, null, null },
        { "pad:B", InputDevice.Gamepad, "B", "B" },
        { "mouse:Delta", InputDevice.KeyboardMouse, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_device_in_hand_is_named_its_own_control_else_the_keyboards(string bindings, InputDevice device, string? own, string? told)
    {
        var action = new InputAction("Test", InputActionType.Button,
            bindings.Split(", ").Select(InputBinding.Parse));
        Assert.Equal(own, ControlName.For(action, device));
        Assert.Equal(told, ControlName.Told(action, device));
    }

    [Theory]
    [InlineData("mouse:Left, key:E, pad:X", "E")]
    [InlineData("keys:W/S/A/D, stick:Left", "WASD")]
    [InlineData("mouse:Right", null)]
    [InlineData("pad:B", null)]
    public void The_key_of_an_action_is_its_first_key_and_never_a_mouse_button(string bindings, string? key)
    {
        var action = new InputAction("Test", InputActionType.Button, bindings.Split(", ").Select(InputBinding.Parse));
        Assert.Equal(key, ControlName.Key(action));
    }
}
