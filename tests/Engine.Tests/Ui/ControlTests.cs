/*
 * Checks sliders and text fields by setting them from code and by feeding mouse, key and text
 * input to a host frame by frame. Slider tests cover clamping, reports of changes, direction keys
 * and dragging. Text tests build a field with Field, give it focus, send input through TypeText,
 * Chord or Tap, and read its text, caret, reports or drawn items. Focus has to come before typing,
 * since a field without it takes nothing in. Positions assume a 1280 x 720 window with elements
 * placed from its centre.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Input;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;
using static Ironwake.Engine.Tests.Ui.UiFixture;

namespace Ironwake.Engine.Tests.Ui;

public class SliderTests
{
    /// <summary>
    /// Whole numbers have to stay inside the range after rounding: 0.5 to 3.5 holds 1, 2 and 3, so
    /// 0 gives 1 and 9 gives 3. NaN ends up at 0, the lower end here. .NET rounds halves to even by
    /// default, which would turn 2.5 into 2, not the 3 expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(-10f, 10f, true, 2.5f, 3f)]   // halves round away from zero
    [InlineData(-10f, 10f, true, -2.5f, -3f)]
    [InlineData(-10f, 10f, true, 2.4f, 2f)]
    [InlineData(0.5f, 3.5f, true, 0f, 1f)]    // whole numbers inside a fractional range
    [InlineData(0.5f, 3.5f, true, 9f, 3f)]
    [InlineData(5f, 1f, false, 9f, 5f)]       // a range written backwards still clamps
    public void ValueIsClampedToTheRangeAndRoundedForWholeNumbers(float min, float max, bool whole, float set, float expected)
    {
        var slider = new UiSlider { Min = min, Max = max, WholeNumbers = whole };
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void ChangesRunTheBoundOperationsWithTheNewValueOnlyWhenTheValueChanges()
    {
        var panel = new Panel();
        var slider = new UiSlider();
        using var host = Run(Obj("Options", panel), Canvas(children: Obj("Volume", At(0, 0, 200, 20), slider)));
        // Two routes report a change, the bound operation and the ValueChanged event, and both are
        // watched.
        slider.OnValueChanged.Add(new OperationBinding(host.Get("Options"), "Volume"));
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        slider.Value = 0.25f;
        slider.Value = 0.25f;   // no change
        // The reports carry the value kept, 1, and not the 4 that was asked for.
        slider.Value = 4f;      // clamped to 1
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(new[] { "Volume 0.25", "Volume 1" }, panel.Calls);
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(0.5f, slider.Value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, Key.Right, 0.6f)]
    [InlineData(SliderDirection.LeftToRight, Key.Left, 0.4f)]
    [InlineData(SliderDirection.RightToLeft, Key.Right, 0.4f)]
    [InlineData(SliderDirection.BottomToTop, Key.Up, 0.6f)]
    public void DirectionKeysStepTheSelectedSliderAlongItsAxis(SliderDirection dir, Key key, float expected)
    {
        var slider = new UiSlider { Direction = dir };
        slider.SetValueWithoutNotify(0.5f);
        // Below and Beside give the keys somewhere to move the selection, so the last check shows
        // that the slider used the key itself.
        using var host = Run(Canvas(children: new[] { Obj("S", At(0, 0, 200, 200), new UiImage(), slider), Button("Below", 0, -300), Button("Beside", 400, 0) }));
        slider.Select();
        // A press moves the value by 0.1 over the range 0 to 1; with RightToLeft the Right key
        // lowers it.
        host.Tap(key);
        Assert.Equal(expected, slider.Value, 5);
        Assert.Same(slider.Object, host.Ui().Selection.Selected); // the selection stays on the slider
    }

    [Fact]
    public void KeysAcrossAHorizontalSliderMoveTheSelectionAndStepsStopAtTheEnds()
    {
        var slider = new UiSlider { Min = 0, Max = 3, WholeNumbers = true };
        using var host = Run(Canvas(children: new[] { Obj("S", At(0, 0, 200, 20), slider), Button("Below", 0, -100) }));
        slider.Select();
        // Each press adds 1 here; the range is used up after three, and the last two presses leave
        // 3.
        for (int i = 0; i < 5; i++) host.Tap(Key.Right);
        Assert.Equal(3f, slider.Value);
        host.Tap(Key.Down);
        Assert.Equal("Below", host.Ui().Selection.Selected!.Name);
    }

    [Fact]
    public void DraggingSetsTheValueFromThePointerAndTheFillFollows()
    {
        var fill = new UiRect { Size = Vector2.Zero };
        var handle = new UiRect { Size = new(10, 0) };
        var slider = new UiSlider { Min = 0, Max = 100, FillRect = fill, HandleRect = handle };
        using var host = Run(Canvas(children: Obj("S", At(0, 0, 400, 20), slider).With(
            Obj("Track", new UiRect().Stretch()).With(Obj("Fill", fill, new UiImage()), Obj("Handle", handle, new UiImage())))));
        // The slider is 400 wide and centred at x 640, so it starts at 440; 100 px in is a quarter
        // of the range, 25.
        float left = 640 - 200;
        host.StepWith(i => { i.SetMousePosition(new Vector2(left + 100, 360)); i.SetMouseButton(MouseButton.Left, true); });
        Assert.Equal(25f, slider.Value, 3);
        host.StepWith(i => i.SetMousePosition(new Vector2(left + 1000, 360))); // beyond the end: clamped
        Assert.Equal(100f, slider.Value, 3);
        host.StepWith(i => i.SetMousePosition(new Vector2(left + 300, 360)));
        host.StepWith(i => i.SetMouseButton(MouseButton.Left, false));
        Assert.Equal(75f, slider.Value, 3);
        // 75 of 100 fills 300 of the 400 px. The handle, 10 px wide, is centred on that end at
        // 740, so it starts at 735.
        Assert.Equal(new PixelRect(left, 350, 300, 20), fill.ScreenRect);
        Assert.Equal(new PixelRect(left + 295, 350, 10, 20), handle.ScreenRect);
    }
}

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit. The placeholder is set after Run, once host.Get can find it in
    /// the scene.
    /// </summary>
    private static (Ironwake.Engine.Hosting.GameHost host, UiTextInput input) Field(int limit = 0, TextContent content = TextContent.Any)
    {
        var input = new UiTextInput { CharacterLimit = limit, Content = content };
        var host = Run(Canvas(children: Obj("Code", At(0, 0, 300, 40), new UiImage(), input).With(
            Obj("Text", new UiRect().Stretch(), new UiText { FontSize = 20 }),
            Obj("Placeholder", new UiRect().Stretch(), new UiText { Text = "Enter code..." }))));
        input.Placeholder = host.Get("Canvas/Code/Placeholder");
        return (host, input);
    }

    private static void TypeText(Ironwake.Engine.Hosting.GameHost host, string text) => host.StepWith(i => i.AddText(text));

    private static void Chord(Ironwake.Engine.Hosting.GameHost host, Key modifier, Key key)
    {
        // Both keys go down in one frame and up in the next, so nothing stays held when the
        // following step is sent.
        host.StepWith(i => { i.SetKey(modifier, true); i.SetKey(key, true); });
        host.StepWith(i => { i.SetKey(modifier, false); i.SetKey(key, false); });
    }

    [Fact]
    public void ClickingGivesTheFieldTheKeyboardAndTypingGoesIn()
    {
        var (host, input) = Field();
        using var _ = host;
        TypeText(host, "12");
        Assert.Equal("", input.Text); // not focused yet
        host.ClickAt(new Vector2(640, 360));
        Assert.True(input.IsFocused);
        TypeText(host, "12");
        TypeText(host, "34");
        Assert.Equal("1234", input.Text);
        Assert.Equal(4, input.CaretIndex);
        Assert.Equal("1234", host.Get("Canvas/Code/Text").GetComponent<UiText>()!.Text);
        Assert.False(host.Get("Canvas/Code/Placeholder").ActiveSelf);
    }

    /// <summary>
    /// Typing the start text leaves the caret behind it, at 3 for abc. Left twice, then X goes in
    /// at 1: aXbc, caret 2. With all selected, a typed letter or Backspace replaces or removes the
    /// selection, while Left and Right put the caret at its start or end without changing the text.
    /// </summary>
    [Theory]
    [InlineData("abc", new[] { "Backspace" }, "ab", 2)]
    [InlineData("abc", new[] { "Left", "Backspace" }, "ac", 1)]
    [InlineData("abc", new[] { "Home", "Backspace" }, "abc", 0)]
    [InlineData("abc", new[] { "Home", "Delete" }, "bc", 0)]
    [InlineData("abc", new[] { "Left", "Left", "type:X" }, "aXbc", 2)]
    [InlineData("abc", new[] { "selectall", "type:Z" }, "Z", 1)]
    [InlineData("abc", new[] { "selectall", "Backspace" }, "", 0)]
    [InlineData("abc", new[] { "selectall", "Right", "type:d" }, "abcd", 4)]
    [InlineData("abc", new[] { "selectall", "Left", "type:d" }, "dabc", 1)]
    [InlineData("", new[] { "Backspace", "Delete" }, "", 0)]
    public void EditingKeysChangeTheTextAtTheCaret(string start, string[] steps, string expected, int caret)
    {
        var (host, input) = Field();
        using var _ = host;
        input.Focus();
        TypeText(host, start);
        foreach (var step in steps)
        {
            if (step == "selectall") Chord(host, Key.LeftControl, Key.A);
            else if (step.StartsWith("type:")) TypeText(host, step[5..]);
            else host.Tap(Enum.Parse<Key>(step));
        }
        Assert.Equal(expected, input.Text);
        Assert.Equal(caret, input.CaretIndex);
    }

    /// <summary>
    /// The filter comes before the limit: 9x8y7z6 with three digits allowed gives 987, while
    /// cutting to three characters first would leave 98.
    /// </summary>
    [Theory]
    [InlineData(4, TextContent.Any, "123456", "1234")]
    [InlineData(0, TextContent.Digits, "1a2 b3\t", "123")]
    [InlineData(3, TextContent.Digits, "9x8y7z6", "987")]
    [InlineData(0, TextContent.Letters, "ab12cd", "abcd")]
    [InlineData(0, TextContent.Any, "a\u0001b\nc", "abc")] // control characters never go in
    public void CharacterLimitAndContentTypeFilterWhatIsTyped(int limit, TextContent content, string typed, string expected)
    {
        var (host, input) = Field(limit, content);
        using var _ = host;
        input.Focus();
        TypeText(host, typed);
        Assert.Equal(expected, input.Text);
        input.Text = typed; // set from code: the same rules
        Assert.Equal(expected, input.Text);
    }

    [Fact]
    public void TypingOverASelectionAtTheLimitReplacesIt()
    {
        var (host, input) = Field(limit: 3);
        using var _ = host;
        input.Focus();
        TypeText(host, "123");
        Chord(host, Key.RightControl, Key.A);
        // The selected 123 makes room before the limit of 3 is applied; otherwise the full field
        // would refuse the 9.
        TypeText(host, "9");
        Assert.Equal("9", input.Text);
    }

    [Fact]
    public void EnterSubmitsTheTextAndChangesAreReported()
    {
        var panel = new Panel();
        var (host, input) = Field();
        using var _ = host;
        host.Scene.Add(Obj("Manager", panel));
        input.OnSubmit.Add(new OperationBinding(host.Get("Manager"), "Code"));
        var changes = new List<string>();
        input.TextChanged += changes.Add;
        input.Focus();
        TypeText(host, "42");
        host.Tap(Key.Backspace);
        // Enter submits the text as it stands, 4, and adds no entry to changes.
        host.Tap(Key.Enter);
        Assert.Equal(new[] { "Code 4" }, panel.Calls);
        Assert.Equal(new[] { "4", "42", "4" }, changes); // one change per character typed
    }

    [Fact]
    public void FocusedFieldKeepsTypedKeysFromTheInputActions()
    {
        var (host, input) = Field();
        using var _ = host;
        var torch = host.GetSystem<InputActions>()["Torch"];
        int toggles = 0;
        host.Observe(torch, c => { if (c.Performed) toggles++; });
        host.Tap(Key.F);
        Assert.Equal(1, toggles);
        input.Focus();
        // A real key press brings a key and its letter in the same frame; the field takes the
        // letter and the Torch action must not see the key.
        host.StepWith(i => { i.SetKey(Key.F, true); i.AddText("f"); });
        host.StepWith(i => i.SetKey(Key.F, false));
        Assert.Equal("f", input.Text);
        Assert.Equal(1, toggles);
        // Clearing the selection takes the keyboard away from the field, so F reaches the action
        // again.
        host.Ui().Selection.Select(null);
        host.Tap(Key.F);
        Assert.Equal(2, toggles);
    }

    [Fact]
    public void TextStaysWhenThePanelClosesAndOpensAgain()
    {
        var (host, input) = Field();
        using var _ = host;
        input.Focus();
        TypeText(host, " AbC ");
        host.Get("Canvas/Code").SetActive(false);
        TypeText(host, "zz"); // the panel is closed: nothing goes in
        host.Get("Canvas/Code").SetActive(true);
        Assert.Equal(" AbC ", input.Text);
        Assert.Equal(" abc ", input.Text.ToLowerInvariant());
    }

    [Fact]
    public void CaretIsDrawnAfterTheTextAtTheCaretAndBlinks()
    {
        var (host, input) = Field();
        using var _ = host;
        input.Focus();
        TypeText(host, "1234");
        // Moves the caret from index 4 to 3, to show that it is drawn at its index and not at the
        // text's end.
        host.Tap(Key.Left);
        var ui = host.Ui();
        var label = host.Get("Canvas/Code/Text");
        var items = ui.DrawList.Of(label).ToList();
        Assert.Equal(new[] { UiDrawKind.Text, UiDrawKind.Caret }, items.Select(i => i.Kind));
        var text = items[0];
        var caret = items[1];
        // Headless letters are half the font size wide: three of them at 20 px.
        Assert.Equal(text.Rect.X + 30f, caret.Rect.X, 3);
        Assert.Equal(24f, caret.Rect.Height, 3);

        // 0.6 s after the last key falls in the part of the blink in which the caret is not drawn.
        host.StepSeconds(0.6);
        Assert.DoesNotContain(ui.DrawList.Of(label), i => i.Kind == UiDrawKind.Caret);

        Chord(host, Key.LeftControl, Key.A);
        var selection = ui.DrawList.Of(label).Single(i => i.Kind == UiDrawKind.TextSelection);
        // Four letters of 10 px make the band 40 wide, and it is as tall as the 24 px line.
        Assert.Equal(new PixelRect(text.Rect.X, text.Rect.Y, 40f, 24f), selection.Rect);
    }
}
