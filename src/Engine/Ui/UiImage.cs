using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>A picture the UI can show: its name (resource path) and its size in pixels. The drawer knows how to get its pixels.</summary>
public interface IUiSprite
{
    string Name { get; }
    int Width { get; }
    int Height { get; }
}

/// <summary>
/// A rectangle of colour, or a sprite tinted by the colour, optionally only partly drawn
/// (<see cref="Fill"/>, <see cref="FillAmount"/>): the hold-to-use ring is a radial fill.
/// </summary>
public sealed partial class UiImage : Component
{
    public IUiSprite? Sprite;
    public Color Color = Color.White;
    public FillMode Fill = FillMode.Whole;

    [Authored] private float fillAmount = 1f;

    /// <summary>The control whose state tints this image (set by the layout).</summary>
    internal UiSelectable? TintedBy;

    /// <summary>Keep the sprite's proportions inside the element (centred) instead of stretching it.</summary>
    public bool KeepAspect;

    /// <summary>Whether the image catches the pointer, stopping clicks from reaching what is below it.</summary>
    public bool PointerTarget = true;

    /// <summary>How much is drawn, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => UiFill.Clamp01(fillAmount);
        set => fillAmount = UiFill.Clamp01(value);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Sizes the element to the sprite's own pixel size. Stretched anchors are pinned together at the pivot's place between them, so the element stays where it was.</summary>
    public void SizeToSprite()
    {
        if (Sprite == null) return;
        var rect = GetComponent<UiRect>() ?? (UiRect)Object.AddComponent(new UiRect());
        var at = rect.AnchorMin + (rect.AnchorMax - rect.AnchorMin) * rect.Pivot;
        rect.AnchorMin = rect.AnchorMax = at;
        rect.Size = new Vector2(Sprite.Width, Sprite.Height);
    }

    /// <summary>The part of <paramref name="rect"/> the sprite covers when <see cref="KeepAspect"/> is on.</summary>
    public PixelRect FitSprite(PixelRect rect)
    {
        if (!KeepAspect || Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.Width <= 0f || rect.Height <= 0f) return rect;
        float ratio = Sprite.Width / (float)Sprite.Height;
        float w = rect.Width, h = rect.Width / ratio;
        if (h > rect.Height) { h = rect.Height; w = h * ratio; }
        return new PixelRect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }
}
