using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

public enum TextContent { Any, Digits, Letters, LettersAndDigits }

/// <summary>
/// A one-line text field. It has the keyboard while it is the selected control (click it, or
/// move the selection onto it): typed characters go in at the caret, Backspace and Delete
/// remove, Left, Right, Home and End move the caret, Ctrl+A selects everything (typing then
/// replaces it), and Enter submits. Up, Down and Tab still move the selection away. The text
/// shows in <see cref="Label"/> (a label on this object or below it when unset) and
/// <see cref="Placeholder"/> shows while the text is empty. The text stays when the field
/// loses the keyboard or its panel closes.
/// </summary>
public sealed class UiTextInput : UiSelectable
{
    [Authored] private string text = "";

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;

    public TextContent Content = TextContent.Any;

    public UiText? Label;
    public SceneObject? Placeholder;

    public Color CaretColor = Color.White;
    public Color SelectionColor = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>Seconds the caret is shown, then hidden, while the field has the keyboard.</summary>
    public float CaretBlink = 0.5f;

    /// <summary>Run with the new text whenever it changes.</summary>
    public List<OperationBinding> OnTextChanged = new();

    /// <summary>Run with the text when Enter is pressed in the field.</summary>
    public List<OperationBinding> OnSubmit = new();

    public event Action<string>? TextChanged;
    public event Action<string>? Submitted;

    private int caret;
    private int selectionAnchor = -1;
    private double lastEdit;

    public string Text
    {
        get => text;
        set
        {
            var next = Filter(value ?? "");
            caret = next.Length;
            selectionAnchor = -1;
            Change(next);
        }
    }

    /// <summary>Where typing goes in, 0..length.</summary>
    public int CaretIndex
    {
        get => Math.Clamp(caret, 0, text.Length);
        set { caret = Math.Clamp(value, 0, text.Length); selectionAnchor = -1; }
    }

    public bool HasSelection => selectionAnchor >= 0 && selectionAnchor != CaretIndex;
    public int SelectionStart => HasSelection ? Math.Min(selectionAnchor, CaretIndex) : CaretIndex;
    public int SelectionLength => HasSelection ? Math.Abs(CaretIndex - Math.Min(selectionAnchor, text.Length)) : 0;

    /// <summary>Whether the field has the keyboard now.</summary>
    public bool IsFocused => IsSelected && IsInteractable;

    public void SelectAll()
    {
        selectionAnchor = 0;
        caret = text.Length;
    }

    /// <summary>Takes the keyboard (selects the field).</summary>
    public void Focus() => Select();

    /// <summary>Types <paramref name="chars"/> at the caret as the keyboard would: filtered, limited, replacing a selection.</summary>
    public void Type(ReadOnlySpan<char> chars)
    {
        foreach (var c in chars) TypeChar(c);
    }

    private void TypeChar(char c)
    {
        if (char.IsControl(c) || !Accepts(c)) return;
        string current = text;
        int at = CaretIndex;
        if (HasSelection)
        {
            int s = SelectionStart, len = SelectionLength;
            current = current.Remove(s, len);
            at = s;
        }
        if (CharacterLimit > 0 && current.Length >= CharacterLimit)
        {
            if (!ReferenceEquals(current, text)) { caret = at; selectionAnchor = -1; Change(current); }
            return;
        }
        caret = at + 1;
        selectionAnchor = -1;
        Change(current.Insert(at, c.ToString()));
    }

    public void Backspace()
    {
        if (DeleteSelection()) return;
        int at = CaretIndex;
        if (at == 0) return;
        caret = at - 1;
        Change(text.Remove(at - 1, 1));
    }

    public void DeleteForward()
    {
        if (DeleteSelection()) return;
        int at = CaretIndex;
        if (at >= text.Length) return;
        Change(text.Remove(at, 1));
    }

