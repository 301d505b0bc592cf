/*
 * Turns keyboard, mouse and pad state into a 2D value for one control, and converts that control
 * to and from a line of text. A binding is made by a factory method or by TryParse, and its Source
 * then decides which of the other properties count. Read switches on Source once per call;
 * four-way kinds go through Direction and sticks through StickValue. Nothing is remembered between
 * frames, so held and pressed states come from the InputState passed in. ToString is the
 * counterpart of TryParse and also the basis of equality and hashing, so the option names and
 * defaults in the two must stay in step.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ironwake.Engine.Input;

/// <summary>Which control of which device a binding reads.</summary>
public enum BindingSource { Key, MouseButton, MouseDelta, Scroll, PadButton, Stick, Keys, PadButtons }

/// <summary>
/// One control that drives an input action: a key, a mouse button, the mouse movement, the
/// wheel, a pad button, a stick, or four keys or four pad buttons read as a 2D direction. Its
/// text form is what content/input.yaml and the player's bindings file hold, for example
/// "key:Space", "mouse:Left", "mouse:Delta scale=0.1", "mouse:Scroll", "pad:A",
/// "stick:Left deadzone=0.2", "keys:W/S/A/D" and "pads:DpadUp/DpadDown/DpadLeft/DpadRight"
/// (up/down/left/right). Bindings are immutable: rebinding replaces them.
/// </summary>
public sealed class InputBinding : IEquatable<InputBinding>
{
    /// <summary>
    /// Private, so an instance comes from the factory methods or TryParse, which fill in the
    /// properties that belong to the source.
    /// </summary>
    private InputBinding(BindingSource source) { Source = source; }

    /// <summary>
    /// Selects which properties carry meaning: a Stick binding, for instance, uses Stick, DeadZone
    /// and Scale, while its Key and PadButton stay at their enum defaults and are not read.
    /// </summary>
    public BindingSource Source { get; }
    public Key Key { get; private init; }
    public MouseButton MouseButton { get; private init; }
    public PadButton PadButton { get; private init; }
    public PadStick Stick { get; private init; }

    /// <summary>The four keys of a <see cref="BindingSource.Keys"/> direction.</summary>
    public Key Up { get; private init; }
    public Key Down { get; private init; }
    public Key Left { get; private init; }
    public Key Right { get; private init; }

    /// <summary>The four pad buttons of a <see cref="BindingSource.PadButtons"/> direction.</summary>
    public PadButton PadUp { get; private init; }
    public PadButton PadDown { get; private init; }
    public PadButton PadLeft { get; private init; }
    public PadButton PadRight { get; private init; }

    /// <summary>Multiplies the value read (mouse pixels to look units, say).</summary>
    public float Scale { get; private init; } = 1f;

    /// <summary>A stick's own dead zone; null uses <see cref="InputState.StickDeadZone"/>.</summary>
    public float? DeadZone { get; private init; }

    /// <summary>A key that must be held too for a key binding to count ("key:Enter with=Alt"); an Alt, Shift or Ctrl on either side will do.</summary>
    public Key With { get; private init; }

    /// <summary>Whether a key direction is shortened to length 1 on diagonals.</summary>
    public bool Normalize { get; private init; } = true;

    /// <summary>
    /// True for the two sources that Read and ReadPressed silence while the keyboard is suspended.
    /// </summary>
    public bool IsKeyboard => Source is BindingSource.Key or BindingSource.Keys;

    // ---- making ----

    public static InputBinding ForKey(Key key) => new(BindingSource.Key) { Key = key };
    public static InputBinding ForMouse(MouseButton button) => new(BindingSource.MouseButton) { MouseButton = button };
    public static InputBinding ForMouseDelta(float scale = 1f) => new(BindingSource.MouseDelta) { Scale = scale };
    public static InputBinding ForScroll(float scale = 1f) => new(BindingSource.Scroll) { Scale = scale };
    public static InputBinding ForPad(PadButton button) => new(BindingSource.PadButton) { PadButton = button };
    /// <summary>
    /// The range of the dead zone is not checked here as it is in TryParse; StickValue returns zero
    /// for a dead zone of 1 or more.
    /// </summary>
    public static InputBinding ForStick(PadStick stick, float? deadZone = null, float scale = 1f) =>
        new(BindingSource.Stick) { Stick = stick, DeadZone = deadZone, Scale = scale };
    /// <summary>
    /// The order up, down, left, right is the same as in the text form. Scale stays at 1; a scaled
    /// direction comes from TryParse.
    /// </summary>
    public static InputBinding ForKeys(Key up, Key down, Key left, Key right, bool normalize = true) =>
        new(BindingSource.Keys) { Up = up, Down = down, Left = left, Right = right, Normalize = normalize };
    public static InputBinding ForPadButtons(PadButton up, PadButton down, PadButton left, PadButton right, bool normalize = true) =>
        new(BindingSource.PadButtons) { PadUp = up, PadDown = down, PadLeft = left, PadRight = right, Normalize = normalize };

    /// <summary>Whether the binding answers to <paramref name="key"/>, alone or as one of a direction's four.</summary>
    public bool Uses(Key key) => Source switch
    {
        BindingSource.Key => Key == key,
        BindingSource.Keys => Up == key || Down == key || Left == key || Right == key,
        _ => false,
    };

    /// <summary>Whether the binding answers to <paramref name="button"/>, alone or as one of a direction's four.</summary>
    public bool Uses(PadButton button) => Source switch
    {
        BindingSource.PadButton => PadButton == button,
        BindingSource.PadButtons => PadUp == button || PadDown == button || PadLeft == button || PadRight == button,
        _ => false,
    };

    // ---- reading ----

    /// <summary>
    /// The binding's value this frame. Buttons read (1, 0) while held; the mouse and the wheel
    /// their movement; sticks and key directions a 2D value. <paramref name="wentDown"/> tells
    /// whether a button went down this frame, even if it was released again before the frame.
    /// </summary>
    public Vector2 Read(InputState input, bool keyboardSuspended, out bool wentDown)
    {
        // Set first, so that each early return below, and the movement sources that have no
        // button, report no press.
        wentDown = false;
        switch (Source)
        {
            case BindingSource.Key:
                // A suspended keyboard or a missing modifier hides the press as well as the value,
                // so wentDown stays false.
                if (keyboardSuspended || (With != Key.None && !ModifierHeld(input, With))) return Vector2.Zero;
                wentDown = input.KeyPressed(Key);
                // The value follows the held state alone: a key tapped and released between two
                // frames gives zero here while wentDown is true, so a caller has to look at both.
                // With scale=0.5 a held key reads (0.5, 0).
                return input.KeyHeld(Key) ? new Vector2(Scale, 0f) : Vector2.Zero;
            case BindingSource.MouseButton:
                // A claimed button reads as released and not pressed, even while it is physically
                // down.
                if (input.IsMouseButtonClaimed(MouseButton)) return Vector2.Zero;
                wentDown = input.MousePressed(MouseButton);
                return input.MouseHeld(MouseButton) ? new Vector2(Scale, 0f) : Vector2.Zero;
            case BindingSource.PadButton:
                // Pad input ignores keyboardSuspended, so it keeps working while a text field has
                // the keyboard.
                wentDown = input.PadPressed(PadButton);
                return input.PadHeld(PadButton) ? new Vector2(Scale, 0f) : Vector2.Zero;
            case BindingSource.MouseDelta:
                // A movement of (12, -4) pixels with scale=0.1 gives (1.2, -0.4). It is the
                // movement itself, not limited to length 1.
                return input.MouseDelta * Scale;
            case BindingSource.Scroll:
                // The wheel goes on Y, unlike buttons, which go on X.
                return new Vector2(0f, input.Scroll * Scale);
            case BindingSource.Stick:
                // Scale comes after the dead zone, so it changes the reach of the stick but not
                // where it starts to respond.
                return StickValue(input) * Scale;
            case BindingSource.Keys:
            {
                // Returns before the presses are looked at, so a direction typed into a text field
                // triggers nothing.
                if (keyboardSuspended) return Vector2.Zero;
                // A key tapped quicker than a frame still points its way for that frame.
                wentDown = input.KeyPressed(Up) || input.KeyPressed(Down) || input.KeyPressed(Left) || input.KeyPressed(Right);
                // KeyNow counts held or pressed keys, so unlike a single key, a quick tap gives a
                // value as well as wentDown.
                return Direction(KeyNow(input, Up), KeyNow(input, Down), KeyNow(input, Left), KeyNow(input, Right));
            }
            case BindingSource.PadButtons:
                // Goes up for a new press of one of the four even while another is held;
                // ReadPressed tells which way that press points.
                wentDown = input.PadPressed(PadUp) || input.PadPressed(PadDown) || input.PadPressed(PadLeft) || input.PadPressed(PadRight);
                return Direction(PadNow(input, PadUp), PadNow(input, PadDown), PadNow(input, PadLeft), PadNow(input, PadRight));
            default:
                return Vector2.Zero;
        }
    }

    /// <summary>
    /// For a direction of four keys or pad buttons: the way of those that went down this frame
    /// alone (a key pressed while another is held points its own way); zero for other bindings.
    /// </summary>
    public Vector2 ReadPressed(InputState input, bool keyboardSuspended) => Source switch
    {
        BindingSource.Keys when !keyboardSuspended =>
            Direction(input.KeyPressed(Up), input.KeyPressed(Down), input.KeyPressed(Left), input.KeyPressed(Right)),
        BindingSource.PadButtons =>
            Direction(input.PadPressed(PadUp), input.PadPressed(PadDown), input.PadPressed(PadLeft), input.PadPressed(PadRight)),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// Opposite inputs cancel: left and right together give x = 0. Up and right give (1, 1),
    /// shortened to about (0.707, 0.707) when Normalize is set, and with a scale of 2 the result is
    /// about (1.414, 1.414).
    /// </summary>
    private Vector2 Direction(bool up, bool down, bool left, bool right)
    {
        float x = (right ? 1f : 0f) - (left ? 1f : 0f);
        float y = (up ? 1f : 0f) - (down ? 1f : 0f);
        var v = new Vector2(x, y);
        // Only diagonals need shortening, since a single axis already has length 1. The test also
        // keeps the zero vector away from Vector2.Normalize, which would return NaN.
        if (Normalize && x != 0f && y != 0f) v = Vector2.Normalize(v);
        return v * Scale;
    }

    /// <summary>
    /// The pad's counterpart of KeyNow: a button pressed and released within one frame still counts
    /// for that frame.
    /// </summary>
    private static bool PadNow(InputState input, PadButton b) => input.PadHeld(b) || input.PadPressed(b);

    /// <summary>
    /// Applies a round dead zone, judged by the stick's distance from the centre and not axis by
    /// axis, so the direction is kept.
    /// </summary>
    private Vector2 StickValue(InputState input)
    {
        // Without a dead zone of its own the binding takes the value InputState has prepared; with
        // one it must start from the raw stick, or two dead zones would add up.
        if (DeadZone is not float dz) return input.GetStick(Stick);
        var v = input.GetRawStick(Stick);
        float len = v.Length();
        // Both tests guard the divisions below: the first returns a centred stick before v / len,
        // even with a dead zone of 0, and the second keeps 1 - dz above zero.
        if (len <= dz || dz >= 1f) return Vector2.Zero;
        // Stretches the range left outside the dead zone back to 0..1, so the value does not jump
        // at the edge. With dz = 0.2 and a length of 0.6 it is 0.4 / 0.8 = 0.5. The cap covers raw
        // lengths above 1, such as a corner at (1, 1).
        float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
        return v / len * scaled;
    }

    // ---- text form ----

    /// <summary>Reads the text form; a bad one throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static InputBinding Parse(string text) =>
        TryParse(text, out var b, out var error) ? b! : throw new FormatException(error);

    /// <summary>
    /// Reads "device:control" followed by options in free order, separated by spaces. On success
    /// error is null; on failure binding is null and error holds a message that Parse passes on.
    /// Options are read before the control, so a bad option is the one reported when both are
    /// wrong.
    /// </summary>
    public static bool TryParse(string text, out InputBinding? binding, out string? error)
    {
        binding = null;
        error = null;
        // A null text is treated like an empty one and fails with a message, not an exception.
        // Since spaces separate the parts, the control itself cannot contain one.
        var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) { error = "an empty binding"; return false; }
        int colon = parts[0].IndexOf(':');
        // Needs at least one character on each side of the colon: "Space" (-1), ":Space" (0) and
        // "key:" (3, the last index) are all turned away.
        if (colon <= 0 || colon == parts[0].Length - 1)
        {
            error = $"\"{text}\" is not a binding (write device:control, e.g. key:Space, mouse:Left, pad:A, stick:Left, keys:W/S/A/D)";
            return false;
        }
        string device = parts[0][..colon].ToLowerInvariant();
        // Keeps the case as written, so messages can quote it; the lookups below ignore case.
        string control = parts[0][(colon + 1)..];

        float scale = 1f;
        float? deadZone = null;
        bool normalize = true;
        Key with = Key.None;
        // A repeated option overwrites the earlier one, so "scale=2 scale=3" gives 3.
        for (int i = 1; i < parts.Length; i++)
        {
            // Splits at the first equals sign only. An option without one gets a null value, which
            // fails each guard below and ends in the default case.
            var opt = parts[i].Split('=', 2);
            string name = opt[0].ToLowerInvariant();
            string? value = opt.Length == 2 ? opt[1] : null;
            switch (name)
            {
                // Any finite number is accepted, including zero and negative ones; a negative
                // scale turns the axis round.
                case "scale" when TryFloat(value, out var s): scale = s; break;
                // Must lie from 0 up to but not including 1, which keeps the divisor in StickValue
                // positive. Only the stick case below uses it.
                case "deadzone" when TryFloat(value, out var d) && d >= 0f && d < 1f: deadZone = d; break;
                case "normalize" when bool.TryParse(value, out var n): normalize = n; break;
                // Allowed on a single key only; on another device it falls through to the option
                // error. TryKey sets its own message for a bad key name.
                case "with" when device == "key" && value != null:
                    if (!TryKey(value, out with, out error)) return false;
                    break;
                default:
                    error = $"\"{parts[i]}\" is not an option of a binding (scale=N, deadzone=0..1, normalize=true|false, with=KEY on a key)";
                    return false;
            }
        }

        switch (device)
        {
            case "key":
                if (!TryKey(control, out var key, out error)) return false;
                // Built directly because ForKey takes neither a scale nor a modifier.
                binding = new InputBinding(BindingSource.Key) { Key = key, Scale = scale, With = with };
                return true;
            case "mouse":
                switch (control.ToLowerInvariant())
                {
                    case "left": binding = new InputBinding(BindingSource.MouseButton) { MouseButton = MouseButton.Left, Scale = scale }; return true;
                    case "right": binding = new InputBinding(BindingSource.MouseButton) { MouseButton = MouseButton.Right, Scale = scale }; return true;
                    case "middle": binding = new InputBinding(BindingSource.MouseButton) { MouseButton = MouseButton.Middle, Scale = scale }; return true;
                    case "delta": binding = ForMouseDelta(scale); return true;
                    case "scroll": binding = ForScroll(scale); return true;
                }
                error = $"\"{control}\" is not a mouse control (Left, Right, Middle, Delta, Scroll)";
                return false;
            case "pad":
                if (!TryPad(control, out var pad, out error)) return false;
                binding = new InputBinding(BindingSource.PadButton) { PadButton = pad, Scale = scale };
                return true;
            case "stick":
                // Enum.TryParse also accepts numbers written as text, so IsDefined is needed to
                // turn away those that match no stick.
                if (!Enum.TryParse<PadStick>(control, ignoreCase: true, out var stick) || !Enum.IsDefined(stick))
                {
                    error = $"\"{control}\" is not a stick (Left, Right)";
                    return false;
                }
                binding = ForStick(stick, deadZone, scale);
                return true;
            case "keys":
            {
                // Empty entries are kept, so "W//A/D" still counts as four names and fails in
                // TryKey on the empty one, not on the count.
                var keys = control.Split('/');
                if (keys.Length != 4)
                {
                    error = $"\"{control}\" should name four keys, up/down/left/right (e.g. W/S/A/D)";
                    return false;
                }
                var k = new Key[4];
                for (int i = 0; i < 4; i++)
                    if (!TryKey(keys[i], out k[i], out error)) return false;
                // The array positions follow the written order up, down, left, right, which
                // ToString must keep too.
                binding = new InputBinding(BindingSource.Keys) { Up = k[0], Down = k[1], Left = k[2], Right = k[3], Normalize = normalize, Scale = scale };
                return true;
            }
            case "pads":
            {
                var names = control.Split('/');
                if (names.Length != 4)
                {
                    error = $"\"{control}\" should name four pad buttons, up/down/left/right (e.g. DpadUp/DpadDown/DpadLeft/DpadRight)";
                    return false;
                }
                // Same order and same rules as for the four keys, with names checked by TryPad.
                var p = new PadButton[4];
                for (int i = 0; i < 4; i++)
                    if (!TryPad(names[i], out p[i], out error)) return false;
                binding = new InputBinding(BindingSource.PadButtons) { PadUp = p[0], PadDown = p[1], PadLeft = p[2], PadRight = p[3], Normalize = normalize, Scale = scale };
                return true;
            }
        }
        error = $"\"{device}\" is not a device (key, keys, mouse, pad, pads, stick)";
        return false;
    }

    /// <summary>
    /// The invariant culture makes "0.1" mean the same on every machine. A null, NaN or infinite
    /// value gives false, so none of them reaches a scale or a dead zone.
    /// </summary>
    private static bool TryFloat(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryPad(string name, out PadButton button, out string? error)
    {
        error = null;
        // Accepts names in any case. The int check refuses numeric text, which Enum.TryParse would
        // otherwise turn into whichever button has that number.
        if (Enum.TryParse(name, ignoreCase: true, out button) && Enum.IsDefined(button) && !int.TryParse(name, out _)) return true;
        error = $"\"{name}\" is not a pad button ({string.Join(", ", Enum.GetNames<PadButton>())})";
        return false;
    }

    private static bool TryKey(string name, out Key key, out string? error)
    {
        error = null;
        // Short names come first because the enum lookup below would not map them as wanted. A
        // side-less name such as "shift" becomes the left key: as a modifier either side then
        // answers, through ModifierHeld, but as the main key only the left one does.
        switch (name.ToLowerInvariant())
        {
            case "return": key = Key.Enter; return true;
            case "esc": key = Key.Escape; return true;
            case "ctrl" or "leftctrl": key = Key.LeftControl; return true;
            case "rightctrl": key = Key.RightControl; return true;
            case "shift": key = Key.LeftShift; return true;
            case "alt": key = Key.LeftAlt; return true;
        }
        // A lone digit means the digit key: "7" gives Digit0 + 7, so the digit members must stay
        // consecutive in Key. This has to come before the enum lookup, whose int check rejects
        // numeric text.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        // None is refused although it is a member of the enum, so a text cannot name a binding to
        // no key.
        if (Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None && !int.TryParse(name, out _))
            return true;
        error = $"\"{name}\" is not a key name";
        // Enum.TryParse may have left an unnamed value in key, so it is cleared before reporting
        // failure.
        key = Key.None;
        return false;
    }

    /// <summary>The text form, as <see cref="Parse"/> reads it back.</summary>
    public override string ToString()
    {
        // Equality compares this text, so whatever changes how a binding reads must be written
        // here; a property left out would make two different bindings equal and would be lost on
        // saving. Enum names are used, not display names, because TryKey and TryPad read those
        // back.
        var sb = new StringBuilder();
        switch (Source)
        {
            case BindingSource.Key: sb.Append("key:").Append(Key); break;
            case BindingSource.MouseButton: sb.Append("mouse:").Append(MouseButton); break;
            case BindingSource.MouseDelta: sb.Append("mouse:Delta"); break;
            case BindingSource.Scroll: sb.Append("mouse:Scroll"); break;
            case BindingSource.PadButton: sb.Append("pad:").Append(PadButton); break;
            case BindingSource.Stick: sb.Append("stick:").Append(Stick); break;
            case BindingSource.Keys: sb.Append("keys:").Append(Up).Append('/').Append(Down).Append('/').Append(Left).Append('/').Append(Right); break;
            case BindingSource.PadButtons: sb.Append("pads:").Append(PadUp).Append('/').Append(PadDown).Append('/').Append(PadLeft).Append('/').Append(PadRight); break;
        }
        if (With != Key.None) sb.Append(" with=").Append(With);
        // Left out at 1, the value TryParse starts from. The "R" format and invariant culture let
        // the number be read back as the same float.
        if (Scale != 1f) sb.Append(" scale=").Append(Scale.ToString("R", CultureInfo.InvariantCulture));
        // Written even when it is 0: that means a raw stick without a dead zone, while null means
        // the shared one from InputState.
        if (DeadZone is float dz) sb.Append(" deadzone=").Append(dz.ToString("R", CultureInfo.InvariantCulture));
        // Written only when false, since TryParse starts from true, and only for the kinds that go
        // through Direction.
        if ((Source is BindingSource.Keys or BindingSource.PadButtons) && !Normalize) sb.Append(" normalize=false");
        return sb.ToString();
    }

    /// <summary>A short name for the player: "Space", "E", "Left Mouse", "WASD", "Left Stick".</summary>
    public string DisplayName => Source switch
    {
        BindingSource.Key => With != Key.None ? KeyName(With) + "+" + KeyName(Key) : KeyName(Key),
        BindingSource.MouseButton => MouseButton + " Mouse",
        BindingSource.MouseDelta => "Mouse",
        BindingSource.Scroll => "Wheel",
        BindingSource.PadButton => PadName(PadButton),
        BindingSource.Stick => Stick + " Stick",
        BindingSource.Keys => KeysName(),
        BindingSource.PadButtons => PadButtonsName(),
        _ => "?",
    };

    /// <summary>
    /// Names go up, left, down, right, not in the stored order, so W/S/A/D shows as "WASD". Single
    /// characters are run together; one longer name puts slashes between all four, as in
    /// "W/A/S/Right".
    /// </summary>
    private string KeysName()
    {
        if (Up == Key.Up && Down == Key.Down && Left == Key.Left && Right == Key.Right) return "Arrows";
        string u = KeyName(Up), l = KeyName(Left), d = KeyName(Down), r = KeyName(Right);
        return u.Length == 1 && l.Length == 1 && d.Length == 1 && r.Length == 1 ? u + l + d + r : $"{u}/{l}/{d}/{r}";
    }

    /// <summary>
    /// Uses the same up, left, down, right order as KeysName; the four D-pad buttons in their
    /// natural places get one short name.
    /// </summary>
    private string PadButtonsName() =>
        PadUp == PadButton.DpadUp && PadDown == PadButton.DpadDown && PadLeft == PadButton.DpadLeft && PadRight == PadButton.DpadRight
            ? "D-pad"
            : $"{PadName(PadUp)}/{PadName(PadLeft)}/{PadName(PadDown)}/{PadName(PadRight)}";

    /// <summary>
    /// For display only: names such as "Left Ctrl" contain a space and would not parse as a
    /// binding. The digit and keypad ranges rely on consecutive enum values, so Keypad5 is '0' + 5
    /// and shows as "Keypad 5". Keys not listed show their enum name.
    /// </summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (char)('0' + (key - Key.Keypad0)),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.KeypadEnter => "Keypad Enter",
        Key.Escape => "Esc",
        _ => key.ToString(),
    };

    /// <summary>
    /// For display only, as KeyName is; buttons not listed show their enum name.
    /// </summary>
    public static string PadName(PadButton button) => button switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStickPress => "L3",
        PadButton.RightStickPress => "R3",
        PadButton.DpadUp => "D-pad Up",
        PadButton.DpadDown => "D-pad Down",
        PadButton.DpadLeft => "D-pad Left",
        PadButton.DpadRight => "D-pad Right",
        _ => button.ToString(),
    };

    // ---- equality (by what the binding reads) ----

    // Either side's Alt, Shift or Ctrl serves as the modifier; one that went down this frame counts
    // too, so a combination tapped quicker than a frame (a tool, a fast hand) is not lost.
    private static bool ModifierHeld(InputState input, Key with) => with switch
    {
        Key.LeftAlt or Key.RightAlt => KeyNow(input, Key.LeftAlt) || KeyNow(input, Key.RightAlt),
        Key.LeftShift or Key.RightShift => KeyNow(input, Key.LeftShift) || KeyNow(input, Key.RightShift),
        Key.LeftControl or Key.RightControl => KeyNow(input, Key.LeftControl) || KeyNow(input, Key.RightControl),
        _ => KeyNow(input, with),
    };

    /// <summary>
    /// Held or pressed this frame, so a key already released again when the frame reads it still
    /// counts once.
    /// </summary>
    private static bool KeyNow(InputState input, Key k) => input.KeyHeld(k) || input.KeyPressed(k);

    /// <summary>
    /// Bindings made in different ways are equal when they print alike: Parse("key:esc") equals
    /// ForKey(Key.Escape). Settings the text leaves out, such as Normalize on a stick, make no
    /// difference.
    /// </summary>
    public bool Equals(InputBinding? other) => other is not null && ToString() == other.ToString();
    public override bool Equals(object? obj) => obj is InputBinding b && Equals(b);
    /// <summary>
    /// Hashes the text that Equals compares, so equal bindings share a hash code. String hashes
    /// differ from one run of the program to the next, so this must not be stored.
    /// </summary>
    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);
}
