/*
 * Plays short replay texts against a headless host and checks what reached the input, the scene's
 * behaviours, the log and the disk. Run builds the host with a fixed scene and a ReplayPlayer,
 * starts it and hands it back before the first step, so each test decides how many frames to play
 * and disposes the host itself. InputProbe records the input frame by frame and doubles as the
 * target of call lines, while two FakeButtons, one under an inactive panel, count clicks. Problems
 * during play are expected in the log, not as exceptions.
 */
using System.Numerics;
using System.Text.Json;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Storage;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Tests.Hosting;

/// <summary>Writes down, every frame, the input it sees, as the game's own behaviours would read it.</summary>
public sealed class InputProbe : Behaviour
{
    /// <summary>
    /// One entry per frame, added even when no input was seen, so its length is also the number of
    /// frames the probe ran.
    /// </summary>
    public List<string> Seen = new();

    protected internal override void OnFrame()
    {
        var i = Host!.Input;
        var parts = new List<string>();
        // In the notes a trailing v means pressed this frame, the bare name held, and ^ released.
        // A key's first frame therefore gives both, as in "Wv W".
        foreach (var k in new[] { Key.W, Key.Space })
        {
            if (i.KeyPressed(k)) parts.Add($"{k}v");
            if (i.KeyHeld(k)) parts.Add($"{k}");
            if (i.KeyReleased(k)) parts.Add($"{k}^");
        }
        if (i.MousePressed(MouseButton.Left)) parts.Add("LMBv");
        if (i.MouseDelta != Vector2.Zero) parts.Add($"d{i.MouseDelta.X},{i.MouseDelta.Y}");
        if (i.TypedText.Length > 0) parts.Add($"'{i.TypedText}'");
        // Notes the first touch alone, and its x without its y, which is enough for the one finger
        // the replay uses.
        if (i.TouchCount > 0) parts.Add($"t{i.Touches[0].Id}:{i.Touches[0].Phase}@{i.Touches[0].Position.X}");
        if (i.PadPressed(PadButton.A)) parts.Add("PadAv");
        // Written whenever the stick is off centre, so a stick left tilted shows up in every later
        // frame.
        if (i.GetRawStick(PadStick.Left) != Vector2.Zero) parts.Add($"stick{i.GetRawStick(PadStick.Left).Y}");
        Seen.Add($"{Host.Time.FrameCount}:{string.Join(' ', parts)}");
    }

    public int Pings;
    /// <summary>
    /// Holds the last number given to SetCount; the dump test also reads it back from the JSON
    /// under InputProbe.
    /// </summary>
    public int Count;
    public void Ping() => Pings++;
    public void SetCount(int n) => Count = n;
    /// <summary>
    /// Lets a test check that an exception inside a called operation ends up in the log and does
    /// not stop the run.
    /// </summary>
    public void Explode() => throw new InvalidOperationException("boom");
}

/// <summary>A stand-in for a UI button: counts the clicks it gets.</summary>
public sealed class FakeButton : Behaviour, IUiClickTarget
{
    public int Clicks;
    public void Click() => Clicks++;
}

