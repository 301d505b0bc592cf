namespace Ironwake.Game.Player;

/// <summary>What the player is playing with right now: it names the keys in prompts and decides whether the touch pad runs.</summary>
public enum InputDevice
{
    KeyboardMouse,
    Gamepad,
    Touch,
}
