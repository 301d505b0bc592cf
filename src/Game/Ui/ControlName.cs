using System.Text.RegularExpressions;
using Ironwake.Engine.Input;

namespace Ironwake.Game.Ui;

/// <summary>
/// The name of the control an action answers to on one device: its first key or four-key
/// direction ("WASD") (else its first mouse button) at the keyboard, its first pad button (else
/// its stick) on a pad; null when the action has none there (or on a touch screen, which has no
/// named controls). Read from the action's live bindings, so a control the player rebound is
/// named as bound now.
/// </summary>
public static partial class ControlName
{
    /// <summary>"{Name}" in a text that tells of controls: the control of the input action Name.</summary>
    [GeneratedRegex(@"\{([^{}]+)\}")]
    public static partial Regex Placeholder();

    public static string? For(InputAction? action, InputDevice device)
    {
        if (action == null || device == InputDevice.Touch) return null;
        InputBinding? key = null, mouse = null, pad = null, stick = null;
        foreach (var b in action.Bindings)
        {
            if (b.Source is BindingSource.Key or BindingSource.Keys) key ??= b;
            else if (b.Source == BindingSource.MouseButton) mouse ??= b;
            else if (b.Source is BindingSource.PadButton or BindingSource.PadButtons) pad ??= b;
            else if (b.Source == BindingSource.Stick) stick ??= b;
        }
        return (device == InputDevice.Gamepad ? pad ?? stick : key ?? mouse)?.DisplayName;
    }

    /// <summary>The action's first key or four-key direction, whatever the device; null when only the mouse or the pad do it.</summary>
    public static string? Key(InputAction? action)
    {
        if (action == null) return null;
        foreach (var b in action.Bindings)
            if (b.Source is BindingSource.Key or BindingSource.Keys) return b.DisplayName;
        return null;
    }

    /// <summary>
    /// The control to tell a player on <paramref name="device"/> of: the device's own, else the
    /// keyboard's (the train's keys have no pad button; a touch screen has no names), so the
    /// player learns of the action either way.
    /// </summary>
    public static string? Told(InputAction? action, InputDevice device) =>
        For(action, device) ?? For(action, InputDevice.KeyboardMouse);

    /// <summary>
    /// <paramref name="text"/> with each "{Action}" written as the control <see cref="Told"/> for
    /// that action on <paramref name="device"/> ("hold {Use}" reads "hold E", or "hold X" on a pad);
    /// a name that is no action, or an action with nothing to tell, is left as written.
    /// </summary>
    public static string Fill(string text, InputActions? actions, InputDevice device)
    {
        if (actions == null || text.IndexOf('{') < 0) return text;
        return Placeholder().Replace(text, m => Told(actions.Find(m.Groups[1].Value), device) ?? m.Value);
    }
}
