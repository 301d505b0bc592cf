using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui;

/// <summary>
/// The number keys under a code panel's field, so a player with a pad in hand (or a finger on
/// a touch screen) can enter a code without a keyboard. Each key's button calls
/// <see cref="Press"/> with its digit, or with "erase" to take the last character back.
/// A key clicked with the mouse or touched hands the keyboard back to the field, so what the
/// player types next goes on the end of the code and Enter tries it (left on the key, Enter
/// would press the key again and typing would go nowhere); a pad player stays on the keys to
/// step along them.
/// </summary>
public sealed class CodeKeypad : Behaviour
{
    public const string Erase = "erase";

    [Authored] internal UiTextInput? field;

    public void Press(string key)
    {
        if (field == null)
        {
            Host!.Log.Error($"CodeKeypad on '{Object.Path}' has no field to type into.");
            return;
        }
        if (key == Erase) field.Backspace();
        else if (key.Length == 1 && char.IsAsciiDigit(key[0])) field.Type(key);
        else
        {
            Host!.Log.Error($"CodeKeypad on '{Object.Path}': \"{key}\" is neither a digit nor \"{Erase}\".");
            return;
        }
        if (Host!.Input.LastDevice != InputDevice.Gamepad) field.Focus();
    }
}
