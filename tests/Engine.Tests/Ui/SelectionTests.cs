/*
 * Checks which control holds the selection and how keys, pad and pointer move it or press it. Most
 * tests place named buttons on a canvas, select one through the UI system's Selection, send input
 * for a frame and compare the selected name, the button states or the recorded calls. HoverSelects
 * is a small behaviour for the test in which hovering also selects; it reacts to the pointer by
 * changing the selection and to losing the selection by dropping the hover. Selection and hover
 * are kept apart otherwise, and a button's State shows how the two combine.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Input;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;
using static Ironwake.Engine.Tests.Ui.UiFixture;

namespace Ironwake.Engine.Tests.Ui;

/// <summary>Keeps hover and selection in step on one control, as a menu decoration does.</summary>
public sealed class HoverSelects : Behaviour, IUiPointerReceiver, IUiSelectionReceiver
{
    /// <summary>
    /// Set on each deselection to what IsChangingSelection said at that moment, so the test can see
    /// that the callback ran in the middle of a change.
    /// </summary>
    public bool SawChangeUnderWay;

    public void OnPointerEntered(in UiPointerEvent e)
    {
        var selection = Host!.GetSystem<UiSystem>().Selection;
        // The check keeps a pointer entry from starting a second change while one is still being
        // carried out.
        if (!selection.IsChangingSelection) selection.Select(Object);
    }

    public void OnDeselected()
    {
        SawChangeUnderWay = Host!.GetSystem<UiSystem>().Selection.IsChangingSelection;
        // The mouse may still rest on the control, so its hover flag is cleared by hand. Without
        // this the old control would stay lit beside the newly selected one.
        GetComponent<UiSelectable>()!.NotifyPointerLeft();
    }
}

public class SelectionTests
{
    // A B C
    // D E F    (buttons 200 x 50, 250 apart across, 100 apart down)
    private static SceneObject[] Grid() => new[]
    {
        Button("A", -250, 50), Button("B", 0, 50), Button("C", 250, 50),
        Button("D", -250, -50), Button("E", 0, -50), Button("F", 250, -50),
    };

    /// <summary>
    /// Gives null when nothing is selected, so a lost selection fails a comparison and does not
    /// throw.
    /// </summary>
    private static string? SelectedName(Ironwake.Engine.Hosting.GameHost host) => host.Ui().Selection.Selected?.Name;

    /// <summary>
    /// Arrow keys look for a neighbour on the screen and stop at the edge, while Tab runs through
    /// reading order, A to F, and starts again at A.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("B", Key.Right, "C")]
    [InlineData("C", Key.Right, "C")] // nothing further right: stays
    [InlineData("A", Key.Down, "D")]
    [InlineData("E", Key.Up, "B")]
    [InlineData("E", Key.Left, "D")]
    [InlineData("D", Key.Up, "A")]
    [InlineData("F", Key.Left, "E")]
    [InlineData("A", Key.Left, "A")]
    [InlineData(null, Key.Down, "A")]  // nothing selected: the first in reading order
    [InlineData("A", Key.Tab, "B")]
    [InlineData("C", Key.Tab, "D")]
    [InlineData("F", Key.Tab, "A")]    // wraps round
    public void DirectionKeysMoveTheSelectionByScreenPosition(string? from, Key key, string expected)
    {
        using var host = Run(Canvas(children: Grid()));
        // The row with null leaves the selection empty, which is the case where a direction key
        // has to pick a starting control.
        if (from != null) host.Ui().Selection.Select(host.Get("Canvas/" + from));
        host.Tap(key);
        Assert.Equal(expected, SelectedName(host));
    }

    [Theory]
    [InlineData(PadButton.DpadRight, "B")]
    [InlineData(PadButton.DpadDown, "D")]
    public void PadDirectionsMoveTheSelectionToo(PadButton button, string expected)
    {
        using var host = Run(Canvas(children: Grid()));
        host.Ui().Selection.Select(host.Get("Canvas/A"));
        // The button is pressed but not released, so the move has to come from the press itself.
        host.StepWith(i => i.SetPadButton(button, true));
        Assert.Equal(expected, SelectedName(host));
    }

    [Fact]
    public void ShiftTabGoesBackAndDisabledControlsAreSkipped()
    {
        using var host = Run(Canvas(children: Grid()));
        // One control is disabled and the other inactive, to cover both ways of being unavailable.
        // Right from A passes over B to C, and right from D passes over E to F.
        host.Get("Canvas/B").GetComponent<UiButton>()!.Interactable = false;
        host.Get("Canvas/E").SetActive(false);
        host.Ui().Selection.Select(host.Get("Canvas/A"));
        host.Tap(Key.Right);
        Assert.Equal("C", SelectedName(host));
        host.Ui().Selection.Select(host.Get("Canvas/D"));
        host.Tap(Key.Right);
        Assert.Equal("F", SelectedName(host));
        // Of the six, A, C, D and F are left in reading order, so one step back from F is D. Shift
        // and Tab go down in the same frame.
        host.StepWith(i => { i.SetKey(Key.LeftShift, true); i.SetKey(Key.Tab, true); });
        Assert.Equal("D", SelectedName(host));
    }

    [Fact]
    public void KeysLeaveTheSelectionAloneWhileTheCursorIsLocked()
    {
        using var host = Run(Canvas(children: Grid()));
        var panel = new Panel();
        var a = host.Get("Canvas/A");
        // The manager joins the running scene after Run, and the binding is made only once it can
        // be found there.
        host.Scene.Add(Obj("Manager", panel));
        a.GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        // Selecting from code comes before the lock, so there is a selected button that the keys
        // could move away from or press.
        host.Ui().Selection.Select(a);
        host.Screen.CursorLocked = true;
        host.Tap(Key.Right);
        host.Tap(Key.Space); // the jump key, on the HUD: must not press the button
        Assert.Equal("A", SelectedName(host));
        Assert.Empty(panel.Calls);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    [InlineData(Key.Space)]
    public void SubmitKeysPressTheSelectedButton(Key key)
    {
        var panel = new Panel();
        var rec = new UiRecorder();
        using var host = Run(Obj("Manager", panel), Canvas(children: Button("Back", 0, 0, more: rec)));
        var back = host.Get("Canvas/Back");
        var button = back.GetComponent<UiButton>()!;
        button.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        // The third argument is handed to the operation, and the panel writes it after the name,
        // giving "Say hello".
        button.OnClick.Add(new OperationBinding(host.Get("Manager"), "Say", "hello"));
        int clicked = 0;
        button.Clicked += _ => clicked++;
        host.Ui().Selection.Select(back);

        host.Tap(key);

        Assert.Equal(new[] { "Back", "Say hello" }, panel.Calls);
        Assert.Equal(1, clicked);
        // A key press arrives as a submit, without the down, up and click of the pointer, though
        // the button's operations and its Clicked event run the same way.
        Assert.Equal(new[] { "selected", "submit" }, rec.Journal);
    }

    [Fact]
    public void PadASubmitsButNotADisabledButtonOrOneInALockedGroup()
    {
        var panel = new Panel();
        using var host = Run(Obj("Manager", panel), Canvas(children: Obj("Group", new UiGroup()).With(Button("Back", 0, 0))));
        var back = host.Get("Canvas/Group/Back");
        back.GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        host.Ui().Selection.Select(back);
        host.StepWith(i => i.SetPadButton(PadButton.A, true));
        // The release lets the next press count as a new one. It also shows that one press and
        // release run the operation once.
        host.StepWith(i => i.SetPadButton(PadButton.A, false));
        Assert.Single(panel.Calls);

        // Only the group is switched off. The button below it refuses the press and reports
        // Disabled, although its own Interactable was not touched.
        host.Get("Canvas/Group").GetComponent<UiGroup>()!.Interactable = false;
        host.StepWith(i => i.SetPadButton(PadButton.A, true));
        host.StepWith(i => i.SetPadButton(PadButton.A, false));
        Assert.Single(panel.Calls);
        Assert.Equal(SelectableState.Disabled, back.GetComponent<UiButton>()!.State);
    }

    [Fact]
    public void SelectingTellsTheOldControlFirstAndIgnoresSelectsDuringTheChange()
    {
        var a = new UiRecorder { Label = "a" };
        var b = new UiRecorder { Label = "b" };
        var journal = new List<string>();
        a.Journal = journal; b.Journal = journal;
        using var host = Run(Canvas(children: new[] { Button("A", 0, 0, more: a), Button("B", 0, 100, more: b) }));
        var sel = host.Ui().Selection;
        sel.Select(host.Get("Canvas/A"));
        sel.Select(host.Get("Canvas/B"));
        // The old control hears of its loss before the new one hears of its gain, so a receiver
        // can clean up first. The first entry stands alone because nothing was selected before A.
        Assert.Equal(new[] { "a:selected", "a:deselected", "b:selected" }, journal);
        Assert.False(sel.IsChangingSelection);
        // Selecting null clears the selection, and the control that had it is still told.
        sel.Select(null);
        Assert.Equal("b:deselected", journal[^1]);
        Assert.Null(sel.Selected);
    }

    [Fact]
    public void PointingAtAControlMovesTheSelectionAndTheOldOneDropsItsHighlight()
    {
        // Kept in a variable so that its SawChangeUnderWay can be read after the selection has
        // moved on.
        var fixA = new HoverSelects();
        using var host = Run(Canvas(children: new[] { Button("A", 0, 100, more: fixA), Button("B", 0, 0, more: new HoverSelects()) }));
        var a = host.Get("Canvas/A").GetComponent<UiButton>()!;
        var b = host.Get("Canvas/B").GetComponent<UiButton>()!;

        host.Center("Canvas/A");
        Assert.Equal("A", SelectedName(host));
        Assert.True(a.IsPointerInside);

        // The keyboard takes the selection elsewhere while the mouse rests on A...
        host.Ui().Selection.Select(b.Object);
        Assert.True(fixA.SawChangeUnderWay);
        Assert.False(a.IsPointerInside); // ...and A no longer looks hovered
        Assert.Equal(SelectableState.Normal, a.State);
        Assert.Equal(SelectableState.Selected, b.State);

        host.Center("Canvas/A"); // resting on A is no new entry
        // A's own hover flag was cleared, but the pointer has not left A, so no new entry is sent
        // and B keeps the selection.
        Assert.Equal("B", SelectedName(host));
        // A detour over empty space makes the pointer leave A, which is what turns the return into
        // a fresh entry.
        host.PointAt(new Vector2(10, 10));
        host.Center("Canvas/A");
        Assert.Equal("A", SelectedName(host)); // coming back takes it
    }

    [Fact]
    public void OnlyTheControlUnderThePointerIsLitWhileAnotherHoldsTheSelection()
    {
        // These buttons have no HoverSelects, so pointing at B lights it and leaves the selection
        // with A.
        using var host = Run(Canvas(children: new[] { Button("A", 0, 100), Button("B", 0, 0) }));
        var a = host.Get("Canvas/A").GetComponent<UiButton>()!;
        var b = host.Get("Canvas/B").GetComponent<UiButton>()!;
        host.Screen.CursorLocked = false;
        host.Ui().Selection.Select(a.Object);
        host.Center("Canvas/B");
        // A is still selected here but shows Normal, because the highlight of the hovered control
        // takes precedence.
        Assert.Equal((SelectableState.Normal, SelectableState.Highlighted), (a.State, b.State));
        host.PointAt(new Vector2(5, 5)); // off every control: the selection shows again
        Assert.Equal((SelectableState.Selected, SelectableState.Normal), (a.State, b.State));
    }

    [Fact]
    public void SelectionOfADestroyedControlIsForgotten()
    {
        using var host = Run(Canvas(children: Grid()));
        host.Ui().Selection.Select(host.Get("Canvas/A"));
        host.Scene.Destroy(host.Get("Canvas/A"));
        // Destroyed objects go at the end of the frame, so a step is needed before the selection
        // is read.
        host.Step();
        Assert.Null(host.Ui().Selection.Selected);
        host.Tap(Key.Down);
        // With nothing selected, Down picks the first control in reading order, and B is now the
        // first. Moving down from A's old place would have given D.
        Assert.Equal("B", SelectedName(host));
    }
}
