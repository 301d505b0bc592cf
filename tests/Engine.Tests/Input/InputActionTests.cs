/*
 * Checks how input actions turn raw key, mouse, pad and stick state into phases and values, using
 * bindings written as YAML. Most tests build a running headless host with HostWith, fetch an
 * action by name from InputActions, observe it, and then feed device state frame by frame through
 * Press, Release, Tap or StepWith. Each of those helpers runs one frame, so the ThisFrame flags
 * can be read straight after the call. State that was fed stays set until it is fed again, so a
 * plain Step means the key is still held. The tests at the end read the shipped controls file
 * instead of the YAML held here.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Input;

public class InputActionTests
{
    /// <summary>
    /// The tests rely on details of this text: Use sets no holdTime, which makes it the zero-length
    /// hold, while Charge needs half a second. Move mixes keys with a stick whose dead zone is
    /// 0.25, and Jump and Use are each bound on two devices.
    /// </summary>
    private const string Controls = """
        actions:
          Move:
            type: value
            bindings: [ "keys:W/S/A/D", "stick:Left deadzone=0.25" ]
          Jump:
            type: button
            bindings: [ "key:Space", "pad:A" ]
          Use:
            type: hold
            bindings: [ "key:E", "mouse:Left" ]
          Charge:
            type: hold
            holdTime: 0.5
            bindings: [ "key:G" ]
        """;

    /// <summary>A host whose actions come from <paramref name="yaml"/>, running a scene of <paramref name="objects"/>.</summary>
    internal static GameHost HostWith(string yaml, params SceneObject[] objects)
    {
        // The actions are loaded before the scene starts, so that objects which bind to actions by
        // name find these ones. The scene factory hands back the very instances passed in, which
        // lets a test keep its references to them.
        var host = Create(out var scenes);
        host.GetSystem<InputActions>().LoadDefaultsFromText(yaml, "controls.yaml");
        scenes.Add("Fixture", () => objects);
        Assert.True(host.Start("Fixture"));
        return host;
    }

    /// <summary>
    /// Returns a live list: every later callback appends "Phase@Name" to it, so a test can read it
    /// again after more frames and see the order of the phases.
    /// </summary>
    private static List<string> Record(GameHost host, InputAction action)
    {
        var seen = new List<string>();
        host.Observe(action, c => seen.Add($"{c.Phase}@{c.Action.Name}"));
        return seen;
    }

    [Theory]
    // hold time 0: started on press, canceled on release, never performed
    [InlineData("Use", Key.E, 60, "Started,Canceled")]
    // hold time 0.5 s, released after 0.25 s: no performed
    [InlineData("Charge", Key.G, 15, "Started,Canceled")]
    // held 1 s: performed once when the half second has passed
    [InlineData("Charge", Key.G, 60, "Started,Performed,Canceled")]
    public void HoldReportsStartedOnPressCanceledOnReleaseAndPerformedAfterItsHoldTime(string name, Key key, int framesHeld, string expected)
    {
        using var host = HostWith(Controls);
        var action = host.GetSystem<InputActions>()[name];
        var seen = new List<InputPhase>();
        host.Observe(action, c => seen.Add(c.Phase));

        // The press runs a frame of its own, and Started must already have arrived when it
        // returns, without waiting for the hold time.
        host.Press(key);
        Assert.Equal(new[] { InputPhase.Started }, seen);
        Assert.True(action.IsPressed);
        // Press has already run one of the held frames, hence the minus one. With 15 frames the
        // release comes 15 frames after the press, 15/60 = 0.25 s, which is short of Charge's 0.5
        // s; with 60 it comes after a full second.
        host.Step(framesHeld - 1);
        host.Release(key);
        Assert.Equal(expected, string.Join(",", seen));
        Assert.False(action.IsPressed);
        // Canceled is reported to observers but does not stay as the action's phase: by the end of
        // the release frame it is back to Waiting.
        Assert.Equal(InputPhase.Waiting, action.Phase);
    }

    [Fact]
    public void HoldIsPerformedAtTheFrameItsHoldTimeIsReachedWithTheDurationHeld()
    {
        using var host = HostWith(Controls);
        var action = host.GetSystem<InputActions>()["Charge"];
        InputActionContext? performed = null;
        long frame = 0;
        // The frame number is taken inside the callback because the steps below run on past the
        // moment of performing.
        host.Observe(action, c => { if (c.Performed) { performed = c; frame = host.Time.FrameCount; } });
        host.Press(Key.G); // frame 1, at game time 0
        // Frame n starts at (n - 1)/60 s, so frame 31 starts at 30/60 = 0.5 s. Forty more frames
        // end at frame 41, which leaves room for a late Performed to show up as a wrong number
        // rather than as null.
        host.Step(40);
        Assert.NotNull(performed);
        // Frames start at 1/60 s steps: the first start at or past 0.5 s is frame 31.
        Assert.Equal(31, frame);
        // The upper bound allows one frame of overshoot: 0.5 + 1/60 is about 0.517, so performing
        // two frames late would fail.
        Assert.True(performed!.Value.Duration >= 0.5f && performed.Value.Duration < 0.52f);
        Assert.True(performed.Value.Pressed);
    }

    [Fact]
    public void ButtonIsStartedAndPerformedOnPressAndCanceledOnRelease()
    {
        using var host = HostWith(Controls);
        var jump = host.GetSystem<InputActions>()["Jump"];
        var seen = Record(host, jump);
        // A button has no hold to wait for, so both phases arrive in the frame of the press,
        // Started first.
        host.StepWith(i => i.SetPadButton(PadButton.A, true));
        Assert.Equal(new[] { "Started@Jump", "Performed@Jump" }, seen);
        Assert.True(jump.WasPressedThisFrame && jump.WasPerformedThisFrame);
        // Holding for three more frames must add no callbacks, and the pressed flag must have
        // dropped, since it belongs to the frame of the press alone.
        host.Step(3);
        Assert.Equal(2, seen.Count);
        Assert.False(jump.WasPressedThisFrame);
        host.StepWith(i => i.SetPadButton(PadButton.A, false));
        Assert.Equal("Canceled@Jump", seen[2]);
        Assert.True(jump.WasReleasedThisFrame);
    }

    [Fact]
    public void KeyPressedAndReleasedBetweenTwoFramesStillRunsEveryPhase()
    {
        using var host = HostWith(Controls);
        var seen = Record(host, host.GetSystem<InputActions>()["Jump"]);
        // Both edges are fed in one poll, so the key is already up when the actions are worked
        // out. The phases can come only from the remembered edges, not from the key's state.
        host.Tap(Key.Space);
        Assert.Equal(new[] { "Started@Jump", "Performed@Jump", "Canceled@Jump" }, seen);
    }

    [Fact]
    public void SecondBindingHeldDoesNotRestartAnActionAlreadyHeld()
    {
        using var host = HostWith(Controls);
        var seen = Record(host, host.GetSystem<InputActions>()["Use"]);
        host.Press(Key.E);
        // Use is held while at least one of its bindings is down. The second binding going down
        // adds no Started, and letting go of the first adds no Canceled.
        host.StepWith(i => i.SetMouseButton(MouseButton.Left, true));
        host.Release(Key.E);
        Assert.Equal(new[] { "Started@Use" }, seen); // the mouse button still holds it
        host.StepWith(i => i.SetMouseButton(MouseButton.Left, false));
        Assert.Equal(new[] { "Started@Use", "Canceled@Use" }, seen);
    }

    /// <summary>
    /// Opposite keys cancel before the length is normalised: W+S+A leaves (-1, 0) at full length.
    /// Two keys at right angles give 1/√2, about 0.7071, on each axis, so a diagonal is no faster
    /// than a straight line.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.S, Key.A }, -1f, 0f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void KeyDirectionGivesTheDirectionOfTheKeysHeld(Key[] held, float x, float y)
    {
        using var host = HostWith(Controls);
        var move = host.GetSystem<InputActions>()["Move"];
        host.StepWith(i => { foreach (var k in held) i.SetKey(k, true); });
        Assert.Equal(x, move.Value.X, 5);
        Assert.Equal(y, move.Value.Y, 5);
    }

    [Fact]
    public void ValueIsPerformedOnEveryChangeAndCanceledWithZeroWhenReleased()
    {
        using var host = HostWith(Controls);
        var move = host.GetSystem<InputActions>()["Move"];
        var seen = new List<(InputPhase, Vector2)>();
        host.Observe(move, c => seen.Add((c.Phase, c.Value)));

        host.Press(Key.W);
        // A value action reports changes, not frames, so five frames with the same direction must
        // add nothing to the list.
        host.Step(5); // unchanged: nothing more
        host.Press(Key.D);
        // D is still down, so this is a change of value from the diagonal to (1, 0) and not an
        // end. Canceled comes only with the last key up, and carries zero.
        host.Release(Key.W);
        host.Release(Key.D);

        var d = Vector2.Normalize(new Vector2(1, 1));
        Assert.Equal(new[]
        {
            (InputPhase.Started, new Vector2(0, 1)),
            (InputPhase.Performed, new Vector2(0, 1)),
            (InputPhase.Performed, d),
            (InputPhase.Performed, new Vector2(1, 0)),
            (InputPhase.Canceled, Vector2.Zero),
        }, seen);
    }

    [Theory]
    [InlineData(0.2f, 0f)]       // inside the binding's own dead zone (0.25)
    [InlineData(0.625f, 0.5f)]   // rescaled: (0.625 - 0.25) / 0.75
    [InlineData(1f, 1f)]
    public void StickBindingUsesItsOwnDeadZone(float pushed, float expected)
    {
        using var host = HostWith(Controls);
        var move = host.GetSystem<InputActions>()["Move"];
        // The stick value is rescaled so that it starts from zero at the edge of the dead zone:
        // 0.2 is below 0.25 and gives 0, and a full push gives (1 - 0.25)/0.75 = 1.
        host.StepWith(i => i.SetStick(PadStick.Left, new Vector2(0, pushed)));
        Assert.Equal(expected, move.Value.Y, 4);
    }

    [Fact]
    public void StrongestBindingWins()
    {
        using var host = HostWith(Controls);
        var move = host.GetSystem<InputActions>()["Move"];
        // The key's direction has length 1, while the stick gives (0.5 - 0.25)/0.75, about 0.33,
        // so the key wins. The result is the key's value alone, not a sum of the two.
        host.StepWith(i => { i.SetKey(Key.D, true); i.SetStick(PadStick.Left, new Vector2(0, -0.5f)); });
        Assert.Equal(new Vector2(1, 0), move.Value);
        host.StepWith(i => i.SetKey(Key.D, false));
        // The stick was never let go, so it takes over as soon as the stronger key is up.
        Assert.True(move.Value.Y < 0 && move.Value.X == 0);
    }

    [Fact]
    public void SuspendedKeyboardCancelsKeyActionsButNotOtherDevices()
    {
        using var host = HostWith(Controls);
        var actions = host.GetSystem<InputActions>();
        var use = Record(host, actions["Use"]);
        var jump = Record(host, actions["Jump"]);
        host.StepWith(i => { i.SetKey(Key.E, true); i.SetPadButton(PadButton.A, true); });
        // Both devices stay held over the switch. In the next frame Use is canceled although E is
        // still down, while Jump, held by the pad, reports nothing new.
        actions.KeyboardSuspended = true;
        host.Step();
        Assert.Equal(new[] { "Started@Use", "Canceled@Use" }, use);
        Assert.Equal(new[] { "Started@Jump", "Performed@Jump" }, jump);
        host.Tap(Key.Space);
        Assert.Equal(2, jump.Count);
    }

    [Fact]
    public void SwitchingAnActionOffWhileHeldReportsCanceledOnce()
    {
        using var host = HostWith(Controls);
        var use = host.GetSystem<InputActions>()["Use"];
        var seen = Record(host, use);
        host.Press(Key.E);
        use.Enabled = false;
        // Two frames, to show that Canceled is not repeated while the action stays off with its
        // key down.
        host.Step(2);
        Assert.Equal(new[] { "Started@Use", "Canceled@Use" }, seen);
        use.Enabled = true;
        host.Step(); // still held: it starts again
        Assert.Equal("Started@Use", seen[^1]);
    }

    [Fact]
    public void UnknownActionNameFailsLoudly()
    {
        using var host = HostWith(Controls);
        // The indexer throws for an unknown name, with a message that contains a real action name,
        // whereas Find returns null for callers that can do without the action.
        var ex = Assert.Throws<KeyNotFoundException>(() => host.GetSystem<InputActions>()["Jmup"]);
        Assert.Contains("Jump", ex.Message);
        Assert.Null(host.GetSystem<InputActions>().Find("Jmup"));
    }

    [Fact]
    public void ShippedControlsHoldEveryActionTheGameUses()
    {
        var root = InputActions.FindContentRoot(null);
        Assert.NotNull(root);
        var path = Path.Combine(root!, InputActions.DefaultFileName);
        // ToDictionary throws on a repeated key, so two shipped actions with the same name fail
        // here.
        var actions = InputBindingsFile.ReadDefaults(File.ReadAllText(path), path).ToDictionary(a => a.Name);
        // Maps each shipped action to its type and the text shown for its bindings, joined with "
        // / " in a fixed order. Adding, renaming or rebinding an action in the shipped file needs
        // the same change here.
        var expected = new Dictionary<string, (InputActionType, string)>
        {
            ["Move"] = (InputActionType.Value, "WASD / Arrows / Left Stick"),
            ["Look"] = (InputActionType.Value, "Right Stick"),
            ["Mouse Look"] = (InputActionType.Value, "Mouse"),
            ["Jump"] = (InputActionType.Button, "Space / A"),
            ["Crouch"] = (InputActionType.Button, "C / Left Ctrl / B"),
            ["Sprint"] = (InputActionType.Button, "Left Shift / L3"),
            ["Use"] = (InputActionType.Hold, "E / Left Mouse / X"),
            ["Torch"] = (InputActionType.Button, "F / Y"),
            ["Board"] = (InputActionType.Button, "T / RB"),
            ["Drive"] = (InputActionType.Button, "R / X"),
            ["Fire"] = (InputActionType.Button, "Left Mouse / RT"),
            ["Upgrades"] = (InputActionType.Button, "U / LB"),
            ["Pause"] = (InputActionType.Button, "Esc / Menu / Start"),
            ["Navigate"] = (InputActionType.Value, "Arrows / D-pad / Left Stick"),
            ["Confirm"] = (InputActionType.Button, "Enter / Keypad Enter / Space / A"),
            ["Menu Back"] = (InputActionType.Button, "B"),
            ["Next Field"] = (InputActionType.Button, "Tab"),
            ["Previous Field"] = (InputActionType.Button, "Left Shift+Tab"),
            ["Erase Back"] = (InputActionType.Button, "Backspace"),
            ["Erase Forward"] = (InputActionType.Button, "Delete"),
            ["Caret Left"] = (InputActionType.Button, "Left"),
            ["Caret Right"] = (InputActionType.Button, "Right"),
            ["Caret Start"] = (InputActionType.Button, "Home"),
            ["Caret End"] = (InputActionType.Button, "End"),
            ["Select All"] = (InputActionType.Button, "Left Ctrl+A"),
            ["Enter Text"] = (InputActionType.Button, "Enter / Keypad Enter"),
            ["Inventory"] = (InputActionType.Button, "I / Back"),
            ["Log"] = (InputActionType.Button, "L / R3"),
            ["FreeCursor"] = (InputActionType.Button, "Right Mouse"),
            ["DevOverlay"] = (InputActionType.Button, "F3"),
            ["Fullscreen"] = (InputActionType.Button, "F11 / Left Alt+Enter"),
            ["Screenshot"] = (InputActionType.Button, "F12"),
            ["Fear Pulse"] = (InputActionType.Button, "4"),
            ["Fear Stop"] = (InputActionType.Button, "5"),
        };
        // Both name lists are sorted, so the order in the file does not matter, but a missing
        // action and an extra one both fail.
        Assert.Equal(expected.Keys.OrderBy(k => k), actions.Keys.OrderBy(k => k));
        foreach (var (name, (type, shown)) in expected)
        {
            Assert.Equal(type, actions[name].Type);
            Assert.Equal(shown, actions[name].DisplayText);
        }
    }

    [Fact]
    public void HostLoadsTheShippedControlsOnItsOwn()
    {
        using var host = WithScene(() => new[] { Obj("Empty") });
        var actions = host.GetSystem<InputActions>();
        Assert.NotNull(actions.Find("Use"));
        // Compares just the end of the path, since the folder in front of it depends on where the
        // tests run.
        Assert.EndsWith(InputActions.DefaultFileName, actions.DefaultsFile);
    }
}
