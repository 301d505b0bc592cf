using System.Runtime.InteropServices;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

public enum UiDrawKind
{
    /// <summary>A rectangle of colour, or a sprite; possibly partly filled.</summary>
    Image,
    /// <summary>The lines of a label.</summary>
    Text,
    /// <summary>The highlight behind selected text in a text field.</summary>
    TextSelection,
    /// <summary>A text field's caret: a thin rectangle.</summary>
    Caret,
}

/// <summary>
/// One thing to draw. <see cref="Rect"/> is in draw space: pixels from the top-left corner of
/// the window, y down. <see cref="Color"/> is final: the element's colour times its control's
/// state tint times the alpha of every group above it.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public PixelRect Rect;
    public Color Color;

    /// <summary>Image: the sprite, or null for a plain rectangle of colour.</summary>
    public IUiSprite? Sprite;

    /// <summary>Image: how much is drawn (see <see cref="UiFill"/> for the geometry).</summary>
    public FillMode Fill;
    public float FillAmount;

    /// <summary>Text: the label; its <see cref="UiText.Lines"/> are placed from the top-left of <see cref="Rect"/>, at <see cref="UiText.PixelFontSize"/>.</summary>
    public UiText? Text;

    /// <summary>The object the item belongs to.</summary>
    public SceneObject Source;

    /// <summary>The sort order of the item's canvas.</summary>
    public int CanvasOrder;

    public override readonly string ToString() =>
        $"{Kind} {Source?.Path} {Rect} {Color}" + (Kind == UiDrawKind.Image && Fill != FillMode.Whole ? $" {Fill} {FillAmount:0.###}" : "")
        + (Text != null ? $" \"{Text.Text}\"" : "");
}

/// <summary>Everything the UI draws this frame, back to front: canvases by sort order, then each canvas in hierarchy order (a parent before its children).</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> items = new();

    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(items);
    public int Count => items.Count;
    public UiDrawItem this[int index] => items[index];

    internal void Clear() => items.Clear();
    internal void Add(in UiDrawItem item) => items.Add(item);

    /// <summary>The items of one object (tests and tools).</summary>
    public IEnumerable<UiDrawItem> Of(SceneObject source) => items.Where(i => i.Source == source);
}
