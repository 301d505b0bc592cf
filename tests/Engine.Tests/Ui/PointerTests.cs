/*
 * Follows the pointer from raw mouse or touch input to what controls are told and what their
 * buttons run. The tests set input for a frame, step the host, and compare the recorder's journal
 * of events, the panel's list of called operations and the hover state of the UI system. Press and
 * release are usually given in separate frames so the state between them can be checked. Clicks
 * requested from code, by object or by path, are held to the same results as real ones.
 */
using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Input;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;
using static Ironwake.Engine.Tests.Ui.UiFixture;

namespace Ironwake.Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// The middle of the 1280 x 720 window, where a control placed at 0, 0 has its centre.
    /// </summary>
    private static readonly Vector2 OnButton = new(640, 360);
    /// <summary>
    /// Near the bottom-left corner, clear of the controls in these tests, which are grouped round
    /// the centre.
    /// </summary>
    private static readonly Vector2 Away = new(50, 50);

    [Fact]
    public void PointerEntersPressesClicksAndLeaves()
    {
        var rec = new UiRecorder();
        var panel = new Panel();
        using var host = Run(Obj("Manager", panel), Canvas(children: Button("Back", 0, 0, more: rec)));
        var button = host.Get("Canvas/Back").GetComponent<UiButton>()!;
        // The binding names the operation as a string on the manager object; the panel there
        // records the call, which makes it visible whether and how often the button ran it.
        button.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));

        host.PointAt(OnButton);
        Assert.Equal(SelectableState.Highlighted, button.State);
        host.StepWith(i => i.SetMouseButton(MouseButton.Left, true));
        Assert.Equal(SelectableState.Pressed, button.State);
        Assert.Empty(panel.Calls); // a click happens on release
        host.StepWith(i => i.SetMouseButton(MouseButton.Left, false));
        host.PointAt(Away);

        // Selection comes with the press, before the release, and the click follows the release.
        // The order is part of the contract for receivers, so the whole list is compared.
        Assert.Equal(new[] { "enter", "down", "selected", "up", "click", "leave" }, rec.Journal);
        Assert.Equal(new[] { "Back" }, panel.Calls);
        // Leaving ends the highlight but not the selection, so the button falls back to Selected
        // and not to Normal.
        Assert.Equal(SelectableState.Selected, button.State);
        Assert.Same(button.Object, host.Ui().Selection.Selected);
    }

    [Fact]
    public void AControlThatOpensUnderARestingPointerIsNotPointedAtUntilThePointerMoves()
    {
        var rec = new UiRecorder();
        using var host = Run(Canvas(children: Button("Graphics", 0, 0, more: rec)));
        var row = host.Get("Canvas/Graphics");
        row.SetActive(false);
        host.PointAt(OnButton); // the mouse rests where the page is about to open
        row.SetActive(true);
        // Several frames pass with the pointer still, so an entry that only came a frame late
        // would be caught as well.
        host.Step(3);
        Assert.Null(host.Ui().Hovered);
        Assert.Empty(rec.Journal);

        host.PointAt(OnButton + new Vector2(2, 0));
        Assert.Same(row, host.Ui().Hovered);
        Assert.Equal(new[] { "enter" }, rec.Journal);
        // Closed under the resting pointer, it is no longer pointed at.
        row.SetActive(false);
        // Unlike entering, losing the hover needs no pointer movement: one frame after the control
        // is switched off is enough.
        host.Step();
        Assert.Null(host.Ui().Hovered);
    }

    [Fact]
    public void PartsAddedToAnElementAfterItWasLaidOutAreDrawnAndHeard()
    {
        // The plate has a rect but nothing to draw or to receive events, so at first it is neither
        // drawn nor in the pointer's way.
        using var host = Run(Canvas(children: Obj("Plate", At(0, 0, 200, 50))));
        var plate = host.Get("Canvas/Plate");
        host.PointAt(OnButton);
        Assert.Empty(host.Ui().DrawList.Of(plate));
        Assert.False(host.Ui().IsPointerOverUi);

        // The two parts have different jobs: the image gives the pointer something to hit, and the
        // recorder makes the plate an element that can be hovered. Both join after the first
        // layout, so the UI has to notice components added later.
        var image = (UiImage)plate.AddComponent(new UiImage { PointerTarget = true });
        var rec = (UiRecorder)plate.AddComponent(new UiRecorder());
        // One pixel of movement is needed here, because an element that appears under a resting
        // pointer is not entered.
        host.PointAt(OnButton + new Vector2(1, 0));
        Assert.Contains(host.Ui().DrawList.Of(plate), i => i.Kind == UiDrawKind.Image);
        Assert.True(host.Ui().IsPointerOverUi);
        Assert.Same(plate, host.Ui().Hovered);
        Assert.Contains("enter", rec.Journal);

        // Switched off, the receiver no longer makes the plate an element of its own.
        rec.Enabled = false;
        image.Enabled = false;
        host.PointAt(OnButton);
        Assert.Empty(host.Ui().DrawList.Of(plate));
        Assert.Null(host.Ui().Hovered);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClick()
    {
        var rec = new UiRecorder();
        using var host = Run(Canvas(children: Button("Back", 0, 0, more: rec)));
        // Position and button are set in the same frame, and the journal still has the entry
        // before the press.
        host.StepWith(i => { i.SetMousePosition(OnButton); i.SetMouseButton(MouseButton.Left, true); });
        host.PointAt(Away);
        host.StepWith(i => i.SetMouseButton(MouseButton.Left, false));
        // The release is reported to the control that was pressed, even though the pointer has
        // left it by then, so a control that got a down also gets its up. Only the click is
        // dropped.
        Assert.Equal(new[] { "enter", "down", "selected", "leave", "up" }, rec.Journal);
    }

    [Fact]
    public void ClickInsideOneFrameStillClicks()
    {
        var rec = new UiRecorder();
        using var host = Run(Canvas(children: Button("Back", 0, 0, more: rec)));
        // At the end of this frame the button is up again, so looking at the final state alone
        // would miss the click. Both changes within the frame have to be handled.
        host.StepWith(i => { i.SetMousePosition(OnButton); i.SetMouseButton(MouseButton.Left, true); i.SetMouseButton(MouseButton.Left, false); });
        Assert.Contains("click", rec.Journal);
    }

    [Fact]
    public void TopmostElementTakesThePointerAndAPanelBackgroundBlocksWhatIsBelow()
    {
        var under = new UiRecorder { Label = "under" };
        var over = new UiRecorder { Label = "over" };
        var journal = new List<string>();
        // Both recorders write to one list, so the order of events across the two controls can be
        // compared; the labels tell them apart.
        under.Journal = over.Journal = journal;
        // Over covers x 590 to 690 and Under x 440 to 840. The backdrop covers x 440 to 540, on
        // the left part of Under, and wins there because it is the later child of the same canvas.
        using var host = Run(
            Canvas("Top", 5, Button("Over", 0, 0, 100, 100, over)),
            Canvas("Bottom", 0, Button("Under", 0, 0, 400, 400, under), Obj("Backdrop", At(-150, 0, 100, 400), new UiImage())));

        host.PointAt(OnButton);
        Assert.Equal(new[] { "over:enter" }, journal); // the higher canvas first, though it joined the scene first
        // At x = 760 the pointer is outside Over but still inside Under, so one move produces a
        // leave and an enter, in that order.
        host.PointAt(new Vector2(640 + 120, 360));
        Assert.Equal(new[] { "over:enter", "over:leave", "under:enter" }, journal);
        host.PointAt(new Vector2(640 - 150, 360)); // over the backdrop, which hears nothing but blocks
        Assert.Equal("under:leave", journal[^1]);
        Assert.True(host.Ui().IsPointerOverUi);
        Assert.Null(host.Ui().Hovered);
        host.PointAt(Away);
        Assert.False(host.Ui().IsPointerOverUi);
    }

    [Fact]
    public void ImagesThatLetThePointerThroughAndTextLabelsDoNotBlock()
    {
        var rec = new UiRecorder();
        // Glow and Caption come after the button and are larger, so both lie over the point being
        // tested. The button is reached only if neither of them stops the pointer.
        using var host = Run(Canvas(children: new[]
        {
            Button("Back", 0, 0, more: rec),
            Obj("Glow", At(0, 0, 300, 300), new UiImage { PointerTarget = false }),
            Obj("Caption", At(0, 0, 300, 300), new UiText { Text = "Back" }),
        }));
        host.PointAt(OnButton);
        Assert.Equal(new[] { "enter" }, rec.Journal);
    }

    [Fact]
    public void PointerOnAChildReachesTheNearestControlAbove()
    {
        var rec = new UiRecorder();
        // The icon covers the centre of the button and takes the hit, but it has no receiver. The
        // search goes up through the parents and stops at the button, which hears a single entry.
        using var host = Run(Canvas(children: Button("Back", 0, 0, more: rec).With(Obj("Icon", At(0, 0, 20, 20), new UiImage()))));
        host.PointAt(OnButton);
        Assert.Same(host.Get("Canvas/Back"), host.Ui().Hovered);
        Assert.Equal(new[] { "enter" }, rec.Journal);
    }

    [Fact]
    public void LockedCursorTouchesNothingAndGroupsCanLetThePointerThrough()
    {
        var rec = new UiRecorder();
        using var host = Run(Canvas(children: Obj("Group", new UiGroup()).With(Button("Back", 0, 0, more: rec))));
        host.Screen.CursorLocked = true;
        host.PointAt(OnButton);
        Assert.Empty(rec.Journal);
        host.Screen.CursorLocked = false;
        // The setting sits on the group and reaches the button below it: the pointer passes
        // through without an event and does not count as being over the UI.
        host.Get("Canvas/Group").GetComponent<UiGroup>()!.BlocksPointer = false;
        host.PointAt(OnButton);
        Assert.Empty(rec.Journal);
        Assert.False(host.Ui().IsPointerOverUi);
    }

    [Fact]
    public void TouchActsAsThePointer()
    {
        var panel = new Panel();
        using var host = Run(Obj("Manager", panel), Canvas(children: Button("Back", 0, 0)));
        host.Get("Canvas/Back").GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        host.Screen.CursorLocked = true; // touch screens do not care
        // Began acts as the press and Ended as the release at the same point, so two frames make a
        // full click.
        host.StepWith(i => i.SetTouch(1, TouchPhase.Began, OnButton));
        host.StepWith(i => i.SetTouch(1, TouchPhase.Ended, OnButton));
        Assert.Equal(new[] { "Back" }, panel.Calls);
    }

    [Fact]
    public void ClickByNameDoesWhatARealClickDoes()
    {
        var rec = new UiRecorder();
        var panel = new Panel();
        using var host = Run(Obj("Manager", panel), Canvas(children: Button("Back", 0, 0, more: rec)));
        host.Get("Canvas/Back").GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        host.Screen.CursorLocked = true;

        // The whole pointer sequence runs inside this call, without a frame being stepped and
        // despite the locked cursor. Code that listens to single events therefore reacts as it
        // would to a real click.
        Assert.True(host.Ui().Click(host.Get("Canvas/Back")));

        Assert.Equal(new[] { "Back" }, panel.Calls);
        Assert.Equal(new[] { "enter", "down", "selected", "up", "click" }, rec.Journal);
        host.Step(); // the real pointer (locked) is not over it: it leaves
        Assert.Equal("leave", rec.Journal[^1]);
    }

    [Fact]
    public void ClickByNameOnAnInactiveOrDisabledControlDoesNothing()
    {
        var panel = new Panel();
        using var host = Run(Obj("Manager", panel), Canvas(children: new[] { Button("Off", 0, 0), Button("Disabled", 0, 100) }));
        // Both buttons get a working binding, so a click that slipped through would show up in the
        // panel's calls.
        foreach (var n in new[] { "Off", "Disabled" })
            host.Get("Canvas/" + n).GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        host.Get("Canvas/Disabled").GetComponent<UiButton>()!.Interactable = false;
        var off = host.Get("Canvas/Off");
        off.SetActive(false);

        // A refused click returns false and does not throw; for the inactive control the log also
        // names its path.
        Assert.False(host.Ui().Click(off));
        Assert.False(host.Ui().Click(host.Get("Canvas/Disabled")));
        Assert.Empty(panel.Calls);
        Assert.True(host.Log.Contains("Cannot click 'Canvas/Off'"));
    }

    [Fact]
    public void ButtonBoundToAMissingOperationWarnsAndTheOthersStillRun()
    {
        var panel = new Panel();
        using var host = Run(Obj("Manager", panel), Canvas(children: Button("Back", 0, 0)));
        var b = host.Get("Canvas/Back").GetComponent<UiButton>()!;
        b.OnClick.Add(new OperationBinding(host.Get("Manager"), "Bakc"));
        b.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        // Press still returns true, although the first binding finds no operation. The misspelt
        // one comes first on purpose for the check: a failure there must not stop the bindings
        // after it.
        Assert.True(b.Press());
        Assert.Equal(new[] { "Back" }, panel.Calls);
        Assert.True(host.Log.Contains("\"Bakc\""));
    }
}

public class ClickByPathTests
{
    [Fact]
    public void ReplayClickFindsTheControlByItsPath()
    {
        var panel = new Panel();
        // The button sits one level deeper here, so the path has to be followed through Menu, an
        // object without any UI part of its own.
        using var host = Run(Obj("Manager", panel), Canvas(children: Obj("Menu").With(Button("Back", 0, 0))));
        host.Get("Canvas/Menu/Back").GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Back"));
        Assert.True(host.Ui().Click("Canvas/Menu/Back"));
        // An unknown path gives false and a log entry with the path in it, so a wrong step in a
        // replay can be traced.
        Assert.False(host.Ui().Click("Canvas/Menu/Bakc"));
        Assert.Equal(new[] { "Back" }, panel.Calls);
        Assert.True(host.Log.Contains("'Canvas/Menu/Bakc'"));
    }
}
