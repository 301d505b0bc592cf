using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// Reads one YAML content file into <see cref="ContentNode"/>s that remember their lines.
/// Syntax errors, a key given twice, several documents in one file and unknown anchors are
/// reported as <see cref="ContentException"/>s naming the file and line.
/// </summary>
public static partial class ContentDocument
{
    // Parsed files by name and text, shared by every host of the process: a zone opened again, or
    // by a second host (the tests, the benches), is not parsed again. Nodes never change once read.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string File, string Text), ContentNode?> parsed = new();
    private const int MaxParsed = 512;

    /// <summary>Parses <paramref name="text"/>; <paramref name="file"/> is the name used in messages. An empty file gives null.</summary>
    public static ContentNode? Parse(string text, string file)
    {
        if (parsed.TryGetValue((file, text), out var known)) return known;
        var root = ParseText(text, file);
        if (parsed.Count >= MaxParsed) parsed.Clear();
        parsed[(file, text)] = root;
        return root;
    }

    /// <summary>Whether this text of that file has been parsed already (tests of reading ahead).</summary>
    internal static bool HasParsed(string file, string text) => parsed.ContainsKey((file, text));

    private static ContentNode? ParseText(string text, string file)
    {
        var parser = new TrackingParser(new Parser(new StringReader(text)));
        try
        {
            parser.Consume<StreamStart>();
            if (parser.TryConsume<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            var root = ReadNode(parser, file, new ReadState(), 0, out _);
            parser.Consume<DocumentEnd>();
            if (parser.Current is DocumentStart extra)
                throw new ContentException(file, LineOf(extra.Start), "a content file holds one YAML document; remove the second '---'");
            parser.Consume<StreamEnd>();
            return root;
        }
        catch (YamlException ex)
        {
            // The scanner reports some tabs at the start of the mapping they break (line 1 of a
            // scene): when it speaks of a tab, the tab is looked for in the whole file.
            int lastLine = ex.Message.Contains("tab", StringComparison.OrdinalIgnoreCase) ? int.MaxValue : LineOf(ex.Start) + 1;
            if (TabIndentedLine(text, lastLine) is int tabLine)
                throw new ContentException(file, tabLine, "tabs cannot indent YAML; use spaces", ex);
            throw new ContentException(file, LineOf(ex.Start), "YAML syntax: " + CleanMessage(ex.Message), ex);
        }
        catch (InvalidOperationException ex)
        {
            // The scanner gives up without a position on some unclosed flow collections.
            throw new ContentException(file, parser.LastLine,
                "YAML syntax: the file cannot be read past this point (an unclosed '[', '{' or quote?)", ex);
        }
    }

    /// <summary>Remembers the line of the last event read, for errors that come without a position.</summary>
    private sealed class TrackingParser : IParser
    {
        private readonly IParser inner;
        public TrackingParser(IParser inner) => this.inner = inner;
        public int LastLine { get; private set; }
        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            bool more = inner.MoveNext();
            if (more && inner.Current != null) LastLine = LineOf(inner.Current.Start);
            return more;
        }
    }

    /// <summary>How deep lists and mappings may nest; deeper is refused rather than read (it would overflow the stack).</summary>
    public const int MaxDepth = 256;

    /// <summary>How many values a file may stand for once its aliases are expanded (a few kilobytes of anchors can stand for billions).</summary>
    public const long MaxExpandedValues = 1_000_000;

    /// <summary>How many aliases a file may use.</summary>
    public const int MaxAliases = 10_000;

    /// <summary>What one parse has seen so far: anchors with the number of values each stands for, and the aliases used.</summary>
    private sealed class ReadState
    {
        public readonly Dictionary<string, (ContentNode Node, long Size)> Anchors = new(StringComparer.Ordinal);
        public int Aliases;
    }

