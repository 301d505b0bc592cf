/*
 * Checks the text form of input bindings, the controls file a game ships with, and the file that
 * stores a player's own controls. Bindings are parsed and written back, broken shipped files must
 * name the file and line, and damaged player files must be set aside while the defaults stay in
 * force. Tests that need files write them below a temporary folder and reach the stored controls
 * through Data. The last class goes from a pressed control to a new binding, as a rebinding screen
 * would.
 */
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Input;

/// <summary>
/// xUnit makes a new instance for each test case, so every case has its own folder name, and
/// Dispose removes the folder afterwards.
/// </summary>
public class BindingFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ironwake-bindings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private DataDirectory Data => DataDirectory.Open(dir);

    /// <summary>
    /// Jump has two bindings, so a test can change one and see the other stay. Torch is there to be
    /// left alone or changed on its own.
    /// </summary>
    private const string Controls = """
        actions:
          Jump:
            type: button
            bindings: [ "key:Space", "pad:A" ]
          Torch:
            type: button
            bindings: [ "key:F" ]
        """;

    /// <summary>
    /// The columns are the text given, the text written back and the name shown to the player.
    /// Names are read in any case and short forms become full ones, so "key:1" is written as
    /// "key:Digit1" and shown as "1". Four-way bindings are written up/down/left/right but shown
    /// up, left, down, right: Y/A/X/B appears as Y/X/A/B, just as W/S/A/D appears as WASD.
    /// </summary>
    [Theory]
    [InlineData("key:Space", "key:Space", "Space")]
    [InlineData("KEY:return", "key:Enter", "Enter")]
    [InlineData("key:1", "key:Digit1", "1")]
    [InlineData("key:ctrl", "key:LeftControl", "Left Ctrl")]
    [InlineData("mouse:left", "mouse:Left", "Left Mouse")]
    [InlineData("mouse:Delta scale=0.1", "mouse:Delta scale=0.1", "Mouse")]
    [InlineData("mouse:Scroll", "mouse:Scroll", "Wheel")]
    [InlineData("pad:RightTrigger", "pad:RightTrigger", "RT")]
    [InlineData("stick:Right deadzone=0.2", "stick:Right deadzone=0.2", "Right Stick")]
    [InlineData("keys:W/S/A/D", "keys:W/S/A/D", "WASD")]
    [InlineData("keys:Up/Down/Left/Right normalize=false", "keys:Up/Down/Left/Right normalize=false", "Arrows")]
    [InlineData("key:Enter with=alt", "key:Enter with=LeftAlt", "Left Alt+Enter")]
    [InlineData("pads:dpadup/dpaddown/dpadleft/dpadright", "pads:DpadUp/DpadDown/DpadLeft/DpadRight", "D-pad")]
    [InlineData("pads:Y/A/X/B normalize=false", "pads:Y/A/X/B normalize=false", "Y/X/A/B")]
    public void BindingTextReadsBackAsWritten(string text, string canonical, string shown)
    {
        var b = InputBinding.Parse(text);
        Assert.Equal(canonical, b.ToString());
        Assert.Equal(shown, b.DisplayName);
        // The written form must parse to an equal binding, or controls would change each time they
        // were saved and loaded.
        Assert.Equal(b, InputBinding.Parse(b.ToString()));
    }

    /// <summary>
    /// The second column is a part of the message that must appear. The cases "key:42" and "3"
    /// matter because Enum.TryParse accepts numbers as enum values, so a plain parse would let them
    /// through. An option with a value out of range, such as deadzone=1.5, is reported like an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("Space", "device:control")]
    [InlineData("key:", "device:control")]
    [InlineData("key:Spcae", "\"Spcae\" is not a key name")]
    [InlineData("key:None", "is not a key name")]
    [InlineData("key:42", "is not a key name")]
    [InlineData("mouse:Back", "not a mouse control")]
    [InlineData("pad:Z", "not a pad button")]
    [InlineData("stick:Middle", "not a stick")]
    [InlineData("keys:W/S/A", "four keys")]
    [InlineData("pads:DpadUp/DpadDown", "four pad buttons")]
    [InlineData("pads:Up/Down/Left/Right", "\"Up\" is not a pad button")]
    [InlineData("pads:A/B/X/3", "\"3\" is not a pad button")]
    [InlineData("joystick:A", "not a device")]
    [InlineData("stick:Left deadzone=1.5", "not an option")]
    [InlineData("key:E hold", "not an option")]
    public void BadBindingTextSaysWhatIsWrong(string text, string problem)
    {
        // Bad text gives false and an error to show; TryParse must not throw for it.
        Assert.False(InputBinding.TryParse(text, out _, out var error));
        Assert.Contains(problem, error);
    }

    [Theory]
    [InlineData("actions:\n  Jump:\n    type: jumpy\n    bindings: [ \"key:Space\" ]\n", 3, "\"jumpy\" is not an action type")]
    [InlineData("actions:\n  Jump:\n    type: button\n    bindings: [ \"key:Space\", \"key:Spcae\" ]\n", 4, "\"Spcae\" is not a key name")]
    [InlineData("actions:\n  Jump:\n    bindings: [ \"key:Space\" ]\n", 3, "has no type")]
    [InlineData("actions:\n  Jump:\n    type: button\n    holdTime: 1\n", 3, "only a hold action has a holdTime")]
    [InlineData("actions:\n  Use:\n    type: hold\n    holdTime: -1\n", 4, "holdTime should be a number")]
    [InlineData("actions:\n  Jump:\n    type: button\n    bindngs: [ \"key:Space\" ]\n", 4, "unknown key \"bindngs\"")]
    [InlineData("actions:\n  Jump:\n    type: button\n    maps: [ on-foot, on-foot ]\n", 4, "names the map \"on-foot\" twice")]
    [InlineData("actions:\n  Jump:\n    type: button\n    maps: { on-foot: 1 }\n", 4, "should be a list")]
    [InlineData("actions:\n  Jump:\n    type: button\n    bindings: [ \"key:Space\" \n", 5, "YAML syntax")]
    [InlineData("controls:\n  Jump: {}\n", 1, "unknown key \"controls\"")]
    [InlineData("actions:\n  Jump:\n    type: button\n    label: \"  \"\n", 4, "the label of \"Jump\" is empty")]
    [InlineData("actions:\n  Jump:\n    type: button\n    bindings:\n      - { key: Space }\n", 5, "one line of text")]
    public void BrokenControlsFileNamesFileAndLine(string yaml, int line, string problem)
    {
        // The path is passed only as a name for the messages; the YAML itself comes from the
        // string.
        var ex = Assert.Throws<ContentException>(() => InputBindingsFile.ReadDefaults(yaml, "content/input.yaml"));
        Assert.Equal("content/input.yaml", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Problem);
        // The message opens with file and line, so a log line alone is enough to find the mistake.
        Assert.StartsWith($"content/input.yaml:{line}: ", ex.Message);
    }

    [Fact]
    public void DuplicateActionIsAnError()
    {
        var yaml = "actions:\n  Jump:\n    type: button\n  Jump:\n    type: hold\n";
        var ex = Assert.Throws<ContentException>(() => InputBindingsFile.ReadDefaults(yaml, "c.yaml"));
        Assert.Equal(4, ex.Line);
    }

    [Fact]
    public void BrokenShippedControlsAreLoggedNotThrownAndTheGameRunsWithOnlyTheUisActions()
    {
        // This test needs a real folder, because the host reads input.yaml from its content root
        // by itself.
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "input.yaml"), "actions:\n  Jump:\n    type: leap\n");
        var host = new global::Ironwake.Engine.Hosting.GameHost(new global::Ironwake.Engine.Hosting.HeadlessBackend(), new global::Ironwake.Engine.Hosting.HostOptions
        {
            ContentRoot = content, UseFiles = false, LogToStandardError = false, Clock = new Timing.ManualWallClock(),
        });
        var scenes = new CodeSceneSource().Add("S", () => new[] { new SceneObject("A") });
        host.Scenes.AddSource(scenes);
        Assert.True(host.Start("S"));
        host.Step(2);
        // The game's own actions are gone; the UI's stay, so the menus still answer.
        Assert.Equal(UiActions.Names, host.GetSystem<InputActions>().All.Select(a => a.Name));
        // The log has to carry the file and line, as it is the only place where the failure shows.
        Assert.True(host.Log.Contains("input.yaml:3:"));
        host.Dispose();
    }

    [Fact]
    public void ReboundControlsAreStoredAndRestoredByANewRun()
    {
        // The two hosts stand for two runs of the game. The first is disposed before the second
        // starts, so the file in the folder is the only thing they share.
        using (var host = InputActionTests.HostWith(Controls, Obj("A")))
        {
            var actions = host.GetSystem<InputActions>();
            actions.Rebind("Jump", 0, InputBinding.ForKey(Key.J));
            Assert.True(actions.SaveUserBindings(Data));
            var text = File.ReadAllText(Path.Combine(dir, InputActions.UserFileName));
            // Only slot 0 was changed, yet the action's whole list is stored, including the pad
            // binding that stayed the same.
            Assert.Contains("\"Jump\": [\"key:J\", \"pad:A\"]", text);
            Assert.DoesNotContain("Torch", text); // unchanged actions are not stored
            // A finished save must leave no temporary file beside the stored one.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }

        using (var host = InputActionTests.HostWith(Controls, Obj("A")))
        {
            var actions = host.GetSystem<InputActions>();
            Assert.True(actions.LoadUserBindings(Data));
            var jump = actions["Jump"];
            Assert.Equal(new[] { "key:J", "pad:A" }, jump.Bindings.Select(b => b.ToString()));
            Assert.Equal("J / A", jump.DisplayText);
            // The old key is tried first: Space must do nothing now that J has taken its slot.
            host.Tap(Key.Space);
            Assert.False(jump.WasPerformedThisFrame);
            host.Tap(Key.J);
            Assert.True(jump.WasPerformedThisFrame);

            actions.ResetToDefaults();
            Assert.True(jump.HasDefaultBindings);
            Assert.True(actions.SaveUserBindings(Data));
            // After a reset the save writes an empty map over the old file. If it skipped writing,
            // J would come back on the next run.
            Assert.Contains("bindings: {}", File.ReadAllText(Path.Combine(dir, InputActions.UserFileName)));
        }
    }

    [Fact]
    public void RebindingAHeldActionCancelsIt()
    {
        using var host = InputActionTests.HostWith(Controls, Obj("A"));
        var actions = host.GetSystem<InputActions>();
        var phases = new List<InputPhase>();
        // Observing has to begin before the press, or Started and Performed would be missed.
        host.Observe(actions["Jump"], c => phases.Add(c.Phase));
        host.Press(Key.Space);
        // Space is still held down here and is never released, so the Canceled phase can come only
        // from the change of bindings.
        actions.SetBindings("Jump", new[] { InputBinding.ForKey(Key.K) });
        host.Step();
        Assert.Equal(new[] { InputPhase.Started, InputPhase.Performed, InputPhase.Canceled }, phases);
    }

    /// <summary>
    /// Each text fails in its own way: an unknown key name, a list left open, an empty file,
    /// control characters, a map where a list belongs, or a tab used as indentation, which YAML
    /// forbids.
    /// </summary>
    [Theory]
    [InlineData("bindings:\n  Jump: [ \"key:Spcae\" ]\n")]
    [InlineData("bindings: [ oops\n")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("bindings:\n  Jump: { key: J }\n")]
    // A list left open before the next line once crashed every start.
    [InlineData("bindings:\n  Board: [ \"key:B\"\n  Jump: [ \"key:J\" ]\n")]
    [InlineData("bindings:\n  Jump: [ \"key:J\"\n")]
    [InlineData("bindings:\n\tJump: [ \"key:J\" ]\n")]
    public void DamagedStoredControlsAreSetAsideAndTheDefaultsKept(string damaged)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, InputActions.UserFileName);
        File.WriteAllText(path, damaged);
        using var host = InputActionTests.HostWith(Controls, Obj("A"));
        var actions = host.GetSystem<InputActions>();

        // False tells the caller that nothing was taken from the file.
        Assert.False(actions.LoadUserBindings(Data));

        Assert.True(actions["Jump"].HasDefaultBindings);
        // The damaged file no longer has the name the game loads from, so the next start does not
        // meet it again.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir, InputActions.UserFileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside)); // nothing the player had is lost
        Assert.Contains(host.Log.Recent, e => e.Level == Diagnostics.LogLevel.Warning && e.Text.Contains("damaged"));
    }

    [Fact]
    public void StoredControlsOfAnActionTheGameNoLongerHasAreSkipped()
    {
        Directory.CreateDirectory(dir);
        // Dance comes first and is unknown, so the test also shows that the entry after it is
        // still read.
        File.WriteAllText(Path.Combine(dir, InputActions.UserFileName), "bindings:\n  Dance: [ \"key:D\" ]\n  Torch: [ \"key:L\" ]\n");
        using var host = InputActionTests.HostWith(Controls, Obj("A"));
        var actions = host.GetSystem<InputActions>();
        // An unknown action is not damage: loading succeeds, the log names Dance, and Torch moves
        // from F to L.
        Assert.True(actions.LoadUserBindings(Data));
        Assert.Equal("L", actions["Torch"].DisplayText);
        Assert.True(host.Log.Contains("Dance"));
    }

    [Fact]
    public void SavingToAnUnwritablePlaceReportsFailure()
    {
        // Tests may run as root, where permissions block nothing: a folder in the file's place always does.
        Directory.CreateDirectory(Path.Combine(dir, InputActions.UserFileName));
        using var host = InputActionTests.HostWith(Controls, Obj("A"));
        // The failure comes back as false with a line in the log, not as an exception, so the game
        // can go on.
        Assert.False(host.GetSystem<InputActions>().SaveUserBindings(Data));
        Assert.True(host.Log.Contains("could not be saved"));
        // Even when the save fails, no temporary file may stay behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}

/// <summary>
/// Goes through the steps of a rebinding screen: step the host, ask which control was pressed, and
/// hand the answer to Rebind.
/// </summary>
public class RebindScreenTests
{
    [Fact]
    public void TheNextControlPressedBecomesTheNewBinding()
    {
        using var host = InputActionTests.HostWith("actions:\n  Torch:\n    type: button\n    bindings: [ \"key:F\" ]\n", Obj("A"));
        var actions = host.GetSystem<InputActions>();
        InputBinding? caught = null;
        host.Step();
        // With nothing pressed in the step the answer is null, so a screen can ask again every
        // frame.
        Assert.Null(actions.DetectPressedControl());
        host.StepWith(i => i.SetPadButton(PadButton.Y, true));
        // Asked straight after the step in which the button went down, because the answer depends
        // on that frame's input.
        caught = actions.DetectPressedControl();
        Assert.Equal("pad:Y", caught?.ToString());
        // Torch has one binding at index 0, so index 1 is just past the end. Rebind adds the pad
        // button there and the key F stays.
        actions.Rebind("Torch", 1, caught!);
        Assert.Equal("F / Y", actions["Torch"].DisplayText);
    }
}
