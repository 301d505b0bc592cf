using System.Globalization;
using System.Numerics;
using System.Text;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Hosting;

public enum ReplayVerb { Key, Press, MouseMove, Mouse, MouseAt, Touch, Pad, PadStick, Type, Click, Call, Dump, Screenshot, Quit, Include }

/// <summary>One line of a replay file: what happens, and when in game seconds from the start of the run.</summary>
public sealed record ReplayEvent(double Time, int Line, ReplayVerb Verb)
{
    public Key Key { get; init; }
    public MouseButton MouseButton { get; init; }
    public PadButton PadButton { get; init; }
    public PadStick Stick { get; init; }
    /// <summary>down (true) or up (false) for key, mouse and pad lines.</summary>
    public bool Down { get; init; }
    public int TouchId { get; init; }
    public TouchPhase TouchPhase { get; init; }
    /// <summary>The two numbers of mouse-move, mouse-at, touch and pad-stick lines.</summary>
    public Vector2 Value { get; init; }
    /// <summary>The text typed, the object path of click and call, or the file of dump and screenshot.</summary>
    public string Text { get; init; } = "";
    public string Operation { get; init; } = "";
    public string? Argument { get; init; }
    /// <summary>The file the line is in: an included file's content path, or empty for the file that was loaded.</summary>
    public string Source { get; init; } = "";
}

/// <summary>
/// A replay file, parsed in full before the run starts. One event a line, <c>TIME VERB ARGS</c>,
/// TIME in game seconds from the start of the run; blank lines are skipped and a <c>#</c> at the
/// start of a line or after a space starts a comment. An argument with spaces or a <c>#</c> can
/// be written in double quotes (with <c>\"</c> and <c>\\</c> inside). The text of type, click,
/// dump and screenshot runs to the end of the line. Events of the same time keep their order.
/// <para>Verbs: <c>key NAME down|up</c>, <c>press NAME</c>, <c>mouse-move DX DY</c>,
/// <c>mouse LEFT|RIGHT|MIDDLE down|up</c>, <c>mouse-at X Y</c>, <c>touch ID down|move|up X Y</c>,
/// <c>pad BUTTON down|up</c>, <c>pad-stick LEFT|RIGHT X Y</c>, <c>type TEXT</c>,
/// <c>click OBJECT-PATH</c>, <c>call OBJECT-PATH OPERATION [ARG]</c>, <c>dump FILE</c>,
/// <c>screenshot FILE</c>, <c>quit</c>, <c>include FILE</c>. Names are the engine's enumeration names
/// (<see cref="Input.Key"/>, <see cref="Input.MouseButton"/>, <see cref="Input.PadButton"/>,
/// <see cref="Input.PadStick"/>), case-insensitive.</para>
/// <para><c>TIME include FILE</c> plays another replay from the content folder's replays/ folder
/// (<c>village.replay</c>, <c>parts/lane.replay</c>) with its times counted from TIME, so a run
/// through several zones is put together from the zones' own replays. The included file's
/// <c>quit</c> is left out: the file that includes it decides when the run ends. A file that
/// is missing, leaves replays/, or includes itself (directly or through others) is refused at
/// the include line.</para>
/// A malformed line is a <see cref="ContentException"/> naming the file and line.
/// </summary>
public sealed class ReplayScript
{
    private ReplayScript(string file, List<ReplayEvent> events)
    {
        File = file;
        Events = events;
    }

    public string File { get; }

    /// <summary>The events in the order they apply: by time, then by line.</summary>
    public IReadOnlyList<ReplayEvent> Events { get; }

    public static readonly IReadOnlyList<string> VerbNames =
        new[] { "key", "press", "mouse-move", "mouse", "mouse-at", "touch", "pad", "pad-stick", "type", "click", "call", "dump", "screenshot", "quit", "include" };

    /// <summary>The most a replay file may hold.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>The folder of the content folder that included replays are read from.</summary>
    public const string IncludeFolder = "replays";

    /// <summary>How deep includes may nest, and how many events a run may hold in all.</summary>
    public const int MaxIncludeDepth = 16;
    public const int MaxEvents = 1_000_000;

