using Ironwake.Engine.Input;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// What giving an action a new key or button does to the controls. The new control replaces the
/// action's first one of the same kind (pad for pad, keyboard or mouse for those), or is added
/// when it has none. A control another action already answers to, where both can be heard at
/// the same time, is a clash: it is swapped, the other action taking the replaced control.
/// </summary>
public static class Rebinding
{
    public const string AlwaysMap = "always";

    /// <summary>Only buttons are given new controls here; movement and look are fixed pairs and sticks.</summary>
    public static bool CanRebind(InputAction action) => action.Type != InputActionType.Value;

    public static bool IsPad(InputBinding b) => b.Source is BindingSource.PadButton or BindingSource.Stick;

    /// <summary>The place the new control takes: the first of its kind, or a new one at the end.</summary>
    public static int SlotFor(InputAction action, InputBinding pressed)
    {
        var list = action.Bindings;
        for (int i = 0; i < list.Count; i++)
            if (IsPad(list[i]) == IsPad(pressed)) return i;
        return list.Count;
    }

    /// <summary>Whether the two can be live at once: they share an input map, or one is always on.</summary>
    public static bool HeardTogether(InputAction a, InputAction b)
    {
        if (a.Maps.Count == 0 || b.Maps.Count == 0 || a.Maps.Contains(AlwaysMap) || b.Maps.Contains(AlwaysMap)) return true;
        foreach (var m in a.Maps)
            if (b.Maps.Contains(m)) return true;
        return false;
    }

    /// <summary>The other action, and where, that already answers to <paramref name="pressed"/>; null when none does.</summary>
    public static (InputAction Other, int Index)? Clash(InputActions actions, InputAction action, InputBinding pressed)
    {
        foreach (var other in actions.All)
        {
            if (other == action || !HeardTogether(action, other)) continue;
            var list = other.Bindings;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Equals(pressed)) return (other, i);
        }
        return null;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the new control, swapping with the action it clashes with
    /// (which gets the control it replaced, or loses the clashing one when nothing was replaced).
    /// The player's controls file is written.
    /// </summary>
    public static void Apply(InputActions actions, InputAction action, InputBinding pressed)
    {
        int slot = SlotFor(action, pressed);
        var mine = action.Bindings.ToList();
        if (slot < mine.Count && mine[slot].Equals(pressed)) return;
        var replaced = slot < mine.Count ? mine[slot] : null;
        if (Clash(actions, action, pressed) is var (other, index))
        {
            var theirs = other.Bindings.ToList();
            if (replaced != null && !theirs.Contains(replaced)) theirs[index] = replaced;
            else theirs.RemoveAt(index);
            actions.SetBindings(other.Name, theirs);
        }
        if (slot < mine.Count) mine[slot] = pressed; else mine.Add(pressed);
        actions.SetBindings(action.Name, mine);
    }
}
