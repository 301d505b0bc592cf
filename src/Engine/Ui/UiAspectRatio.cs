using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

public enum AspectMode
{
    None,
    /// <summary>The width stays; the height follows it.</summary>
    WidthControlsHeight,
    /// <summary>The height stays; the width follows it.</summary>
    HeightControlsWidth,
    /// <summary>The largest rectangle of the ratio that fits inside the parent.</summary>
    FitInParent,
    /// <summary>The smallest rectangle of the ratio that covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>Keeps an element at a width-to-height ratio (the lore page keeps its picture's proportions).</summary>
public sealed class UiAspectRatio : Component
{
    public AspectMode Mode = AspectMode.FitInParent;

    /// <summary>Width divided by height.</summary>
    public float Ratio = 1f;

    /// <summary>The element's rectangle once the ratio is applied, placed by the element's pivot.</summary>
    public PixelRect Apply(PixelRect rect, PixelRect parent, System.Numerics.Vector2 pivot)
    {
        float ratio = Ratio;
        if (!(ratio > 0f) || float.IsInfinity(ratio)) return rect;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
            {
                float h = rect.Width / ratio;
                return new PixelRect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
            }
            case AspectMode.HeightControlsWidth:
            {
                float w = rect.Height * ratio;
                return new PixelRect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
            }
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                float w = parent.Width, h = parent.Width / ratio;
                bool tooTall = h > parent.Height;
                if (Mode == AspectMode.FitInParent ? tooTall : !tooTall) { h = parent.Height; w = h * ratio; }
                return new PixelRect(parent.X + (parent.Width - w) * pivot.X, parent.Y + (parent.Height - h) * pivot.Y, w, h);
            }
        }
        return rect;
    }
}