    private static ContentNode ReadNode(IParser parser, string file, ReadState state, int depth, out long size)
    {
        var current = parser.Current ?? throw new ContentException(file, 0, "the file ends too early");
        if (depth > MaxDepth)
            throw new ContentException(file, LineOf(current.Start), $"lists and mappings nest more than {MaxDepth} levels deep here; content never needs that many");
        switch (current)
        {
            case AnchorAlias alias:
            {
                parser.MoveNext();
                if (!state.Anchors.TryGetValue(alias.Value.Value, out var target))
                    throw new ContentException(file, LineOf(alias.Start), $"no anchor named '&{alias.Value.Value}' before this alias");
                if (++state.Aliases > MaxAliases)
                    throw new ContentException(file, LineOf(alias.Start), $"the file uses more than {MaxAliases} aliases");
                size = target.Size;
                return target.Node;
            }
            case Scalar scalar:
            {
                parser.MoveNext();
                var node = ContentNode.Scalar(file, LineOf(scalar.Start), ColumnOf(scalar.Start), scalar.Value,
                    quoted: scalar.Style != ScalarStyle.Plain);
                size = 1;
                Remember(scalar, node, size, state);
                return node;
            }
            case SequenceStart start:
            {
                parser.MoveNext();
                var node = ContentNode.Sequence(file, LineOf(start.Start), ColumnOf(start.Start));
                size = 1;
                while (!parser.TryConsume<SequenceEnd>(out _))
                {
                    var at = parser.Current;
                    node.AddItem(ReadNode(parser, file, state, depth + 1, out long itemSize));
                    size = Grow(size, itemSize, file, at);
                }
                Remember(start, node, size, state);
                return node;
            }
            case MappingStart start:
            {
                parser.MoveNext();
                var node = ContentNode.Mapping(file, LineOf(start.Start), ColumnOf(start.Start));
                size = 1;
                var seen = new Dictionary<string, int>(StringComparer.Ordinal);
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var key = ReadNode(parser, file, state, depth + 1, out long keySize);
                    if (!key.IsScalar)
                        throw key.Error("a mapping key must be a plain word or text, not " + key.Describe());
                    if (seen.TryGetValue(key.Text, out int firstLine))
                        throw key.Error($"'{key.Text}' is given twice (first on line {firstLine})");
                    seen[key.Text] = key.Line;
                    var at = parser.Current;
                    node.AddEntry(key, ReadNode(parser, file, state, depth + 1, out long valueSize));
                    size = Grow(Grow(size, keySize, file, at), valueSize, file, at);
                }
                Remember(start, node, size, state);
                return node;
            }
            default:
                throw new ContentException(file, LineOf(current.Start), $"unexpected {current.GetType().Name} in the YAML stream");
        }
    }

    private static long Grow(long size, long more, string file, ParsingEvent? at)
    {
        size += more;
        if (size > MaxExpandedValues)
            throw new ContentException(file, at != null ? LineOf(at.Start) : 0,
                $"aliases here expand the file to more than {MaxExpandedValues:N0} values; write the values out or use fewer aliases");
        return size;
    }

    // An anchor is known once its node is complete: an alias inside its own anchor is "no anchor before this alias".
    private static void Remember(NodeEvent e, ContentNode node, long size, ReadState state)
    {
        if (!e.Anchor.IsEmpty) state.Anchors[e.Anchor.Value] = (node, size);
    }

    /// <summary>The first line up to <paramref name="lastLine"/> whose indentation holds a tab; scanners report those late or vaguely.</summary>
    private static int? TabIndentedLine(string text, int lastLine)
    {
        int line = 1;
        bool inIndent = true;
        foreach (char c in text)
        {
            if (line > lastLine) break;
            if (c == '\n') { line++; inIndent = true; continue; }
            if (!inIndent) continue;
            if (c == '\t') return line;
            if (c != ' ') inIndent = false;
        }
        return null;
    }

    private static int LineOf(Mark mark) => (int)mark.Line;
    private static int ColumnOf(Mark mark) => (int)mark.Column;

    // YamlDotNet prefixes its messages with "(Line: 3, Col: 5, Idx: 20) - (Line: ...): "; the line is ours to give.
    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex MarkPrefix();

    private static string CleanMessage(string message) => MarkPrefix().Replace(message, "");
}
