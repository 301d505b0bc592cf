/*
 * Checks the text format of replays on its own, with no host and no frames. ParseLine has three
 * outcomes, and the first three theories take one each: an event without a problem, neither for a
 * blank or comment line, and a problem in words without an event. Describe turns an event into
 * text so that a row can state the whole meaning of a line. The remaining tests go through Parse
 * and Load, where a problem becomes a ContentException and events are put in order of time.
 */
using System.Globalization;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Tests.Hosting;

public class ReplayScriptTests
{
    /// <summary>One event in a short canonical form, so a table can say what each line means.</summary>
    private static string Describe(ReplayEvent e)
    {
        // The invariant culture keeps 1.5 from being printed as "1,5" on a machine set to a
        // decimal comma, which would break the table.
        string t = e.Time.ToString(CultureInfo.InvariantCulture);
        string v(System.Numerics.Vector2 p) => $"{p.X.ToString(CultureInfo.InvariantCulture)},{p.Y.ToString(CultureInfo.InvariantCulture)}";
        string du = e.Down ? "down" : "up";
        // The last arm serves the verbs that carry nothing but Text, such as type, click and dump;
        // quit carries none and comes out as "quit []". A call without an argument shows "-", so a
        // null argument differs from an empty one.
        return e.Verb switch
        {
            ReplayVerb.Key => $"{t} key {e.Key} {du}",
            ReplayVerb.Press => $"{t} press {e.Key}",
            ReplayVerb.MouseMove => $"{t} mouse-move {v(e.Value)}",
            ReplayVerb.Mouse => $"{t} mouse {e.MouseButton} {du}",
            ReplayVerb.MouseAt => $"{t} mouse-at {v(e.Value)}",
            ReplayVerb.Touch => $"{t} touch {e.TouchId} {e.TouchPhase} {v(e.Value)}",
            ReplayVerb.Pad => $"{t} pad {e.PadButton} {du}",
            ReplayVerb.PadStick => $"{t} pad-stick {e.Stick} {v(e.Value)}",
            ReplayVerb.Call => $"{t} call [{e.Text}] {e.Operation} [{e.Argument ?? "-"}]",
            _ => $"{t} {e.Verb.ToString().ToLowerInvariant()} [{e.Text}]",
        };
    }

