using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, set by dragging along the slider,
/// by direction keys while it is selected (Left and Right for a horizontal slider, Up and Down
/// for a vertical one), or from code. Every change of value runs the operations of
/// <see cref="OnValueChanged"/> with the new value (unless a binding has its own argument)
/// and raises <see cref="ValueChanged"/>; <see cref="SetValueWithoutNotify"/> changes it quietly.
/// The slider stretches its fill and moves its handle to show the value.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    public float Min = 0f;
    public float Max = 1f;

    /// <summary>Only whole numbers: values round to the nearest integer (halves away from zero).</summary>
    public bool WholeNumbers;

    [Authored] private float value;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the track to the value.</summary>
    public UiRect? FillRect;

    /// <summary>Placed at the value.</summary>
    public UiRect? HandleRect;

    /// <summary>How far one key press moves the value; 0 means a tenth of the range (1 with whole numbers).</summary>
    public float KeyStep;

    public List<OperationBinding> OnValueChanged = new();
    public event Action<float>? ValueChanged;

    private float Low => MathF.Min(Min, Max);
    private float High => MathF.Max(Min, Max);

    public float Value
    {
        get => Constrain(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => High > Low ? (Value - Low) / (High - Low) : 0f;
        set => Value = Low + Math.Clamp(value, 0f, 1f) * (High - Low);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public bool IsHorizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The value a raw number becomes: clamped to the range, rounded for whole numbers.</summary>
    public float Constrain(float v)
    {
        if (float.IsNaN(v)) v = Low;
        float lo = Low, hi = High;
        if (WholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            lo = MathF.Ceiling(lo);
            hi = MathF.Floor(hi);
            if (hi < lo) hi = lo;
        }
        return Math.Clamp(v, lo, hi);
    }

    private void Set(float v, bool notify)
    {
        float old = Value;
        value = Constrain(v);
        if (!notify || value == old) return;
        for (int i = 0; i < OnValueChanged.Count; i++)
        {
            var b = OnValueChanged[i];
            if (string.IsNullOrEmpty(b.Argument)) b.Invoke(value); else b.Invoke();
        }
        ValueChanged?.Invoke(value);
    }

    private float Step => KeyStep > 0f ? KeyStep : WholeNumbers ? 1f : (High - Low) / 10f;

    protected internal override bool HandleMove(Vector2 direction)
    {
        if (!IsInteractable) return false;
        float along = IsHorizontal ? direction.X : direction.Y;
        if (along == 0f) return false;
        if (IsReversed) along = -along;
        Value = Value + MathF.Sign(along) * Step;
        return true;
    }

    // A press beside the track (on a setting's name in the same row, say) selects the slider
    // without moving it; one on the track moves it, and so does dragging on from there.
    private bool dragging;

    protected internal override void HandlePress(in UiPointerEvent e)
    {
        dragging = OnTrack(e.Position);
        if (dragging) DragTo(e.Position);
    }

    protected internal override void HandleDrag(in UiPointerEvent e)
    {
        if (dragging) DragTo(e.Position);
    }

    private bool OnTrack(Vector2 screenPoint)
    {
        var track = Track();
        // The handle overhangs the ends; as far again as the track is thick still counts.
        return IsHorizontal
            ? screenPoint.X >= track.X - track.Height && screenPoint.X <= track.XMax + track.Height
            : screenPoint.Y >= track.Y - track.Width && screenPoint.Y <= track.YMax + track.Width;
    }

    /// <summary>Sets the value from a screen point (pixels, y up) along the track.</summary>
    public void DragTo(Vector2 screenPoint)
    {
        if (!IsInteractable) return;
        var track = Track();
        float t = IsHorizontal
            ? (track.Width > 0f ? (screenPoint.X - track.X) / track.Width : 0f)
            : (track.Height > 0f ? (screenPoint.Y - track.Y) / track.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        if (IsReversed) t = 1f - t;
        NormalizedValue = t;
    }

    /// <summary>The screen rectangle the value runs along: the fill's parent when there is a fill, else the slider.</summary>
    private PixelRect Track()
    {
        var parent = FillRect?.Object.Parent?.GetComponent<UiRect>();
        if (parent != null && parent.IsShown) return parent.ScreenRect;
        var own = GetComponent<UiRect>();
        return own?.ScreenRect ?? default;
    }

    /// <summary>Stretches the fill and places the handle for the current value; runs before the parts are laid out.</summary>
    internal override void BeforeLayout(UiSystem system, PixelRect screenRect, float scale)
    {
        float t = NormalizedValue;
        if (IsReversed) t = 1f - t;
        if (FillRect != null)
        {
            if (IsHorizontal)
            {
                FillRect.AnchorMin = IsReversed ? new Vector2(t, 0f) : Vector2.Zero;
                FillRect.AnchorMax = IsReversed ? Vector2.One : new Vector2(t, 1f);
            }
            else
            {
                FillRect.AnchorMin = IsReversed ? new Vector2(0f, t) : Vector2.Zero;
                FillRect.AnchorMax = IsReversed ? Vector2.One : new Vector2(1f, t);
            }
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = IsHorizontal ? new Vector2(t, 0f) : new Vector2(0f, t);
            HandleRect.AnchorMax = IsHorizontal ? new Vector2(t, 1f) : new Vector2(1f, t);
        }
    }
}