    /// <summary>
    /// Reads and parses a replay file; its includes come from <paramref name="content"/> (by
    /// default the content folder the game finds).
    /// </summary>
    public static ReplayScript Load(string path, Storage.ContentPaths? content = null)
    {
        byte[]? bytes;
        string? problem;
        try
        {
            // Only a regular file of sane size: a pipe would wait for ever, a device read without end.
            bytes = Storage.FileKind.ReadRegular(path, MaxFileBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(path, 0, $"cannot read the replay file: {ex.Message}");
        }
        if (bytes == null) throw new ContentException(path, 0, $"cannot read the replay file: {problem}");
        return Parse(path, Storage.ContentPaths.DecodeText(bytes), content ?? Storage.ContentPaths.Locate());
    }

    /// <summary>Parses replay text; <paramref name="content"/> is where its includes come from (none: an include is an error).</summary>
    public static ReplayScript Parse(string file, string text, Storage.ContentPaths? content = null)
    {
        var events = new List<ReplayEvent>();
        var including = new List<(string Full, string Name)> { (Path.GetFullPath(file), file) };
        Expand(file, "", text, 0, content, including, events);
        // A stable sort: events of the same time happen in file order, an included file's where its include stands.
        var ordered = events.OrderBy(e => e.Time).ToList();
        return new ReplayScript(file, ordered);
    }

    // Adds the events of one file, shifted by offset; includes are read and added where they stand.
    private static void Expand(string name, string source, string text, double offset, Storage.ContentPaths? content,
        List<(string Full, string Name)> including, List<ReplayEvent> events)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var e = ParseLine(lines[i].TrimEnd('\r'), i + 1, out var problem);
            if (problem != null) throw new ContentException(name, i + 1, problem);
            if (e == null) continue;
            if (e.Verb == ReplayVerb.Include)
            {
                var (full, shown) = ResolveInclude(name, i + 1, e.Text, content, including);
                string included = content!.ReadContentText(full, shown);
                including.Add((full, shown));
                Expand(shown, shown, included, offset + e.Time, content, including, events);
                including.RemoveAt(including.Count - 1);
                continue;
            }
            // The outermost file ends the run; an included part only plays its piece.
            if (e.Verb == ReplayVerb.Quit && including.Count > 1) continue;
            if (events.Count >= MaxEvents) throw new ContentException(name, i + 1, $"the replay holds more than {MaxEvents} events with its includes");
            events.Add(e with { Time = e.Time + offset, Source = source });
        }
    }

    private static (string Full, string Shown) ResolveInclude(string name, int line, string wanted, Storage.ContentPaths? content,
        List<(string Full, string Name)> including)
    {
        string Refused(string why) => throw new ContentException(name, line, $"cannot include \"{wanted}\": {why}");
        if (content == null) Refused("there is no content folder to read it from");
        if (!Storage.RelativePath.TryNormalize(wanted, out var relative, out var problem)) Refused($"{problem} (includes come from the content folder's {IncludeFolder}/)");
        if (!content!.TryResolve($"{IncludeFolder}/{relative}", out var full, out problem)) Refused(problem!);
        if (!System.IO.File.Exists(full)) Refused($"there is no such file in the content folder's {IncludeFolder}/");
        string shown = $"{IncludeFolder}/{relative}";
        int earlier = including.FindIndex(f => string.Equals(f.Full, full, StringComparison.Ordinal));
        if (earlier >= 0)
            Refused($"it goes round in a circle ({string.Join(" -> ", including.Skip(earlier).Select(f => f.Name).Append(shown))})");
        if (including.Count > MaxIncludeDepth) Refused($"includes nest deeper than {MaxIncludeDepth} files");
        return (full, shown);
    }

    /// <summary>The event on one line, null for a blank or comment line; a reason when it is malformed.</summary>
    public static ReplayEvent? ParseLine(string line, int lineNumber, out string? problem)
    {
        problem = null;
        var tokens = Tokenize(line, out problem);
        if (problem != null || tokens.Count == 0) return null;
        if (tokens.Count == 1) { problem = "expected TIME VERB ARGS, found only one word"; return null; }

        var timeText = tokens[0].Text;
        if (!double.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time))
        {
            problem = $"\"{timeText}\" is not a time in seconds";
            return null;
        }
        if (time < 0) { problem = $"the time {timeText} is before the start of the run"; return null; }

        var verb = tokens[1].Text.ToLowerInvariant();
        var args = tokens.GetRange(2, tokens.Count - 2);
        var e = new ReplayEvent(time, lineNumber, default);
        var parsed = verb switch
        {
            "key" => Buttons(e, ReplayVerb.Key, args, "key NAME down|up", out problem),
            "press" => Press(e, args, out problem),
            "mouse-move" => Pair(e, ReplayVerb.MouseMove, args, "mouse-move DX DY", out problem),
            "mouse" => Buttons(e, ReplayVerb.Mouse, args, "mouse LEFT|RIGHT|MIDDLE down|up", out problem),
            "mouse-at" => Pair(e, ReplayVerb.MouseAt, args, "mouse-at X Y", out problem),
            "touch" => Touch(e, args, out problem),
            "pad" => Buttons(e, ReplayVerb.Pad, args, "pad BUTTON down|up", out problem),
            "pad-stick" => Stick(e, args, out problem),
            "type" => Rest(e, ReplayVerb.Type, line, args, "type TEXT", out problem),
            "click" => Rest(e, ReplayVerb.Click, line, args, "click OBJECT-PATH", out problem),
            "call" => Call(e, args, out problem),
            "dump" => Rest(e, ReplayVerb.Dump, line, args, "dump FILE", out problem),
            "screenshot" => Rest(e, ReplayVerb.Screenshot, line, args, "screenshot FILE", out problem),
            "quit" => args.Count == 0 ? e with { Verb = ReplayVerb.Quit } : Fail("quit takes no arguments", out problem),
            "include" => Rest(e, ReplayVerb.Include, line, args, "include FILE", out problem),
            _ => Fail($"unknown verb \"{tokens[1].Text}\" (known: {string.Join(", ", VerbNames)})", out problem),
        };
        return problem == null ? parsed : null;
    }

    private static ReplayEvent? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    private static ReplayEvent? Usage(string usage, out string? problem) => Fail($"expected TIME {usage}", out problem);

    private static ReplayEvent? Buttons(ReplayEvent e, ReplayVerb verb, List<Token> args, string usage, out string? problem)
    {
        problem = null;
        if (args.Count != 2) return Usage(usage, out problem);
        if (!TryDownUp(args[1].Text, out var down)) return Fail($"\"{args[1].Text}\" is not down or up", out problem);
        var name = args[0].Text;
        switch (verb)
        {
            case ReplayVerb.Key:
                return Names<Key>.TryParse(name, out var key) ? e with { Verb = verb, Key = key, Down = down } : Fail($"unknown key \"{name}\" (the README lists the key names)", out problem);
            case ReplayVerb.Mouse:
                return Names<MouseButton>.TryParse(name, out var button) ? e with { Verb = verb, MouseButton = button, Down = down } : Fail($"unknown mouse button \"{name}\" (known: {Names<MouseButton>.List})", out problem);
            default:
                return Names<PadButton>.TryParse(name, out var pad) ? e with { Verb = verb, PadButton = pad, Down = down } : Fail($"unknown pad button \"{name}\" (known: {Names<PadButton>.List})", out problem);
        }
    }

    private static ReplayEvent? Press(ReplayEvent e, List<Token> args, out string? problem)
    {
        problem = null;
        if (args.Count != 1) return Usage("press NAME", out problem);
        return Names<Key>.TryParse(args[0].Text, out var key)
            ? e with { Verb = ReplayVerb.Press, Key = key }
            : Fail($"unknown key \"{args[0].Text}\" (the README lists the key names)", out problem);
    }

    private static ReplayEvent? Pair(ReplayEvent e, ReplayVerb verb, List<Token> args, string usage, out string? problem)
    {
        problem = null;
        if (args.Count != 2) return Usage(usage, out problem);
        if (!TryNumber(args[0].Text, out var x)) return Fail($"\"{args[0].Text}\" is not a number", out problem);
        if (!TryNumber(args[1].Text, out var y)) return Fail($"\"{args[1].Text}\" is not a number", out problem);
        return e with { Verb = verb, Value = new Vector2(x, y) };
    }

    private static ReplayEvent? Touch(ReplayEvent e, List<Token> args, out string? problem)
    {
        problem = null;
        if (args.Count != 4) return Usage("touch ID down|move|up X Y", out problem);
        if (!int.TryParse(args[0].Text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Fail($"\"{args[0].Text}\" is not a touch id (a whole number from 0)", out problem);
        TouchPhase phase;
        switch (args[1].Text.ToLowerInvariant())
        {
            case "down": phase = TouchPhase.Began; break;
            case "move": phase = TouchPhase.Moved; break;
            case "up": phase = TouchPhase.Ended; break;
            default: return Fail($"\"{args[1].Text}\" is not down, move or up", out problem);
        }
        var pair = Pair(e, ReplayVerb.Touch, args.GetRange(2, 2), "touch ID down|move|up X Y", out problem);
        return pair == null ? null : pair with { TouchId = id, TouchPhase = phase };
    }

    private static ReplayEvent? Stick(ReplayEvent e, List<Token> args, out string? problem)
    {
        problem = null;
        if (args.Count != 3) return Usage("pad-stick LEFT|RIGHT X Y", out problem);
        if (!Names<PadStick>.TryParse(args[0].Text, out var stick)) return Fail($"unknown stick \"{args[0].Text}\" (known: {Names<PadStick>.List})", out problem);
        var pair = Pair(e, ReplayVerb.PadStick, args.GetRange(1, 2), "pad-stick LEFT|RIGHT X Y", out problem);
        return pair == null ? null : pair with { Stick = stick };
    }

    private static ReplayEvent? Call(ReplayEvent e, List<Token> args, out string? problem)
    {
        problem = null;
        if (args.Count is < 2 or > 3)
            return Fail("expected TIME call OBJECT-PATH OPERATION [ARG] (put a path or argument with spaces in double quotes)", out problem);
        return e with { Verb = ReplayVerb.Call, Text = args[0].Text, Operation = args[1].Text, Argument = args.Count == 3 ? args[2].Text : null };
    }

    /// <summary>A verb whose one argument is the rest of the line (spaces kept), or one quoted argument.</summary>
    private static ReplayEvent? Rest(ReplayEvent e, ReplayVerb verb, string line, List<Token> args, string usage, out string? problem)
    {
        problem = null;
        if (args.Count == 0) return Usage(usage, out problem);
        string text;
        if (args.Count == 1) text = args[0].Text;
        else if (args.Any(a => a.Quoted)) return Fail($"expected TIME {usage} with the text quoted as a whole or not at all", out problem);
        else text = line[args[0].Start..args[^1].End];
        if (text.Length == 0) return Usage(usage, out problem);
        return e with { Verb = verb, Text = text };
    }

    private static bool TryDownUp(string s, out bool down)
    {
        down = s.Equals("down", StringComparison.OrdinalIgnoreCase);
        return down || s.Equals("up", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // ---- words ----

    private readonly record struct Token(string Text, int Start, int End, bool Quoted);

    /// <summary>Splits a line into words; stops at a comment; quoted words may hold spaces and '#'.</summary>
    private static List<Token> Tokenize(string line, out string? problem)
    {
        problem = null;
        var tokens = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break; // at the start or after a space: a comment
            int start = i;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char q = line[i];
                    if (q == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { sb.Append(line[i + 1]); i += 2; continue; }
                    if (q == '"') { closed = true; i++; break; }
                    sb.Append(q);
                    i++;
                }
                if (!closed) { problem = "a quoted argument is not closed"; return tokens; }
                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') { problem = "a quoted argument must be followed by a space"; return tokens; }
                tokens.Add(new Token(sb.ToString(), start, i, true));
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            tokens.Add(new Token(line[start..i], start, i, false));
        }
        return tokens;
    }

    /// <summary>The names of an enumeration, case-insensitive; numbers are not names.</summary>
    private static class Names<T> where T : struct, Enum
    {
        private static readonly Dictionary<string, T> byName = Build();

        public static readonly string List = string.Join(", ", Enum.GetNames<T>().Where(n => n != "None"));

        private static Dictionary<string, T> Build()
        {
            var d = new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase);
            foreach (var name in Enum.GetNames<T>())
                if (name != "None") d[name] = Enum.Parse<T>(name);
            return d;
        }

        public static bool TryParse(string name, out T value) => byName.TryGetValue(name, out value);
    }
}
