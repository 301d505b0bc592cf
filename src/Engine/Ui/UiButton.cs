using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>
/// A push button. A click (pointer pressed and released over it) or a submit while it is
/// selected runs every operation of <see cref="OnClick"/> in order, then <see cref="Clicked"/>.
/// Nothing runs while it is not interactable.
/// </summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>Operations on scene objects, as the scene binds them ("Back" on the UI manager).</summary>
    public List<OperationBinding> OnClick = new();

    public event Action<UiButton>? Clicked;

    /// <summary>Clicks the button from code, as a player would; returns false when it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable) return false;
        for (int i = 0; i < OnClick.Count; i++)
        {
            var b = OnClick[i];
            if (b.Target == null || b.Target.IsDestroyed)
            {
                Host?.Log.Warning($"The button '{Object.Path}' is bound to \"{b.Operation}\" on an object that is gone.");
                continue;
            }
            if (b.Invoke() == 0)
                Host?.Log.Warning($"The button '{Object.Path}' calls \"{b.Operation}\" on '{b.Target.Path}', which has no such operation.");
        }
        Clicked?.Invoke(this);
        return true;
    }

    protected internal override void HandleSubmit() => Press();
    protected internal override void HandleClick(in UiPointerEvent e) => Press();
}
