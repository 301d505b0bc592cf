/*
 * Builds small menus in a test host, feeds them keys, pad buttons and stick positions, and checks
 * which button is selected and which operations reached the Panel. Several tests share the
 * two-by-two grid from Menu, whose bindings are the engine's own, a YAML text loaded over them, or
 * ones set while the host runs. Input goes in frame by frame, and the outcome is read from
 * Selection.Selected and Panel.Calls. The others cover repeating directions, text fields that
 * share keys with the menu, and a controls file that gives a UI action the wrong type.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Input;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;
using static Ironwake.Engine.Tests.Ui.UiFixture;

namespace Ironwake.Engine.Tests.Ui;

/// <summary>The menus' keys come through the UI's input actions: the engine's controls, a controls file's, a rebinding's.</summary>
public sealed class UiActionTests
{
    // A B
    // C D
    private static GameHost Menu(string? controls, out Panel panel)
    {
        // The panel goes out to the caller because its Calls list is the record of presses that
        // the tests read at the end.
        panel = new Panel();
        var host = Run(Obj("Manager", panel), Canvas(children: new[]
        {
            Button("A", -150, 50), Button("B", 150, 50), Button("C", -150, -50), Button("D", 150, -50),
        }));
        // Null leaves the engine's bindings as they are. A given text replaces the bindings of the
        // actions it names, and the actions it leaves out keep the engine's.
        if (controls != null) host.GetSystem<InputActions>().LoadDefaultsFromText(controls, "controls.yaml");
        // Each button passes its own name as the argument, so the recorded call tells which one
        // was pressed: pressing A gives "Say A".
        foreach (var name in new[] { "A", "B", "C", "D" })
            host.Get("Canvas/" + name).GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Say", name));
        // Every expectation counts from A: down leads to C and right leads to B.
        host.Ui().Selection.Select(host.Get("Canvas/A"));
        return host;
    }

    // WASD steers, E presses; the arrows, the d-pad and Enter are left out.
    private const string Rebound = """
        actions:
          Navigate:
            type: value
            bindings: [ "keys:W/S/A/D", "stick:Left" ]
          Confirm:
            type: button
            bindings: [ "key:E", "pad:X" ]
        """;

    /// <summary>Presses a control for a frame and lets it go the next: "key Down", "pad DpadDown", "stick 0,-0.9".</summary>
    private static void Push(GameHost host, string control)
    {
        // Only the first two space-separated pieces are used, so a stick's pair must be written
        // without a space: "stick 0,-0.9" gives the kind "stick" and the name "0,-0.9".
        var (kind, name) = (control.Split(' ')[0], control.Split(' ')[1]);
        switch (kind)
        {
            case "key":
                host.Tap(Enum.Parse<Key>(name));
                break;
            case "pad":
                // The press and the release take a frame each, so the button is up again when the
                // test looks at the result.
                host.StepWith(i => i.SetPadButton(Enum.Parse<PadButton>(name), true));
                host.StepWith(i => i.SetPadButton(Enum.Parse<PadButton>(name), false));
                break;
            case "stick":
                // The invariant culture makes "-0.9" read the same on a machine whose decimal sign
                // is a comma.
                var xy = name.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                host.StepWith(i => i.SetStick(PadStick.Left, new Vector2(xy[0], xy[1])));
                host.StepWith(i => i.SetStick(PadStick.Left, Vector2.Zero));
                break;
        }
    }

    /// <summary>
    /// An empty last column means that no operation ran, since joining an empty list gives an empty
    /// text. Rows that expect "A" and no call prove that a control does nothing: with the rebound
    /// text "key Down" stays on A, because the file's Navigate bindings take the place of the
    /// engine's and are not added to them.
    /// </summary>
    public static TheoryData<bool, string, string, string> Pushes => new()
    {
        // rebound?, the control pushed, then: the selected button, what was pressed
        { false, "key Down", "C", "" },
        { false, "key Right", "B", "" },
        { false, "pad DpadRight", "B", "" },
        { false, "stick 0,-0.9", "C", "" },
        { false, "stick 0.3,0", "A", "" },       // not leaning far enough
        { false, "key Tab", "B", "" },
        { false, "key Enter", "A", "Say A" },
        { false, "key KeypadEnter", "A", "Say A" },
        { false, "key Space", "A", "Say A" },
        { false, "pad A", "A", "Say A" },
        { true, "key S", "C", "" },
        { true, "key D", "B", "" },
        { true, "key Down", "A", "" },
        { true, "pad DpadDown", "A", "" },
        { true, "stick 0.9,0", "B", "" },
        { true, "key Tab", "B", "" },             // the file left Tab out: the engine's is kept
        { true, "key E", "A", "Say A" },
        { true, "pad X", "A", "Say A" },
        { true, "key Enter", "A", "" },
        { true, "pad A", "A", "" },
    };

    [Theory, MemberData(nameof(Pushes))]
    public void TheMenusControlsMoveAndPressAsTheActionsAreBound(bool rebound, string control, string selected, string pressed)
    {
        using var host = Menu(rebound ? Rebound : null, out var panel);
        Push(host, control);
        Assert.Equal(selected, host.Ui().Selection.Selected?.Name);
        Assert.Equal(pressed, string.Join(", ", panel.Calls));
    }

    [Fact]
    public void APlayersRebindingTakesEffectAtOnce()
    {
        using var host = Menu(null, out var panel);
        var actions = host.GetSystem<InputActions>();
        // Both actions are rebound while the host is already running, with no reload or extra step
        // before the keys are tried.
        actions.SetBindings(UiActions.Confirm, new[] { InputBinding.Parse("key:G") });
        actions.SetBindings(UiActions.Navigate, new[] { InputBinding.Parse("keys:I/K/J/L") });
        // The old keys go first: Enter must press nothing and Down must leave A selected, or the
        // later "Say C" could not be credited to the new keys alone.
        host.Tap(Key.Enter);
        host.Tap(Key.Down);
        Assert.Empty(panel.Calls);
        Assert.Equal("A", host.Ui().Selection.Selected?.Name);
        // The four keys stand for up, down, left and right in that order, so K is down and moves A
        // to C. G then presses C.
        host.Tap(Key.K);
        host.Tap(Key.G);
        Assert.Equal(new[] { "Say C" }, panel.Calls);
    }

    [Theory]
    [InlineData("key Down", "C", "")]
    [InlineData("key Enter", "A", "Say A")]
    [InlineData("pad DpadDown", "C", "")]
    [InlineData("pad A", "A", "Say A")]
    public void AControlHeldAsTheMenusMapComesOnIsNoPressUntilPressedAgain(string control, string selectedAfter, string pressedAfter)
    {
        // Navigate and Confirm belong to the map "menu" and Pause to "walk", so the active map
        // decides which of them can answer.
        const string Menus = """
            actions:
              Navigate:
                type: value
                bindings: [ "keys:Up/Down/Left/Right", "pads:DpadUp/DpadDown/DpadLeft/DpadRight" ]
                maps: [ menu ]
              Confirm:
                type: button
                bindings: [ "key:Enter", "pad:A" ]
                maps: [ menu ]
              Pause:
                type: button
                bindings: [ "key:Escape" ]
                maps: [ walk ]
            """;
        using var host = Menu(Menus, out var panel);
        var actions = host.GetSystem<InputActions>();
        actions.SetActiveMaps(new[] { "walk" });
        host.Screen.CursorLocked = true;
        // As the game's menu opens: from a listener of a later action, in the middle of the frame.
        host.Observe(actions["Pause"], c =>
        {
            // Notifications other than Performed are ignored, so the maps switch when Pause is
            // carried out.
            if (!c.Performed) return;
            actions.SetActiveMaps(new[] { "menu" });
            host.Screen.CursorLocked = false;
        });
        // Both prefixes, "key " and "pad ", are four characters long, which is why Hold cuts the
        // name at index 4.
        bool pad = control.StartsWith("pad", StringComparison.Ordinal);
        void Hold(InputState i, bool down)
        {
            if (pad) i.SetPadButton(Enum.Parse<PadButton>(control[4..]), down);
            else i.SetKey(Enum.Parse<Key>(control[4..]), down);
        }
        // The control goes down while "walk" is active and stays down through the Escape tap and
        // the 60 frames after it. Neither the switch of maps nor the repeat may count it as a
        // press.
        host.StepWith(i => Hold(i, true));
        host.Step();
        host.Tap(Key.Escape);
        host.Step(60); // past the repeat's delay
        Assert.Equal("A", host.Ui().Selection.Selected?.Name);
        Assert.Empty(panel.Calls);

        // Letting go and pressing again makes a fresh press, which must now work as usual.
        host.StepWith(i => Hold(i, false));
        host.StepWith(i => Hold(i, true));
        Assert.Equal(selectedAfter, host.Ui().Selection.Selected?.Name);
        Assert.Equal(pressedAfter, string.Join(", ", panel.Calls));
    }

    [Fact]
    public void AHeldDirectionRepeatsAfterADelayAndStopsWhenLetGo()
    {
        // Eight buttons in one column, 80 apart and 40 high, run from y 300 down to -260, so each
        // step down has one clear target.
        var buttons = Enumerable.Range(0, 8).Select(i => Button("R" + i, 0, 300 - i * 80, h: 40)).ToArray();
        using var host = Run(Canvas(children: buttons));
        host.Ui().Selection.Select(host.Get("Canvas/R0"));
        string Selected() => host.Ui().Selection.Selected!.Name;

        // The first frame of the press moves at once, from R0 to R1, before any delay counts.
        host.StepWith(i => i.SetPadButton(PadButton.DpadDown, true), delta: 0.1f);
        Assert.Equal("R1", Selected());
        host.Step(3, 0.1f); // 0.3 s held: not yet
        Assert.Equal("R1", Selected());
        host.Step(2, 0.1f);
        Assert.Equal("R2", Selected());
        // Four frames of 0.1 s bring two moves, not four: one frame falls short of the 0.11 s
        // interval, and two frames cover it.
        host.Step(4, 0.1f); // then every 0.11 s
        Assert.Equal("R4", Selected());
        host.StepWith(i => i.SetPadButton(PadButton.DpadDown, false), delta: 0.1f);
        host.Step(10, 0.1f);
        Assert.Equal("R4", Selected());
    }

    [Fact]
    public void WhileAFieldHasTheKeyboardTheArrowsLeaveItOrMoveItsCaretAndEnterSubmitsIt()
    {
        var input = new UiTextInput();
        var panel = new Panel();
        using var host = Run(Obj("Manager", panel), Canvas(children: new[]
        {
            Obj("Code", At(0, 50, 300, 40), new UiImage(), input).With(Obj("Text", new UiRect().Stretch(), new UiText { FontSize = 20 })),
            Button("Try", 0, -50),
        }));
        input.OnSubmit.Add(new OperationBinding(host.Get("Manager"), "Code", ""));
        host.Get("Canvas/Try").GetComponent<UiButton>()!.OnClick.Add(new OperationBinding(host.Get("Manager"), "Say", "try"));
        input.Focus();
        // Typed characters come in as text, apart from key presses. From "4 2" with the caret at
        // the end, Left and Backspace remove the space, then Home and Delete remove the 4, which
        // leaves "2".
        host.StepWith(i => i.AddText("4 2"));
        host.Tap(Key.Left);
        host.Tap(Key.Backspace);
        host.Tap(Key.Home);
        host.Tap(Key.Delete);
        Assert.Equal("2", input.Text);
        host.Tap(Key.Enter);
        Assert.Equal(new[] { "Code 2" }, panel.Calls); // the field's own submit, not a press of a button
        input.Focus();
        // Down has no use inside this field, so it leaves it for the button below.
        host.Tap(Key.Down);
        Assert.Equal("Try", host.Ui().Selection.Selected?.Name);
        host.Tap(Key.Backspace); // the editing keys answer only in a field
        Assert.Equal("2", input.Text);

        // A letter the player gave Confirm is typed into a field, and presses nothing.
        host.GetSystem<InputActions>().SetBindings(UiActions.Confirm, new[] { InputBinding.Parse("key:G") });
        host.Ui().Selection.Select(host.Get("Canvas/Code"));
        input.Focus();
        // The key and its letter arrive in the same frame, the one moment when G could both type
        // and confirm.
        host.StepWith(i => { i.SetKey(Key.G, true); i.AddText("g"); });
        host.StepWith(i => i.SetKey(Key.G, false));
        Assert.Equal("g2", input.Text); // at the caret, left at the start
        Assert.Equal(new[] { "Code 2" }, panel.Calls);
        // Outside the field the same key is Confirm again and presses Try.
        host.Tap(Key.Down);
        host.Tap(Key.G);
        Assert.Equal(new[] { "Code 2", "Say try" }, panel.Calls);
    }

    [Theory]
    [InlineData("Navigate", "button", "the UI reads \"Navigate\" as a value, not a button")]
    [InlineData("Confirm", "hold", "the UI reads \"Confirm\" as a button, not a hold")]
    public void AControlsFileGivingAUiActionTheWrongTypeSaysWhere(string name, string type, string problem)
    {
        var yaml = $"actions:\n  Jump:\n    type: button\n  {name}:\n    type: {type}\n";
        var ex = Assert.Throws<ContentException>(() => InputBindingsFile.ReadDefaults(yaml, "c.yaml"));
        Assert.Equal(5, ex.Line);
        Assert.Contains(problem, ex.Message);
    }
}
