using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

public enum SelectableState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control the player can point at, select with keys or a pad, and use: the base of buttons,
/// sliders and text fields. Its state tints its target image (the image on its object unless
/// another is given); the image's own colour is left alone for animations and effects.
/// </summary>
public class UiSelectable : Component
{
    public bool Interactable = true;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The image tinted by the state; unset means the image on this object.</summary>
    public UiImage? TargetImage;

    internal bool AllowedByGroups = true;
    internal UiSystem? System;
    internal long ShownStamp = -1;

    /// <summary>The control's rectangle at the last layout (screen space, pixels, y up).</summary>
    [Scenes.NotAuthored] public PixelRect ScreenRect { get; internal set; }

    /// <summary>Whether the last layout placed the control.</summary>
    public bool IsShown => System != null && ShownStamp == System.LayoutStamp;

    /// <summary>The pointer is over the control (its hover highlight).</summary>
    [Scenes.NotAuthored] public bool IsPointerInside { get; internal set; }

    /// <summary>The pointer went down on the control and has not been released.</summary>
    [Scenes.NotAuthored] public bool IsPointerDown { get; internal set; }

    public bool IsSelected => System != null && System.Selection.Selected == Object;

    private bool PointerOnAnother =>
        System?.Hovered is { } hovered && hovered != Object && hovered.GetComponent<UiSelectable>() is { IsInteractable: true, IsPointerInside: true };

    /// <summary>Usable now: switched on, active, interactable, and no group above locks it.</summary>
    public bool IsInteractable => Interactable && AllowedByGroups && IsActiveAndEnabled;

    public SelectableState State
    {
        get
        {
            if (!IsInteractable) return SelectableState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectableState.Pressed;
            if (IsPointerInside) return SelectableState.Highlighted;
            // One highlight at a time: while the pointer rests on another control, that one is lit.
            if (IsSelected && !PointerOnAnother) return SelectableState.Selected;
            return SelectableState.Normal;
        }
    }

    public Color Tint => State switch
    {
        SelectableState.Disabled => DisabledColor,
        SelectableState.Pressed => PressedColor,
        SelectableState.Highlighted => HighlightedColor,
        SelectableState.Selected => SelectedColor,
        _ => NormalColor,
    };

    internal UiImage? ResolvedTarget => TargetImage ?? GetComponent<UiImage>();

    /// <summary>Drops the hover highlight as if the pointer had left (a control that lost the selection to another).</summary>
    public void NotifyPointerLeft()
    {
        IsPointerInside = false;
    }

    /// <summary>Makes this control the selected one.</summary>
    public void Select() => System?.Selection.Select(Object);

    // ---- what the control does; the system calls these ----

    /// <summary>"Confirm" (Enter, Space, pad A) while selected.</summary>
    protected internal virtual void HandleSubmit() { }

    /// <summary>Pressed and released over the control.</summary>
    protected internal virtual void HandleClick(in UiPointerEvent e) { }

    /// <summary>The pointer went down on the control.</summary>
    protected internal virtual void HandlePress(in UiPointerEvent e) { }

    /// <summary>The pointer moved while held down on the control.</summary>
    protected internal virtual void HandleDrag(in UiPointerEvent e) { }

    /// <summary>A direction key while selected; true when the control used it (a slider stepping) so the selection stays.</summary>
    protected internal virtual bool HandleMove(Vector2 direction) => false;

    /// <summary>The control has the selection and the keyboard this frame: the typed text, and the UI's actions.</summary>
    protected internal virtual void HandleKeyboard(Input.InputState input, UiKeys keys) { }

    /// <summary>Adds what the control draws besides its images and labels (a caret, say).</summary>
    internal virtual void BeforeLayout(UiSystem system, PixelRect screenRect, float scale) { }

}
