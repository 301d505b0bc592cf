using System.Numerics;

namespace Ironwake.Engine.Input;

/// <summary>What the player is playing with: it names the controls in prompts and decides whether a touch pad runs.</summary>
public enum InputDevice
{
    KeyboardMouse,
    Gamepad,
    Touch,
}

// Which device the input came from last. It changes only when a device is used (a key or pad
// button goes down, the mouse moves or clicks, a stick leaves its dead zone, a finger lands),
// so a player who puts the pad down and picks up the mouse is seen switching on the first move.
public sealed partial class InputState
{
    private InputDevice deviceBefore = InputDevice.KeyboardMouse;

    /// <summary>
    /// The device used last: this frame's, where one was used, else the one before. Within one
    /// frame a pad beats the keyboard and mouse, and they beat a touch (a touch screen may also
    /// report the finger as the mouse, so while fingers are down only keys count for the keyboard).
    /// </summary>
    public InputDevice LastDevice => DeviceThisFrame() ?? deviceBefore;

    private InputDevice? DeviceThisFrame()
    {
        if (PadUsed()) return InputDevice.Gamepad;
        if (AnyKeyDown || (touches.Count == 0 && MouseUsed())) return InputDevice.KeyboardMouse;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) return InputDevice.Touch;
        return null;
    }

    private bool PadUsed()
    {
        for (int i = 0; i < padDown.Length; i++)
            if (padDown[i]) return true;
        return GetStick(PadStick.Left) != Vector2.Zero || GetStick(PadStick.Right) != Vector2.Zero;
    }

    private bool MouseUsed() =>
        MouseDelta != Vector2.Zero || Scroll != 0f || mouseDown[0] || mouseDown[1] || mouseDown[2];

    // Called as a frame's edges are cleared, so the device of the frame that ends is kept.
    private void KeepLastDevice() => deviceBefore = LastDevice;
}