    public void Submit()
    {
        var t = text;
        for (int i = 0; i < OnSubmit.Count; i++)
        {
            var b = OnSubmit[i];
            if (string.IsNullOrEmpty(b.Argument)) b.Invoke(t); else b.Invoke();
        }
        Submitted?.Invoke(t);
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) { selectionAnchor = -1; return false; }
        int s = SelectionStart, len = SelectionLength;
        caret = s;
        selectionAnchor = -1;
        Change(text.Remove(s, len));
        return true;
    }

    private void Change(string next)
    {
        lastEdit = Host?.Time.UnscaledNow ?? 0;
        if (next == text) return;
        text = next;
        for (int i = 0; i < OnTextChanged.Count; i++)
        {
            var b = OnTextChanged[i];
            if (string.IsNullOrEmpty(b.Argument)) b.Invoke(next); else b.Invoke();
        }
        TextChanged?.Invoke(next);
    }

    private bool Accepts(char c) => Content switch
    {
        TextContent.Digits => char.IsAsciiDigit(c),
        TextContent.Letters => char.IsLetter(c),
        TextContent.LettersAndDigits => char.IsLetterOrDigit(c),
        _ => true,
    };

    private string Filter(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (char.IsControl(c) || !Accepts(c)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Append(c);
        }
        return sb.Length == s.Length ? s : sb.ToString();
    }

    // ---- keyboard ----

    // The keys that edit come through the UI's text actions; the characters are the text the
    // system typed. With Ctrl held they are shortcuts, not text.
    protected internal override void HandleKeyboard(InputState input, UiKeys keys)
    {
        if (!IsInteractable) return;
        if (UiKeys.Pressed(keys.SelectAll)) SelectAll();
        else if (input.TypedCount > 0 && !input.ControlHeld)
            for (int i = 0; i < input.TypedCount; i++) TypeChar(input.TypedAt(i));
        if (UiKeys.Pressed(keys.EraseBack)) Backspace();
        if (UiKeys.Pressed(keys.EraseForward)) DeleteForward();
        if (UiKeys.Pressed(keys.CaretLeft)) { CaretIndex = HasSelection ? SelectionStart : CaretIndex - 1; lastEdit = Host?.Time.UnscaledNow ?? 0; }
        if (UiKeys.Pressed(keys.CaretRight)) { CaretIndex = HasSelection ? SelectionStart + SelectionLength : CaretIndex + 1; lastEdit = Host?.Time.UnscaledNow ?? 0; }
        if (UiKeys.Pressed(keys.CaretStart)) CaretIndex = 0;
        if (UiKeys.Pressed(keys.CaretEnd)) CaretIndex = text.Length;
        if (UiKeys.Pressed(keys.EnterText)) Submit();
    }

    /// <summary>Left and Right move the caret, not the selection.</summary>
    protected internal override bool HandleMove(Vector2 direction) => IsFocused && direction.X != 0f && direction.Y == 0f;

    /// <summary>Whether the caret is drawn at game time <paramref name="now"/> (it shows at once after each edit).</summary>
    public bool CaretVisibleAt(double now)
    {
        if (!IsFocused) return false;
        if (CaretBlink <= 0f) return true;
        double phase = (now - lastEdit) / CaretBlink;
        return phase < 0 || ((long)Math.Floor(phase) & 1) == 0;
    }

    private UiText? foundLabel;

    internal UiText? ResolvedLabel
    {
        get
        {
            if (Label != null) return Label;
            if (foundLabel == null || foundLabel.Object == null || foundLabel.Object.IsDestroyed) foundLabel = FirstLabelOutsidePlaceholder(Object);
            return foundLabel;
        }
    }

    private UiText? FirstLabelOutsidePlaceholder(SceneObject o)
    {
        if (Placeholder != null && o == Placeholder) return null;
        var own = o.GetComponent<UiText>();
        if (own != null) return own;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FirstLabelOutsidePlaceholder(children[i]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Shows the text in the label and the placeholder while empty.</summary>
    internal override void BeforeLayout(UiSystem system, PixelRect screenRect, float scale)
    {
        var label = ResolvedLabel;
        if (label != null)
        {
            if (!ReferenceEquals(label.Text, text)) label.Text = text;
            label.OwnerInput = this;
        }
        if (Placeholder != null && Placeholder.ActiveSelf != (text.Length == 0)) Placeholder.SetActive(text.Length == 0);
    }

}
