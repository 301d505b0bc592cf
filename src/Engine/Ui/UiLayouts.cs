using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>
/// Places the active children of its object one after another, top to bottom (or left to
/// right), in hierarchy order: the activity log's list. Each child keeps its own height (width
/// for a row) from its <see cref="UiRect.Size"/>; across the list children stretch to the inner
/// width unless <see cref="StretchChildren"/> is off, when they sit by <see cref="CrossAlign"/>.
/// Children without a <see cref="UiRect"/> are not placed.
/// </summary>
public sealed class UiListLayout : Component
{
    public bool Horizontal;
    public float Spacing;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public bool StretchChildren = true;

    /// <summary>Where a child narrower than the list sits across it: 0 the start (left or top), 0.5 the middle, 1 the end.</summary>
    public float CrossAlign;

    /// <summary>The rectangle of the child at <paramref name="index"/> among the placed ones (screen space, pixels, y up).</summary>
    public PixelRect Place(PixelRect parent, int index, Vector2 childSize, ref float cursor, float scale)
    {
        float left = parent.X + PaddingLeft * scale, right = parent.XMax - PaddingRight * scale;
        float top = parent.YMax - PaddingTop * scale, bottom = parent.Y + PaddingBottom * scale;
        if (index == 0) cursor = Horizontal ? left : top;
        else cursor += (Horizontal ? Spacing : -Spacing) * scale;
        if (!Horizontal)
        {
            float h = childSize.Y * scale;
            float inner = right - left;
            float w = StretchChildren ? inner : childSize.X * scale;
            float x = left + (inner - w) * Math.Clamp(CrossAlign, 0f, 1f);
            var r = new PixelRect(x, cursor - h, w, h);
            cursor -= h;
            return r;
        }
        else
        {
            float w = childSize.X * scale;
            float inner = top - bottom;
            float h = StretchChildren ? inner : childSize.Y * scale;
            float y = top - h - (inner - h) * Math.Clamp(CrossAlign, 0f, 1f);
            var r = new PixelRect(cursor, y, w, h);
            cursor += w;
            return r;
        }
    }
}

/// <summary>
/// Places the active children of its object in a grid of equal cells, left to right and top
/// to bottom, in hierarchy order: the inventory grid. <see cref="Columns"/> 0 fits as many
/// columns as the inner width holds (at least one).
/// </summary>
public sealed class UiGridLayout : Component
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public int Columns;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;

    public int ColumnsFor(PixelRect parent, float scale)
    {
        if (Columns > 0) return Columns;
        float inner = parent.Width - (PaddingLeft + PaddingRight) * scale;
        float cell = (CellSize.X + Spacing.X) * scale;
        if (cell <= 0f) return 1;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X * scale) / cell + 1e-4f));
    }

    /// <summary>The rectangle of the cell at <paramref name="index"/> (screen space, pixels, y up).</summary>
    public PixelRect Place(PixelRect parent, int index, int columns, float scale)
    {
        int col = index % columns, row = index / columns;
        float w = CellSize.X * scale, h = CellSize.Y * scale;
        float x = parent.X + PaddingLeft * scale + col * (w + Spacing.X * scale);
        float top = parent.YMax - PaddingTop * scale - row * (h + Spacing.Y * scale);
        return new PixelRect(x, top - h, w, h);
    }
}
