using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// Keeps the pointer and the keyboard in step on one control: pointing at it selects it, and
/// when something else takes the selection its hover glow goes out, so only one control is lit.
/// </summary>
public sealed class HighlightFix : Behaviour, IUiPointerReceiver, IUiSelectionReceiver
{
    public void OnPointerEntered(in UiPointerEvent e)
    {
        var selection = Host?.FindSystem<UiSystem>()?.Selection;
        if (selection == null || selection.IsChangingSelection) return;
        selection.Select(Object);
    }

    public void OnDeselected() => GetComponent<UiSelectable>()?.NotifyPointerLeft();
}
