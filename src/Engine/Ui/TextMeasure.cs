namespace Ironwake.Engine.Ui;

/// <summary>Measures text in a font: the desktop measures with its real font; headless runs use <see cref="HeadlessTextMeasure"/>.</summary>
public interface ITextMeasure
{
    /// <summary>Width in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float Width(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance in pixels from one line to the next at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character is half the font size wide and lines are 1.2 font sizes apart: close enough to lay out without a font.</summary>
public sealed class HeadlessTextMeasure : ITextMeasure
{
    public float CharWidth { get; init; } = 0.5f;
    public float LineSpacing { get; init; } = 1.2f;

    public float Width(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * CharWidth;
    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
