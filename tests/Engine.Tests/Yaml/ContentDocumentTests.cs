/*
 * Parses short YAML texts with ContentDocument and checks the nodes: their line numbers, which
 * values count as null, what an alias yields, and the null returned for a file without a document.
 */
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

public class ContentDocumentTests
{
    [Fact]
    public void NodesKeepTheirLinesAndQuotedNullsStayTexts()
    {
        var doc = ContentDocument.Parse("a: 1\nb:\n  - ~\n  - \"~\"\n  - ''\n", "f.yaml")!;
        var list = doc.Get("b")!;
        Assert.Equal((1, 2), (doc.Get("a")!.Line, doc.Entries[1].Key.Line));
        Assert.Equal(3, list.Line); // a block list starts at its first item
        Assert.Equal(new[] { 3, 4, 5 }, list.Items.Select(i => i.Line));
        // Of the three items only the bare ~ is null, because quotes make the others texts.
        Assert.Equal(new[] { true, false, false }, list.Items.Select(i => i.IsNull));
    }

    [Fact]
    public void AnAliasRepeatsTheAnchoredValue()
    {
        var doc = ContentDocument.Parse("a: &pos [1, 2, 3]\nb: *pos\n", "f.yaml")!;
        Assert.Same(doc.Get("a"), doc.Get("b"));
    }

    [Fact]
    public void EmptyFileHasNoDocument() => Assert.Null(ContentDocument.Parse("# only a comment\n", "f.yaml"));
}
