using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Player;

namespace Ironwake.Game.Ui;

/// <summary>
/// One line under the centre dot while the player looks at something usable within reach,
/// naming what to hold on the device in hand: "Hold E", "Hold X", or just "Hold" on a touch
/// screen. The names come from the use action's bindings, so a rebound key is named as bound.
/// </summary>
public sealed class UsePrompt : Behaviour
{
    public const string UseAction = PlayerInput.UseAction;
    public const string Hold = "Hold";

    private UiText? label;
    private InputAction? use;
    private object? bindingsSeen;
    private string keyboardText = Hold;
    private string padText = Hold;

    protected override void OnCreated()
    {
        label = GetComponent<UiText>();
        if (label == null) Host!.Log.Error($"UsePrompt on '{Object.Path}' has no UiText to write the prompt in.");
        else label.Text = "";
    }

    protected override void OnFirstFrame() => use = Host!.FindSystem<InputActions>()?.Find(UseAction);

    protected override void OnFrame()
    {
        if (label == null) return;
        var player = PlayerController.Instance;
        string text = player is { LookedAtInReach: true, Frozen: false } ? TextFor(player.Device) : "";
        if (!ReferenceEquals(text, label.Text)) label.Text = text;
    }

    private string TextFor(InputDevice device)
    {
        NameBindings();
        return device switch
        {
            InputDevice.Gamepad => padText,
            InputDevice.Touch => Hold,
            _ => keyboardText,
        };
    }

    // Worked out again only when the bindings change (the player rebinds in the options).
    private void NameBindings()
    {
        if (use == null) return;
        var bindings = use.Bindings;
        // A rebind replaces the whole list, so the same list means the same names.
        if (ReferenceEquals(bindings, bindingsSeen)) return;
        bindingsSeen = bindings;
        keyboardText = ControlName.For(use, InputDevice.KeyboardMouse) is { } k ? $"{Hold} {k}" : Hold;
        padText = ControlName.For(use, InputDevice.Gamepad) is { } p ? $"{Hold} {p}" : Hold;
    }
}
