using System.Globalization;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// Writes a slider's value beside it ("50%", "+4°", "1.2×"), as the value times
/// <see cref="Scale"/> through <see cref="Format"/>. The text is rebuilt only when the value moves.
/// </summary>
public sealed class SliderReadout : Behaviour
{
    [Authored] internal UiSlider? slider;
    public string Format = "{0:0.0}";
    public float Scale = 1f;

    private UiText? label;
    private float shown = float.NaN;

    protected override void OnFirstFrame() => label = GetComponent<UiText>();

    protected override void OnFrame()
    {
        if (slider == null || label == null) return;
        float v = slider.Value * Scale;
        if (v == shown) return;
        shown = v;
        label.Text = string.Format(CultureInfo.InvariantCulture, Format, v);
    }
}
