using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// Real key and mouse events sent to the window with xdotool, and what the engine's input state
/// made of them, as the fixture's recorder wrote it down.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public InputTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    private string Send(params string[] args) => Xdotool.Send(display.Display, args);

    /// <summary>
    /// What the recorder must have written, in this order (other lines may come between):
    /// the frame number is left out.
    /// </summary>
    private static readonly string[] Expected =
    {
        // A tap shorter than a frame still goes down and up.
        "key down W", "key up W",
        // A held key stays down until it is let go.
        "key down A", "key up A",
        // Typing: the keys (shift and the characters they make are checked on their own).
        "key down H", "key down I", "key down Digit1",
        // The pointer from the bottom-left, y up: window pixel (100, 50) of a 640x360 window is (100, 310).
        "at 100,310 of 640x360",
        "mouse down Left at 100,310", "mouse up Left at 100,310",
        "mouse down Right at 100,310", "mouse up Right at 100,310",
        // The wheel turned away from the player.
        "scroll 1",
        // Locked: the cursor is held in the middle, and moving the mouse up by 20 is +20.
        "cursor locked True", "at 320,180 of 640x360", "real cursor locked True", "moved 10,20",
        // Losing focus frees the cursor and lets go of what was held; coming back locks it again.
        "key down D", "key up D", "real cursor locked False", "real cursor locked True",
        "key down Escape",
    };

    /// <summary>The frame of the first time the recorder wrote <paramref name="line"/>.</summary>
    private static string FrameOf(string[] record, string line) =>
        record.First(l => l.EndsWith(": " + line, StringComparison.Ordinal)).Split(':')[0];

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_still_clicks_once()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        if (Xdotool.Path == null) { output.WriteLine("Skipped: xdotool is not installed."); return; }

        using var run = IoRun.Start(display.Display, "input-recorder", IoOutputs.Record, null, "--seconds", RunSeconds);
        string window = Show(run);
        Send("mousemove", "--window", window, "200", "100");
        run.WaitForRecord("at 200,260 of 640x360");
        // xdotool's click sends the press and the release back to back, as a touchpad tap does.
        for (int i = 1; i <= 3; i++)
        {
            Send("click", "1");
            run.WaitForRecord("mouse up Left at 200,260", i);
        }
        Send("click", "3");
        run.WaitForRecord("mouse up Right at 200,260");
        // A held press is still one press.
        Send("mousedown", "1");
        run.WaitForRecord("mouse down Left at 200,260", 4);
        Send("mouseup", "1");
        run.WaitForRecord("mouse up Left at 200,260", 4);
        Send("key", "Escape");

        Assert.Equal(0, run.WaitForExit());
        var lines = run.Record.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();
        output.WriteLine(string.Join('\n', run.Record));
        Assert.Equal(4, lines.Count(l => l == "mouse down Left at 200,260"));
        Assert.Equal(4, lines.Count(l => l == "mouse up Left at 200,260"));
        Assert.Equal(1, lines.Count(l => l == "mouse down Right at 200,260"));
    }

    /// <summary>
    /// How long the recorder runs at most: Escape ends it long before, this only bounds a run
    /// whose Escape never arrived.
    /// </summary>
    private const string RunSeconds = "240";

    /// <summary>Waits for the recorder's window, gives it the focus and returns its id.</summary>
    private string Show(IoRun run)
    {
        Assert.True(run.WaitUntilReady(IoRun.Timeout), $"the window never showed:\n{run.Log}");
        string window = Send("search", "--sync", "--all", "--pid", run.ProcessId.ToString(), "--name", "Ironwake").Split('\n')[0];
        Send("windowfocus", "--sync", window);
        run.WaitForRecord(lines => lines.LastOrDefault(l => l.StartsWith("focused ", StringComparison.Ordinal)) == "focused True", "that the window has the focus");
        return window;
    }

    /// <summary>The total movement the recorder wrote after the line <paramref name="from"/> (and before <paramref name="until"/>, when given).</summary>
    private static float[] MovedBetween(IReadOnlyList<string> lines, string from, string? until = null)
    {
        int start = lines.ToList().IndexOf(from);
        if (start < 0) return new float[2];
        int end = until == null ? -1 : lines.ToList().IndexOf(until, start);
        return lines.Skip(start).Take((end < 0 ? lines.Count : end) - start).Where(l => l.StartsWith("moved ", StringComparison.Ordinal))
            .Select(l => l["moved ".Length..].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Aggregate(new float[2], (sum, v) => new[] { sum[0] + v[0], sum[1] + v[1] });
    }

    [Fact]
    public void Keys_and_the_mouse_sent_to_the_window_arrive_as_input()
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        if (Xdotool.Path == null) { output.WriteLine("Skipped: xdotool is not installed (apt-get install xdotool), so no events can be sent to the window."); return; }

        using var run = IoRun.Start(display.Display, "input-recorder", IoOutputs.Record, null, "--seconds", RunSeconds);
        string window = Show(run);
        string root = Send("search", "--maxdepth", "0", "--name", "").Split('\n')[0];

        // Each step waits until the window saw the last: a slow frame may take in several events at once.
        Send("key", "w");
        run.WaitForRecord("key up W");
        Send("keydown", "a");
        run.WaitForRecord("key down A");
        Send("keyup", "a");
        run.WaitForRecord("key up A");
        Send("type", "Hi!");
        run.WaitForRecord("key up Digit1");
        Send("mousemove", "--window", window, "100", "50");
        run.WaitForRecord("at 100,310 of 640x360");
        // Each button is held until the window has seen it down.
        Send("mousedown", "1");
        run.WaitForRecord("mouse down Left at 100,310");
        Send("mouseup", "1");
        run.WaitForRecord("mouse up Left at 100,310");
        Send("mousedown", "3");
        run.WaitForRecord("mouse down Right at 100,310");
        Send("mouseup", "3");
        run.WaitForRecord("mouse up Right at 100,310");
        Send("click", "4");
        run.WaitForRecord("scroll 1");

        Send("key", "l");
        run.WaitForRecord("real cursor locked True");
        // The window's own jump of the cursor to the middle is left out for two frames after it locks.
        run.WaitForFrames("real cursor locked True", 3);
        Send("mousemove_relative", "--", "10", "-20");
        run.WaitForRecord(lines => MovedBetween(lines, "real cursor locked True") is [>= 10f, >= 20f], "the whole movement while locked");

        Send("keydown", "d");
        run.WaitForRecord("key down D");
        Send("windowfocus", "--sync", root);
        run.WaitForRecord("real cursor locked False");
        // The key comes up while another window has the focus, with the pointer over that window.
        Send("mousemove", "1500", "900");
        Send("keyup", "d");
        Send("windowfocus", "--sync", window);
        run.WaitForRecord("real cursor locked True", 2);
        Send("key", "Escape");

        Assert.Equal(0, run.WaitForExit());
        var record = run.Record;
        output.WriteLine(string.Join('\n', record));
        var lines = record.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();
        int at = 0;
        foreach (var expected in Expected)
        {
            int found = lines.IndexOf(expected, at);
            Assert.True(found >= 0, $"\"{expected}\" did not follow \"{(at > 0 ? lines[at - 1] : "the start")}\" in what the input state saw");
            at = found + 1;
        }
        // D was let go when the focus went, not when the key came up a moment later.
        Assert.Equal(FrameOf(record, "key up D"), FrameOf(record, "real cursor locked False"));

        // The characters typed, in order, however the frames split them (the L that locks the cursor too).
        var typed = string.Concat(lines.TakeWhile(l => l != "cursor locked True").Where(l => l.StartsWith("typed ", StringComparison.Ordinal)).Select(l => l[7..^1]));
        Assert.Equal("waHi!l", typed);
        Assert.Contains("key down LeftShift", lines);

        // Nothing jumped: the window's first report of the cursor is not a movement, and neither is
        // the cursor being moved to the middle when it locks.
        int firstAt = lines.FindIndex(l => l.StartsWith("at ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines.Take(firstAt + 1), l => l.StartsWith("moved ", StringComparison.Ordinal));
        Assert.Equal(new[] { 10f, 20f }, MovedBetween(lines, "real cursor locked True", "key down D"));
    }
}