public class ReplayPlayerTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // Frames of 0.1 s: frame n starts at (n - 1) / 10 s, so an event at 0.2 s lands in frame 3.
    private static GameHost Run(string replay, out InputProbe probe, out FakeButton button, out FakeButton hidden)
    {
        // Made outside the scene's lambda so that the test holds the same instances the scene
        // uses.
        var p = new InputProbe();
        var b = new FakeButton();
        var h = new FakeButton();
        // The step is 0.1 s and the screen 32 by 24; the expected frame numbers and the flipped y
        // positions below depend on these values.
        var host = new GameHost(new HeadlessBackend(0.1f, 32, 24), new HostOptions
        {
            Seed = 1, Clock = new ManualWallClock(), LogToStandardError = false, UseFiles = false,
        });
        var scenes = new CodeSceneSource().Add("Fixture", () =>
        {
            var canvas = TestHost.Obj("Canvas").With(TestHost.Obj("Main Menu").With(TestHost.Obj("Play Button", b)));
            var hiddenPanel = TestHost.Obj("Hidden").With(TestHost.Obj("Button", h));
            // The panel is switched off and not the button itself, so a click there is refused
            // because of its parent.
            hiddenPanel.SetActive(false);
            return new[] { TestHost.Obj("Player", p), canvas, hiddenPanel };
        });
        host.Scenes.AddSource(scenes);
        // Parsing happens here, so a malformed line throws before the scene starts. The name given
        // is the one log messages begin with, followed by the line within the replay text.
        host.AddSystem(new ReplayPlayer(ReplayScript.Parse("test.replay", replay)));
        Assert.True(host.Start("Fixture"));
        probe = p; button = b; hidden = h;
        return host;
    }

    [Fact]
    public void InputArrivesInTheFrameItsTimeFallsIn()
    {
        using var host = Run("""
            0   press Space
            0.2 key W down
            0.4 key W up
            0.1 mouse-move 3 -4
            0.1 mouse-move 1 1
            0.3 type hi there
            0.3 mouse left down
            0.5 touch 7 down 12 0
            0.6 touch 7 move 15 0
            0.7 touch 7 up 15 0
            0.5 pad a down
            0.6 pad-stick left 0 0.5
            """, out var probe, out _, out _);
        host.Step(9);
        // The two moves at 0.1 s add up to (4, -3) within frame 2 before y is flipped. Lines need
        // not be in time order: the pad press at 0.5 s is written after the touch at 0.7 s and
        // still lands in frame 6. The stick gets no second event, so it keeps 0.5 to the end.
        Assert.Equal(new[]
        {
            "1:Spacev Space",
            "2:Space^ d4,3", // y down on the screen is y up in the engine
            "3:Wv W",
            "4:W LMBv 'hi there'",
            "5:W^",
            "6:t7:Began@12 PadAv",
            "7:t7:Moved@15 stick0.5",
            "8:t7:Ended@15 stick0.5",
            "9:stick0.5",
        }, probe.Seen);
    }

    [Fact]
    public void ClicksReachTheControlAndProblemsAreLogged()
    {
        using var host = Run("""
            0.1 click Canvas/Main Menu/Play Button
            0.1 click Canvas/Main Menu/Play Button
            0.2 click Hidden/Button
            0.2 click Canvas/Nope
            0.3 click Player
            """, out _, out var button, out var hidden);
        host.Step(4);
        // Both clicks fall in frame 2 and both count; clicks in the same frame are not merged.
        Assert.Equal(2, button.Clicks);
        Assert.Equal(0, hidden.Clicks);
        // A target that exists but is inactive gives a warning, whereas a missing object or one
        // without a control is an error.
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.StartsWith("test.replay:3: click: \"Hidden/Button\" is not active"));
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.StartsWith("test.replay:4: click: there is no object \"Canvas/Nope\""));
        // Player exists and is active, but its InputProbe is no IUiClickTarget.
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.StartsWith("test.replay:5: click: \"Player\" has no enabled control"));
    }

    [Fact]
    public void CallsRunOperationsByNameAndFailuresAreLoggedNotThrown()
    {
        using var host = Run("""
            0.1 call Player Ping
            0.1 call Player SetCount 42
            0.2 call Player NoSuchThing
            0.2 call Ghost Ping
            0.3 call Player Explode
            0.3 call Player SetCount many
            0.4 call Player Ping
            """, out var probe, out _, out _);
        host.Step(5);
        // The first and last lines are the two pings, so the failures between them did not stop
        // the replay.
        Assert.Equal(2, probe.Pings);
        // The later "SetCount many" leaves the 42 in place, as a call whose argument does not fit
        // is not made.
        Assert.Equal(42, probe.Count);
        var errors = host.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // Assert.Collection wants exactly these four errors in this order, so an extra error from
        // one of the good calls would fail too.
        Assert.Collection(errors,
            e => Assert.StartsWith("test.replay:3: call: no behaviour on \"Player\" has an operation \"NoSuchThing\"", e),
            e => Assert.StartsWith("test.replay:4: call: there is no object \"Ghost\"", e),
            e => Assert.Contains("boom", e),
            e => Assert.StartsWith("test.replay:6: call SetCount on \"Player\": the argument \"many\" does not fit", e));
    }

    [Fact]
    public void QuitStopsTheRunAfterItsFrame()
    {
        using var host = Run("0.3 quit\n", out var probe, out _, out _);
        // Far more steps are asked for than needed: 0.3 s falls in frame 4, and the remaining
        // steps must not run.
        host.Step(50);
        Assert.True(host.QuitRequested);
        Assert.Equal(4, host.Time.FrameCount);
        Assert.Equal(4, probe.Seen.Count); // the frame of the quit still runs in full
    }

    [Theory]
    [InlineData("0 mouse-at 5 4", 5f, 20f)]    // near the top of the 32x24 screen
    [InlineData("0 mouse-at 5 20", 5f, 4f)]    // near the bottom
    [InlineData("0 touch 1 down 12 0", 12f, 24f)]
    public void ScreenPositionsInAReplayCountFromTheTopLeftAsAScreenshotDoes(string line, float x, float y)
    {
        using var host = Run(line + "\n", out _, out _, out _);
        host.Step();
        var at = line.Contains("touch") ? host.Input.Touches[0].Position : host.Input.MousePosition;
        // The engine counts y from the bottom, so a replay's y becomes 24 - y: 4 gives 20, 20
        // gives 4 and 0 gives 24. The x stays as written.
        Assert.Equal(new Vector2(x, y), at);
    }

    [Theory]
    // Once run with 0, silently.
    [InlineData("0.1 call Player SetCount", "\"SetCount\" needs an argument (a whole number), but none is given")]
    // Once dropped without a word.
    [InlineData("0.1 call Player Ping 3", "\"Ping\" takes no argument, but one is given")]
    [InlineData("0.1 call Player SetCount lots", "the argument \"lots\" does not fit")]
    public void ACallWithTheWrongArgumentsIsAnErrorAtItsLineAndIsNotMade(string line, string problem)
    {
        using var host = Run(line + "\n0.2 call Player SetCount 4\n", out var probe, out _, out _);
        // Two steps play the line at 0.1 s but not the one at 0.2 s, so Count is still 0 unless
        // the bad call was made after all.
        host.Step(2);
        Assert.Equal(0, probe.Count);
        Assert.Equal(0, probe.Pings);
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.StartsWith("test.replay:1: ") && e.Text.Contains(problem));
        host.Step(2);
        Assert.Equal(4, probe.Count); // the good call after it still runs
        // The good call adds nothing to the tally.
        Assert.Equal(1, host.GetSystem<ReplayPlayer>().CallFailures);
    }

    [Fact]
    public void DumpsAreTakenAtTheEndOfTheirFrameAndHeadlessScreenshotsRefused()
    {
        var dump = temp["out/state.json"];
        var shot = temp["shots/frame.png"];
        var bad = temp.Path; // a folder: cannot be written as a file
        using var host = Run($"""
            0.2 call Player SetCount 7
            0.2 dump {dump}
            0.2 screenshot {shot}
            0.3 dump {bad}
            """, out _, out _, out _);
        host.Step(5);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        // 0.2 s falls in frame 3.
        Assert.Equal(3, doc.RootElement.GetProperty("frame").GetInt32());
        var player = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Player");
        // A 7 here shows that the dump saw the state after the call made in the same frame.
        Assert.Equal(7, player.GetProperty("components").GetProperty("InputProbe").GetProperty("Count").GetInt32());

        // A headless run draws nothing: no black picture, a word instead.
        Assert.False(File.Exists(shot));
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.StartsWith("test.replay:3: cannot write the screenshot") && e.Text.Contains("a headless run draws nothing"));

        var player2 = host.GetSystem<ReplayPlayer>();
        // The refused screenshot and the dump onto a folder count; the dump that worked does not.
        Assert.Equal(2, player2.OutputFailures);
        // Failed outputs do not keep the player from reaching its end.
        Assert.True(player2.Finished);
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.StartsWith("test.replay:4: cannot write"));
    }
}
