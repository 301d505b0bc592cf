namespace Ironwake.Engine.Scenes.Yaml;

public enum ContentNodeKind { Scalar, Sequence, Mapping }

/// <summary>
/// One node of a content file as it was written: a scalar, a sequence or a mapping, with the
/// file and line it came from so every problem can point at its source.
/// </summary>
public sealed class ContentNode
{
    private static readonly IReadOnlyList<ContentNode> NoItems = Array.Empty<ContentNode>();
    private static readonly IReadOnlyList<KeyValuePair<ContentNode, ContentNode>> NoEntries = Array.Empty<KeyValuePair<ContentNode, ContentNode>>();

    private readonly List<ContentNode>? items;
    private readonly List<KeyValuePair<ContentNode, ContentNode>>? entries;

    private ContentNode(ContentNodeKind kind, string file, int line, int column, string text, bool quoted)
    {
        Kind = kind; File = file; Line = line; Column = column; Text = text; IsQuoted = quoted;
        if (kind == ContentNodeKind.Sequence) items = new List<ContentNode>();
        if (kind == ContentNodeKind.Mapping) entries = new List<KeyValuePair<ContentNode, ContentNode>>();
    }

    public static ContentNode Scalar(string file, int line, int column, string text, bool quoted = false) =>
        new(ContentNodeKind.Scalar, file, line, column, text, quoted);

    public static ContentNode Sequence(string file, int line, int column) => new(ContentNodeKind.Sequence, file, line, column, "", false);

    public static ContentNode Mapping(string file, int line, int column) => new(ContentNodeKind.Mapping, file, line, column, "", false);

    public ContentNodeKind Kind { get; }

    /// <summary>The file as shown in messages (relative to the folder above the content root when it lies inside it).</summary>
    public string File { get; }

    /// <summary>1-based line of the node's first character.</summary>
    public int Line { get; }

    public int Column { get; }

    /// <summary>The text of a scalar; empty for sequences and mappings.</summary>
    public string Text { get; }

    /// <summary>Whether the scalar was written in quotes (or as a block), so "null" and "~" stay texts.</summary>
    public bool IsQuoted { get; }

    public bool IsScalar => Kind == ContentNodeKind.Scalar;
    public bool IsSequence => Kind == ContentNodeKind.Sequence;
    public bool IsMapping => Kind == ContentNodeKind.Mapping;

    /// <summary>An empty value, "~" or "null", written without quotes.</summary>
    public bool IsNull => Kind == ContentNodeKind.Scalar && !IsQuoted && Text is "" or "~" or "null" or "Null" or "NULL";

    public IReadOnlyList<ContentNode> Items => items ?? NoItems;

    /// <summary>The key/value pairs of a mapping in file order; keys are scalars.</summary>
    public IReadOnlyList<KeyValuePair<ContentNode, ContentNode>> Entries => entries ?? NoEntries;

    /// <summary>The value under <paramref name="key"/> in a mapping, or null.</summary>
    public ContentNode? Get(string key)
    {
        if (entries == null) return null;
        foreach (var e in entries)
            if (e.Key.Text == key) return e.Value;
        return null;
    }

    internal void AddItem(ContentNode item) => items!.Add(item);

    internal void AddEntry(ContentNode key, ContentNode value) => entries!.Add(new(key, value));

    /// <summary>A content error pointing at this node.</summary>
    public ContentException Error(string problem) => new(File, Line, problem);

    /// <summary>A short description of what was written, for "expected X, got Y" messages.</summary>
    public string Describe() => Kind switch
    {
        ContentNodeKind.Sequence => "a list",
        ContentNodeKind.Mapping => "a mapping",
        _ => IsNull ? "nothing" : $"'{Text}'",
    };

    public override string ToString() => $"{File}:{Line} {Describe()}";
}
