namespace Ironwake.Engine.Input;

/// <summary>Keyboard keys by the names used in bindings and replay files (case-insensitive there).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    /// <summary>The context-menu key of a keyboard (the menu button of a phone).</summary>
    Menu,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>Gamepad buttons by their position on a common pad (A bottom, B right, X left, Y top).</summary>
public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, LeftTrigger, RightTrigger, Back, Start,
    LeftStickPress, RightStickPress, DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum PadStick { Left, Right }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
