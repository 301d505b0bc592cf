using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>
/// Where a UI element sits inside its parent. The anchors are fractions of the parent's
/// rectangle ((0, 0) bottom-left, (1, 1) top-right); when they coincide they pin a point and
/// <see cref="Size"/> is the element's size, when they are apart the element stretches with the
/// parent and <see cref="Size"/> is added to the stretch. <see cref="Position"/> moves the
/// pivot away from the anchors' reference point. Sizes and offsets are canvas units; the
/// object's local scale (x, y) scales the element about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the element that <see cref="Position"/> places, as a fraction of its size ((0.5, 0.5) the centre).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 Position;
    public Vector2 Size = new(100f, 100f);

    private PixelRect parentRect;
    private float scale = 1f;
    internal UiSystem? System;
    internal long ShownStamp = -1;

    /// <summary>The element's rectangle at the last layout, in screen space (pixels, bottom-left origin, y up).</summary>
    [NotAuthored] public PixelRect ScreenRect { get; internal set; }

    /// <summary>Whether the last layout placed the element (it is under an active canvas and not hidden behind the camera).</summary>
    public bool IsShown => System != null && ShownStamp == System.LayoutStamp;

    /// <summary>The pivot's screen point at the last layout (pixels, y up).</summary>
    public Vector2 ScreenPivot => new(ScreenRect.X + ScreenRect.Width * Pivot.X, ScreenRect.Y + ScreenRect.Height * Pivot.Y);

    /// <summary>Fills the parent: anchors at the corners, no extra size, no offset.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Size = Vector2.Zero; Position = Vector2.Zero;
        return this;
    }

    /// <summary>Moves the element so its pivot lands on a screen point (pixels, y up), using the parent's rectangle of the last layout.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        var reference = AnchorReference(parentRect, AnchorMin, AnchorMax, Pivot);
        Position = (screenPoint - reference) / (scale > 0f ? scale : 1f);
    }

    internal void RememberParent(PixelRect parent, float pixelsPerUnit)
    {
        parentRect = parent;
        scale = pixelsPerUnit;
    }

    /// <summary>The rectangle for these settings inside <paramref name="parent"/>, before local scale.</summary>
    public static PixelRect Compute(PixelRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, float scale)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width, ax1 = parent.X + anchorMax.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height, ay1 = parent.Y + anchorMax.Y * parent.Height;
        float w = ax1 - ax0 + size.X * scale;
        float h = ay1 - ay0 + size.Y * scale;
        var p = AnchorReference(parent, anchorMin, anchorMax, pivot) + position * scale;
        return new PixelRect(p.X - w * pivot.X, p.Y - h * pivot.Y, w, h);
    }

    private static Vector2 AnchorReference(PixelRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width, ax1 = parent.X + anchorMax.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height, ay1 = parent.Y + anchorMax.Y * parent.Height;
        return new Vector2(ax0 + (ax1 - ax0) * pivot.X, ay0 + (ay1 - ay0) * pivot.Y);
    }

    /// <summary>Scales a rectangle about its pivot.</summary>
    internal static PixelRect ScaleAbout(PixelRect r, Vector2 pivot, float sx, float sy)
    {
        if (sx == 1f && sy == 1f) return r;
        float px = r.X + r.Width * pivot.X, py = r.Y + r.Height * pivot.Y;
        float w = r.Width * sx, h = r.Height * sy;
        return new PixelRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}
