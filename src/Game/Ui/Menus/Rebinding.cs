using Ironwake.Engine.Input;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// What giving an action a new key or button does to the controls. The new control replaces the
/// action's first one of the same kind (pad for pad, keyboard or mouse for those), or is added
/// when it has none. A control another action already answers to, where both can be heard at
/// the same time, is a clash: it is swapped, the other action taking the replaced control. A
/// control the other cannot give up is refused instead, so no rebinding leaves the menus
/// without their keys: one of a direction (the arrows that move the selection), one of an
/// action kept as it is (Tab), or the last key or pad button an action has.
/// </summary>
public static class Rebinding
{
    public const string AlwaysMap = "always";

    /// <summary>Listed on the controls screen: everything but the actions kept as they are (the keys that edit text).</summary>
    public static bool IsListed(InputAction action) => !action.Fixed;

    /// <summary>Only buttons are given new controls here; movement, look and the menus' directions are fixed sets and sticks.</summary>
    public static bool CanRebind(InputAction action) => action.Type != InputActionType.Value && !action.Fixed;

    public static bool IsPad(InputBinding b) => b.Source is BindingSource.PadButton or BindingSource.PadButtons or BindingSource.Stick;

    /// <summary>Whether <paramref name="binding"/> answers to the control <paramref name="pressed"/> stands for, itself or as one of a direction's four.</summary>
    public static bool Answers(InputBinding binding, InputBinding pressed) => pressed.Source switch
    {
        _ when binding.Equals(pressed) => true,
        BindingSource.Key when pressed.With == Key.None => binding.Source == BindingSource.Keys && binding.Uses(pressed.Key),
        BindingSource.PadButton => binding.Source == BindingSource.PadButtons && binding.Uses(pressed.PadButton),
        _ => false,
    };

    /// <summary>Why <paramref name="pressed"/> cannot be given to an action; null when it can.</summary>
    public static string? Refusal(InputActions actions, InputAction action, InputBinding pressed)
    {
        if (Clash(actions, action, pressed) is not var (other, index)) return null;
        var theirs = other.Bindings;
        if (!CanRebind(other) || !theirs[index].Equals(pressed)) return $"{pressed.DisplayName} is part of {other.Name}, which keeps its controls";
        // The swap gives the other action the control replaced, if it has none of that kind to take.
        int slot = SlotFor(action, pressed);
        bool replaces = slot < action.Bindings.Count && !theirs.Contains(action.Bindings[slot]);
        if (replaces) return null;
        for (int i = 0; i < theirs.Count; i++)
            if (i != index && IsPad(theirs[i]) == IsPad(pressed)) return null;
        return $"{pressed.DisplayName} is the last {(IsPad(pressed) ? "button" : "key")} of {other.Name}";
    }

    /// <summary>The place the new control takes: the first of its kind, or a new one at the end.</summary>
    public static int SlotFor(InputAction action, InputBinding pressed)
    {
        var list = action.Bindings;
        for (int i = 0; i < list.Count; i++)
            if (IsPad(list[i]) == IsPad(pressed)) return i;
        return list.Count;
    }

    /// <summary>Whether the two can be live at once: they share an input map, or one is always on (and neither edits text while the other cannot).</summary>
    public static bool HeardTogether(InputAction a, InputAction b)
    {
        if ((a.WhileTyping == TypingUse.Only) != (b.WhileTyping == TypingUse.Only)) return false;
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
                if (Answers(list[i], pressed)) return (other, i);
        }
        return null;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the new control, swapping with the action it clashes with
    /// (which gets the control it replaced, or loses the clashing one when nothing was replaced).
    /// The player's controls file is written. Nothing changes for a control that is
    /// <see cref="Refusal">refused</see>.
    /// </summary>
    public static void Apply(InputActions actions, InputAction action, InputBinding pressed)
    {
        if (Refusal(actions, action, pressed) != null) return;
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
