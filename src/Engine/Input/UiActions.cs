namespace Ironwake.Engine.Input;

/// <summary>
/// The actions the engine's UI reads: moving the selection, pressing the selected control,
/// stepping through the fields, and editing the text of a field. Every game has them, with the
/// controls below, whether or not its controls file names them; one that does may give them
/// other bindings and maps, the way it does its own actions. How their keys behave while a
/// field has the keyboard, and whether a controls screen may change them, stays the engine's.
/// </summary>
public static class UiActions
{
    /// <summary>A direction: the arrows, the d-pad, the left stick. Repeats while held.</summary>
    public const string Navigate = "Navigate";

    /// <summary>Presses the selected control.</summary>
    public const string Confirm = "Confirm";

    public const string NextField = "Next Field";
    public const string PreviousField = "Previous Field";

    // Editing the text of the field that has the keyboard.
    public const string EraseBack = "Erase Back";
    public const string EraseForward = "Erase Forward";
    public const string CaretLeft = "Caret Left";
    public const string CaretRight = "Caret Right";
    public const string CaretStart = "Caret Start";
    public const string CaretEnd = "Caret End";
    public const string SelectAll = "Select All";
    public const string EnterText = "Enter Text";

    private readonly record struct Default(string Name, InputActionType Type, TypingUse Typing, bool Fixed, string[] Bindings);

    // Tab with Shift also reads as Tab: the UI asks for the previous field first.
    private static readonly Default[] Defaults =
    {
        new(Navigate, InputActionType.Value, TypingUse.Reads, false,
            new[] { "keys:Up/Down/Left/Right", "pads:DpadUp/DpadDown/DpadLeft/DpadRight", "stick:Left" }),
        new(Confirm, InputActionType.Button, TypingUse.Suspended, false, new[] { "key:Enter", "key:KeypadEnter", "key:Space", "pad:A" }),
        new(NextField, InputActionType.Button, TypingUse.Reads, true, new[] { "key:Tab" }),
        new(PreviousField, InputActionType.Button, TypingUse.Reads, true, new[] { "key:Tab with=Shift" }),
        new(EraseBack, InputActionType.Button, TypingUse.Only, true, new[] { "key:Backspace" }),
        new(EraseForward, InputActionType.Button, TypingUse.Only, true, new[] { "key:Delete" }),
        new(CaretLeft, InputActionType.Button, TypingUse.Only, true, new[] { "key:Left" }),
        new(CaretRight, InputActionType.Button, TypingUse.Only, true, new[] { "key:Right" }),
        new(CaretStart, InputActionType.Button, TypingUse.Only, true, new[] { "key:Home" }),
        new(CaretEnd, InputActionType.Button, TypingUse.Only, true, new[] { "key:End" }),
        new(SelectAll, InputActionType.Button, TypingUse.Only, true, new[] { "key:A with=Ctrl" }),
        new(EnterText, InputActionType.Button, TypingUse.Only, true, new[] { "key:Enter", "key:KeypadEnter" }),
    };

    /// <summary>The names of the UI's actions, in the order they are added.</summary>
    public static IEnumerable<string> Names => Defaults.Select(d => d.Name);

    /// <summary>A new action with the engine's controls for <paramref name="name"/>; null for a name that is not the UI's.</summary>
    internal static InputAction? Make(string name)
    {
        foreach (var d in Defaults)
            if (d.Name == name) return new InputAction(d.Name, d.Type, d.Bindings.Select(InputBinding.Parse));
        return null;
    }

    /// <summary>The type the UI reads <paramref name="name"/> as; null for a name that is not the UI's.</summary>
    internal static InputActionType? TypeOf(string name)
    {
        foreach (var d in Defaults)
            if (d.Name == name) return d.Type;
        return null;
    }

    /// <summary>Gives an action of the UI the engine's typing rule and fixedness, whoever made it.</summary>
    internal static void Mark(InputAction action)
    {
        foreach (var d in Defaults)
        {
            if (d.Name != action.Name) continue;
            action.WhileTyping = d.Typing;
            action.Fixed = d.Fixed;
            return;
        }
    }
}
