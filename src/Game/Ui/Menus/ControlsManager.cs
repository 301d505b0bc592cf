using System.Globalization;
using System.Text;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// The controls screen: every action of the game with its keys and its pad button. Choosing an
/// action waits for its new key or button (Escape gives up); one another action already uses is
/// swapped only after the player agrees, and one the menus could not do without is refused.
/// The answers here are fixed keys (Enter or pad A, Escape or pad B), not the actions being
/// changed, so the screen answers whatever the player has done to the controls. "Reset to defaults" puts back the shipped controls.
/// Each change is written to the player's controls file at once.
/// </summary>
public sealed class ControlsManager : Behaviour
{
    public const string PreviousPage = "More Options";
    public const string IdlePrompt = "Choose an action, then press its new key or button.";
    public const string ListenFormat = "Press the new key or button for {0}. Escape gives up.";
    public const string ClashFormat = "{0} already belongs to {1}. Swap them? Enter: swap · Escape: keep";
    /// <summary>A control that would leave the menus without a key of theirs: the screen goes on listening.</summary>
    public const string RefusedFormat = "{0}. Press another key or button for {1}. Escape gives up.";
    /// <summary>The same question to a pad player, who answers with A or B.</summary>
    public const string PadClashFormat = "{0} already belongs to {1}. Swap them? A: swap · B: keep";

    /// <summary>One row: the action's name, its keys, its pad button.</summary>
    [Authored] internal SceneObject? rowTemplate;
    [Authored] internal SceneObject? leftColumn;
    [Authored] internal SceneObject? rightColumn;
    [Authored] internal UiText? labelPrompt;
    /// <summary>Locked while a new control is awaited, so the arrows and Enter are not also menu moves.</summary>
    [Authored] internal UiGroup? rowsGroup;
    [Authored] internal float rowSpacing = 44f;

    private enum Waiting { Nothing, Control, Swap }

    private readonly List<(InputAction Action, UiText Keys, UiText Pad)> rows = new();
    private InputActions? actions;
    private MenuBackKeys back;
    private Waiting waiting;
    private InputAction? choosing;
    private InputBinding? pressed;
    private InputAction? clashWith;
    private InputDevice askedOn;
    private long askedFrame;

    public bool IsWaiting => waiting != Waiting.Nothing;

    protected override void OnFirstFrame()
    {
        var host = Host!;
        actions = host.FindSystem<InputActions>();
        back = new MenuBackKeys(host);
        if (actions == null || rowTemplate == null) return;
        var all = actions.All.Where(Rebinding.IsListed).ToList();
        int perColumn = (all.Count + 1) / 2;
        SceneObject? first = null;
        for (int i = 0; i < all.Count; i++)
        {
            var parent = i < perColumn || rightColumn == null ? leftColumn : rightColumn;
            var row = Scene.Instantiate(rowTemplate, parent: parent);
            row.Name = all[i].Name;
            var rect = row.GetComponent<UiRect>();
            if (rect != null) rect.Position = new System.Numerics.Vector2(0f, -(i % perColumn) * rowSpacing);
            var name = row.FindChild("Action")?.GetComponent<UiText>();
            var keys = row.FindChild("Keys")?.GetComponent<UiText>();
            var pad = row.FindChild("Pad")?.GetComponent<UiText>();
            if (name == null || keys == null || pad == null) continue;
            name.Text = all[i].Label;
            var action = all[i];
            var button = row.GetComponent<UiButton>();
            if (button != null)
            {
                button.Interactable = Rebinding.CanRebind(action);
                button.Clicked += _ => Choose(action);
                if (first == null && button.Interactable) first = row;
            }
            rows.Add((action, keys, pad));
        }
        Refresh();
        host.FindSystem<UiSystem>()?.Selection.Select(first);
    }

    protected override void OnDestroyed()
    {
        if (actions != null) actions.KeyboardSuspended = false;
    }

