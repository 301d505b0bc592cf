using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>
/// The selected control: the one keyboard and pad input goes to. Selecting tells the old
/// object's receivers that they were deselected, then the new one's that it was selected.
/// While those notifications run, <see cref="IsChangingSelection"/> is true and a further
/// <see cref="Select"/> is ignored, so a receiver cannot start a tug of war.
/// </summary>
public sealed class UiSelection
{
    private readonly Action<Exception, Component?> onError;

    internal UiSelection(Action<Exception, Component?> onError) { this.onError = onError; }

    public SceneObject? Selected { get; private set; }

    /// <summary>The selectable control on the selected object, if it has one.</summary>
    public UiSelectable? SelectedControl => Selected?.GetComponent<UiSelectable>();

    public bool IsChangingSelection { get; private set; }

    /// <summary>Whether the selection is an object that is still there and active.</summary>
    public bool HasLiveSelection => Selected is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Makes <paramref name="obj"/> the selected object (null clears). Returns false when ignored (a change is under way).</summary>
    public bool Select(SceneObject? obj)
    {
        if (IsChangingSelection) return false;
        if (obj == Selected) return true;
        IsChangingSelection = true;
        try
        {
            var old = Selected;
            Selected = obj;
            if (old != null) Notify(old, selected: false);
            if (obj != null) Notify(obj, selected: true);
        }
        finally { IsChangingSelection = false; }
        return true;
    }

    internal void Forget(SceneObject obj)
    {
        if (Selected == obj) Selected = null;
    }

    private void Notify(SceneObject obj, bool selected)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUiSelectionReceiver r || !comps[i].Enabled) continue;
            try
            {
                if (selected) r.OnSelected(); else r.OnDeselected();
            }
            catch (Exception ex) { onError(ex, comps[i]); }
        }
    }
}
