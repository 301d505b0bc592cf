using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>One laid-out line: its text, where it starts in the label's text, and its place in pixels from the top-left of the label's draw rectangle.</summary>
public readonly record struct TextLine(string Text, int Start, float X, float Y, float Width);

/// <summary>
/// A text label. Lines are wrapped at spaces to the element's width (a word longer than the
/// width breaks where it must) and at line breaks, then aligned inside the element. The lines
/// are worked out again only when the text, the size or the element's width changes.
/// </summary>
public sealed partial class UiText : Component
{
    public string Text = "";

    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize = 24f;

    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.TopLeft;
    public bool Wrap = true;

    /// <summary>Whether the text catches the pointer (labels usually let it through to what is below).</summary>
    public bool PointerTarget;

    /// <summary>
    /// A soft plate drawn just behind the words (fitted to the lines, not to the element), so
    /// text over a bright scene stays readable; fully transparent (the default) draws none.
    /// </summary>
    public Color Backing = new(0f, 0f, 0f, 0f);

    private readonly List<TextLine> lines = new();
    private string? laidText;
    private float laidFontSize = -1f, laidWidth = -1f, laidHeight = -1f;
    private TextAlignment laidAlignment;
    private bool laidWrap;
    private ITextMeasure? laidMeasure;

    /// <summary>The text field this label shows, while one uses it.</summary>
    internal UiTextInput? OwnerInput;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The font size in pixels at the last layout.</summary>
    [NotAuthored] public float PixelFontSize { get; private set; }

    /// <summary>Line height in pixels at the last layout.</summary>
    [NotAuthored] public float PixelLineHeight { get; private set; }

    /// <summary>The lines at the last layout, placed from the top-left of the draw rectangle (pixels, y down).</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Lays the lines out for a rectangle of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    internal void Relayout(ITextMeasure measure, float width, float height, float pixelsPerUnit)
    {
        float px = FontSize * pixelsPerUnit;
        string text = Text ?? "";
        if (ReferenceEquals(text, laidText) && px == laidFontSize && width == laidWidth && height == laidHeight
            && Alignment == laidAlignment && Wrap == laidWrap && ReferenceEquals(measure, laidMeasure))
            return;
        laidText = text; laidFontSize = px; laidWidth = width; laidHeight = height;
        laidAlignment = Alignment; laidWrap = Wrap; laidMeasure = measure;
        PixelFontSize = px;
        PixelLineHeight = measure.LineHeight(px);
        lines.Clear();
        Break(text, measure, px, width);

        float total = lines.Count * PixelLineHeight;
        float top = Alignment switch
        {
            TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => (height - total) * 0.5f,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => height - total,
            _ => 0f,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = Alignment switch
            {
                TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => (width - l.Width) * 0.5f,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => width - l.Width,
                _ => 0f,
            };
            lines[i] = l with { X = x, Y = top + i * PixelLineHeight };
        }
    }

    /// <summary>Forgets the laid-out lines (the font measure changed its mind, say).</summary>
    public void Invalidate() => laidText = null;

    private void Break(string text, ITextMeasure measure, float px, float width)
    {
        int p = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            int pEnd = end > p && text[end - 1] == '\r' ? end - 1 : end;
            if (Wrap && width > 0f) WrapParagraph(text, p, pEnd, measure, px, width);
            else AddLine(text, p, pEnd, measure, px);
            if (nl < 0) break;
            p = nl + 1;
        }
    }

    private void WrapParagraph(string text, int start, int end, ITextMeasure measure, float px, float width)
    {
        if (start == end) { AddLine(text, start, end, measure, px); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int lineEnd = lineStart; // end of the last whole word that fits
            int next = lineStart;    // where the following line starts
            int j = lineStart;
            while (j < end)
            {
                int wordEnd = j;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                if (measure.Width(text.AsSpan(lineStart, wordEnd - lineStart), px) > width && lineEnd > lineStart) break;
                if (measure.Width(text.AsSpan(lineStart, wordEnd - lineStart), px) > width)
                {
                    // One word wider than the line: break it where it stops fitting.
                    int k = lineStart + 1;
                    while (k < wordEnd && measure.Width(text.AsSpan(lineStart, k + 1 - lineStart), px) <= width) k++;
                    lineEnd = k;
                    next = k;
                    j = end + 1; // stop scanning
                    break;
                }
                lineEnd = wordEnd;
                j = wordEnd;
                while (j < end && text[j] == ' ') j++;
                next = j;
            }
            AddLine(text, lineStart, lineEnd, measure, px);
            if (next <= lineStart) next = lineStart + 1; // always move on
            lineStart = next;
        }
    }

    private void AddLine(string text, int start, int end, ITextMeasure measure, float px)
    {
        var span = text.AsSpan(start, end - start);
        string s = start == 0 && end == text.Length ? text : span.ToString();
        lines.Add(new TextLine(s, start, 0f, 0f, measure.Width(span, px)));
    }

}