    /// <summary>Waits for the new control of <paramref name="action"/>, from the next frame on.</summary>
    public void Choose(InputAction action)
    {
        if (IsWaiting || !Rebinding.CanRebind(action)) return;
        choosing = action;
        SetWaiting(Waiting.Control);
        Prompt(string.Format(CultureInfo.InvariantCulture, ListenFormat, action.Label));
    }

    public void ResetToDefaults()
    {
        if (IsWaiting || actions == null) return;
        actions.ResetToDefaults();
        Refresh();
    }

    public void Back()
    {
        if (!IsWaiting) SceneChange.To(this, PreviousPage);
    }

    protected override void OnFrame()
    {
        switch (waiting)
        {
            case Waiting.Nothing:
                if (back.WentDown()) Back();
                break;
            case Waiting.Control:
                // The press that chose the action is not its new control.
                if (Time.FrameCount == askedFrame || actions?.DetectPressedControl() is not { } control) break;
                if (control.Source == BindingSource.Key && control.Key == Key.Escape) { Done(); break; }
                if (Rebinding.Refusal(actions, choosing!, control) is { } refused)
                {
                    Prompt(string.Format(CultureInfo.InvariantCulture, RefusedFormat, refused, choosing!.Label));
                    break;
                }
                pressed = control;
                if (Rebinding.Clash(actions, choosing!, control) is var (other, _))
                {
                    SetWaiting(Waiting.Swap);
                    clashWith = other;
                    AskToSwap();
                }
                else
                {
                    Rebinding.Apply(actions, choosing!, control);
                    Done();
                }
                break;
            case Waiting.Swap:
                if (Host!.Input.LastDevice != askedOn) AskToSwap();
                if (Time.FrameCount == askedFrame || actions?.DetectPressedControl() is not { } answer) break;
                if (IsYes(answer)) { Rebinding.Apply(actions, choosing!, pressed!); Done(); }
                else if (IsNo(answer)) Done();
                break;
        }
    }

    private static bool IsYes(InputBinding b) =>
        (b.Source == BindingSource.Key && b.Key is Key.Enter or Key.KeypadEnter) || (b.Source == BindingSource.PadButton && b.PadButton == PadButton.A);

    private static bool IsNo(InputBinding b) =>
        (b.Source == BindingSource.Key && b.Key == Key.Escape) || (b.Source == BindingSource.PadButton && b.PadButton == PadButton.B);

    private void SetWaiting(Waiting next)
    {
        waiting = next;
        askedFrame = Time.FrameCount;
        if (actions != null) actions.KeyboardSuspended = next != Waiting.Nothing;
        if (rowsGroup != null) rowsGroup.Interactable = next == Waiting.Nothing;
    }

    private void Done()
    {
        SetWaiting(Waiting.Nothing);
        choosing = null;
        pressed = null;
        clashWith = null;
        Refresh();
        Prompt(IdlePrompt);
    }

    // Names the answers on the device in hand: Enter and Escape at the keyboard, A and B on a pad.
    private void AskToSwap()
    {
        askedOn = Host!.Input.LastDevice;
        string format = askedOn == InputDevice.Gamepad ? PadClashFormat : ClashFormat;
        Prompt(string.Format(CultureInfo.InvariantCulture, format, pressed!.DisplayName, clashWith!.Label));
    }

    private void Prompt(string text)
    {
        if (labelPrompt != null) labelPrompt.Text = text;
    }

    private readonly StringBuilder text = new();

    private void Refresh()
    {
        foreach (var (action, keys, pad) in rows)
        {
            keys.Text = Join(action, padOnly: false);
            pad.Text = Join(action, padOnly: true);
        }
    }

    private string Join(InputAction action, bool padOnly)
    {
        text.Clear();
        foreach (var b in action.Bindings)
        {
            if (Rebinding.IsPad(b) != padOnly) continue;
            if (text.Length > 0) text.Append(" / ");
            text.Append(b.DisplayName);
        }
        return text.ToString();
    }
}