    /// <summary>
    /// Verbs and names ignore case, and extra spaces between words are dropped, but the double
    /// space inside typed text stays. A # starts a comment after a space, not inside a word
    /// ("C#sharp") or quotes. A click path may hold spaces unquoted, since it runs to the end of
    /// the line; a call path needs quotes, because an operation follows it.
    /// </summary>
    [Theory]
    [InlineData("0 key W down", "0 key W down")]
    [InlineData("1.5 KEY leftshift UP", "1.5 key LeftShift up")]
    [InlineData("  2   press   space  ", "2 press Space")]
    [InlineData("0.25 press digit1", "0.25 press Digit1")]
    [InlineData("3 mouse-move -4.5 2", "3 mouse-move -4.5,2")]
    [InlineData("3 mouse right down", "3 mouse Right down")]
    [InlineData("3 mouse-at 640 360", "3 mouse-at 640,360")]
    [InlineData("4 touch 0 down 10 20", "4 touch 0 Began 10,20")]
    [InlineData("4 touch 2 move 11 21", "4 touch 2 Moved 11,21")]
    [InlineData("4 touch 2 up 11 21", "4 touch 2 Ended 11,21")]
    [InlineData("5 pad dpadup down", "5 pad DpadUp down")]
    [InlineData("5 pad-stick left 0 -1", "5 pad-stick Left 0,-1")]
    [InlineData("6 type hello  world", "6 type [hello  world]")]
    [InlineData("6 type \"# not a comment \\\" \"", "6 type [# not a comment \" ]")]
    [InlineData("6 type C#sharp # but this is", "6 type [C#sharp]")]
    [InlineData("7 click Canvas/Main Menu/Play Button", "7 click [Canvas/Main Menu/Play Button]")]
    [InlineData("8 call Player Ping", "8 call [Player] Ping [-]")]
    [InlineData("8 call \"Game Manager/Flow\" LoadScene Village", "8 call [Game Manager/Flow] LoadScene [Village]")]
    [InlineData("8 call Player Say \"two words\"", "8 call [Player] Say [two words]")]
    [InlineData("9 dump out/state one.json", "9 dump [out/state one.json]")]
    [InlineData("9 screenshot shot.png # after the door opens", "9 screenshot [shot.png]")]
    [InlineData("10 quit", "10 quit []")]
    [InlineData("1e1 quit", "10 quit []")]
    public void GoodLinesMeanWhatTheySay(string line, string expected)
    {
        var e = ReplayScript.ParseLine(line, 1, out var problem);
        Assert.Null(problem);
        Assert.NotNull(e);
        Assert.Equal(expected, Describe(e!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# a comment")]
    [InlineData("   # indented comment")]
    public void BlankAndCommentLinesHoldNoEvent(string line)
    {
        // A null event alone does not mean a bad line; a caller has to look at the problem to tell
        // a blank line from a broken one.
        Assert.Null(ReplayScript.ParseLine(line, 1, out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Each reason is a fragment of the message, so the wording around it may change. NaN and
    /// Infinity are refused although .NET can parse them as numbers, and "1,5" is no time on any
    /// machine. "Game Manager LoadScene Village" has one word too many for path, operation and
    /// argument, so its message points to the double quotes.
    /// </summary>
    [Theory]
    [InlineData("quit", "only one word")]
    [InlineData("soon quit", "\"soon\" is not a time")]
    [InlineData("NaN quit", "not a time")]
    [InlineData("-1 quit", "before the start")]
    [InlineData("1,5 quit", "not a time")]
    [InlineData("1 jump", "unknown verb \"jump\"")]
    [InlineData("1 key W", "expected TIME key NAME down|up")]
    [InlineData("1 key W sideways", "\"sideways\" is not down or up")]
    [InlineData("1 key Wubble down", "unknown key \"Wubble\"")]
    [InlineData("1 key 3 down", "unknown key \"3\"")]          // numbers are not names
    [InlineData("1 key None down", "unknown key \"None\"")]
    [InlineData("1 press", "expected TIME press NAME")]
    [InlineData("1 press A B", "expected TIME press NAME")]
    [InlineData("1 mouse-move 1", "expected TIME mouse-move DX DY")]
    [InlineData("1 mouse-move 1 x", "\"x\" is not a number")]
    [InlineData("1 mouse-move 1 Infinity", "is not a number")]
    [InlineData("1 mouse back down", "unknown mouse button \"back\"")]
    [InlineData("1 touch -1 down 0 0", "not a touch id")]
    [InlineData("1 touch 0 hover 0 0", "not down, move or up")]
    [InlineData("1 touch 0 down 0", "expected TIME touch")]
    [InlineData("1 pad Turbo down", "unknown pad button \"Turbo\"")]
    [InlineData("1 pad-stick middle 0 0", "unknown stick \"middle\"")]
    [InlineData("1 type", "expected TIME type TEXT")]
    [InlineData("1 click", "expected TIME click OBJECT-PATH")]
    [InlineData("1 click \"a b\" c", "quoted as a whole")]
    [InlineData("1 call Player", "expected TIME call OBJECT-PATH OPERATION [ARG]")]
    [InlineData("1 call Game Manager LoadScene Village", "double quotes")]
    [InlineData("1 dump", "expected TIME dump FILE")]
    [InlineData("1 quit now", "quit takes no arguments")]
    [InlineData("1 type \"unclosed", "not closed")]
    [InlineData("1 type \"a\"b", "followed by a space")]
    public void BadLinesSayWhatIsWrong(string line, string reason)
    {
        Assert.Null(ReplayScript.ParseLine(line, 1, out var problem));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Line numbers count from 1 and include comments and empty lines, with \r\n taken as one line
    /// end. The last row shows that a quit does not end the parse: the misspelt sixth line is still
    /// found after five good ones.
    /// </summary>
    [Theory]
    [InlineData("1 jump\n", 1)]
    [InlineData("# header\n\n0 key W down\n0.5 key W sideways\n1 quit\n", 4)]
    [InlineData("0 press E\r\n\r\n1 press\r\n", 3)]
    [InlineData("0 quit\n1 quit\n2 quit\n3 quit\n4 quit\n5 qiut", 6)]
    public void AMalformedLineStopsTheParseWithFileAndLine(string text, int line)
    {
        var ex = Assert.Throws<ContentException>(() => ReplayScript.Parse("runs/door.replay", text));
        Assert.Equal("runs/door.replay", ex.File);
        Assert.Equal(line, ex.Line);
        // The message itself opens with file and line, so it can be printed as it stands.
        Assert.StartsWith($"runs/door.replay:{line}: ", ex.Message);
    }

    [Fact]
    public void EventsAreOrderedByTimeAndKeepFileOrderWithinATime()
    {
        var script = ReplayScript.Parse("r", "2 press B\n1 press A\n2 press C\n0.5 type x\n2 quit\n");
        Assert.Equal(new[] { 4, 2, 1, 3, 5 }, script.Events.Select(e => e.Line));
    }

    [Fact]
    public void AMissingFileIsReportedByName()
    {
        var ex = Assert.Throws<ContentException>(() => ReplayScript.Load("/no/such/dir/x.replay"));
        // No line was reached, so the path is followed directly by the reason, without a line
        // number.
        Assert.StartsWith("/no/such/dir/x.replay: cannot read the replay file", ex.Message);
    }
}
