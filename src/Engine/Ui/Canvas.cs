using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

public enum CanvasScaling
{
    /// <summary>One canvas unit is <see cref="Canvas.PixelScale"/> pixels, whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreen,
}

/// <summary>
/// The root of a screen UI: every object below it with a <see cref="UiRect"/> is laid out
/// against the window and drawn over the scene, canvases in ascending <see cref="SortOrder"/>.
/// A canvas below another canvas is part of it.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The window size the UI is authored for, in canvas units.</summary>
    public Vector2 ReferenceResolution = new(1920f, 1080f);

    public CanvasScaling Scaling = CanvasScaling.ScaleWithScreen;

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit for <see cref="CanvasScaling.ConstantPixelSize"/>.</summary>
    public float PixelScale = 1f;

    /// <summary>Higher draws later (on top) and takes the pointer first.</summary>
    public int SortOrder;

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    [NotAuthored] public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The window's size in canvas units at the last layout.</summary>
    [NotAuthored] public Vector2 Size { get; internal set; }

    /// <summary>Pixels per canvas unit for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ComputeScale(float width, float height)
    {
        if (Scaling == CanvasScaling.ConstantPixelSize) return PixelScale > 0f ? PixelScale : 1f;
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || width <= 0f || height <= 0f) return 1f;
        float logW = MathF.Log2(width / ReferenceResolution.X);
        float logH = MathF.Log2(height / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
