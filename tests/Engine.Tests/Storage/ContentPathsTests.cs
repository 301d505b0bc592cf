/*
 * Checks that content paths resolve under one root folder and that requests leading out of it are
 * refused with a reason. Each test works on a temporary tree with a content folder and a file
 * lying just outside it. The cases cover spelling, parent steps, absolute forms and symbolic
 * links, and finally how the root folder is searched for.
 */
using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Tests.Storage;

public class ContentPathsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly ContentPaths content;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own tree, and links made in
    /// one test are not seen by another.
    /// </summary>
    public ContentPathsTests()
    {
        Directory.CreateDirectory(temp["content/scenes"]);
        Directory.CreateDirectory(temp["content/templates/Items"]);
        File.WriteAllText(temp["content/scenes/Village.yaml"], "objects: []");
        // Lies beside the root, so the escaping paths and links below aim at something that really
        // exists.
        File.WriteAllText(temp["outside.txt"], "secret");
        content = new ContentPaths(temp["content"]);
    }

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("scenes/Village.yaml", "scenes/Village.yaml")]
    [InlineData("./scenes//Village.yaml", "scenes/Village.yaml")]
    [InlineData("templates/../scenes/Village.yaml", "scenes/Village.yaml")]
    [InlineData("templates\\Items\\KEY.yaml", "templates/Items/KEY.yaml")]
    [InlineData("Lore/Page One.png", "Lore/Page One.png")] // need not exist to be resolved
    public void PathsInsideTheRootResolveUnderIt(string requested, string expected)
    {
        var full = content.Resolve(requested);
        // Resolve gives the platform's separators and ToRelative turns them back into forward
        // slashes, so the tidied form must survive the round trip.
        Assert.Equal(Path.Combine(content.Root, expected.Replace('/', Path.DirectorySeparatorChar)), full);
        Assert.Equal(expected, content.ToRelative(full));
    }

    [Theory]
    [InlineData("../outside.txt", "leaves its folder")]
    [InlineData("scenes/../../outside.txt", "leaves its folder")]
    [InlineData("..", "leaves its folder")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\etc\\passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "absolute")]
    [InlineData("c:secret", "absolute")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData(".", "folder itself")]
    [InlineData("scenes/a\0b", "NUL")]
    public void PathsThatLeaveTheRootAreRefusedWithTheReason(string requested, string reason)
    {
        var ex = Assert.Throws<ContentPathException>(() => content.Resolve(requested));
        Assert.Contains(reason, ex.Message);
        // The exception carries the request exactly as it was given, not a tidied form. For the
        // same input Exists answers false and does not throw.
        Assert.Equal(requested, ex.RequestedPath);
        Assert.False(content.Exists(requested));
    }

    [Fact]
    public void SymbolicLinksMayNotLeadOutOfTheRoot()
    {
        Directory.CreateDirectory(temp["elsewhere"]);
        File.WriteAllText(temp["elsewhere/secret.txt"], "secret");
        Directory.CreateSymbolicLink(temp["content/escape"], temp["elsewhere"]);
        File.CreateSymbolicLink(temp["content/scenes/leak.yaml"], temp["outside.txt"]);
        Directory.CreateSymbolicLink(temp["content/alias"], temp["content/scenes"]);      // inside: fine
        // A relative target is read from the folder that holds the link, so "scenes" means
        // content/scenes.
        Directory.CreateSymbolicLink(temp["content/relative"], "scenes");                 // relative, inside: fine

        Assert.Contains("symbolic link", Assert.Throws<ContentPathException>(() => content.Resolve("escape/secret.txt")).Message);
        Assert.Contains("symbolic link", Assert.Throws<ContentPathException>(() => content.Resolve("scenes/leak.yaml")).Message);
        // The file does not exist, but the folder before it is a link that leads out. Refusing it
        // takes a check of the links along the way, not just of a finished file.
        Assert.Throws<ContentPathException>(() => content.Resolve("escape/not-there-yet.txt"));
        Assert.Equal("objects: []", content.ReadAllText("alias/Village.yaml"));
        Assert.Equal("objects: []", content.ReadAllText("relative/Village.yaml"));
    }

    [Fact]
    public void ARootReachedThroughALinkStillConfines()
    {
        // Here the root itself is a link, so its files really lie elsewhere; they must still count
        // as inside, while a parent step is still refused.
        Directory.CreateSymbolicLink(temp["linked-content"], temp["content"]);
        var linked = new ContentPaths(temp["linked-content"]);
        Assert.Equal("objects: []", linked.ReadAllText("scenes/Village.yaml"));
        Assert.Throws<ContentPathException>(() => linked.Resolve("../outside.txt"));
    }

    [Fact]
    public void TheRootIsFoundInTheNearestFolderAboveThatHasOne()
    {
        Directory.CreateDirectory(temp["repo/content"]);
        Directory.CreateDirectory(temp["repo/src/Desktop/bin/Debug/net10.0"]);
        Directory.CreateDirectory(temp["repo/src/Desktop/bin/content"]); // nearer: wins
        // The search climbs from net10.0 through Debug to bin, which has a content folder, and
        // stops before it reaches the one in repo.
        Assert.Equal(temp["repo/src/Desktop/bin/content"], ContentPaths.FindRoot(null, temp["repo/src/Desktop/bin/Debug/net10.0"]));
        Assert.Equal(temp["repo/content"], ContentPaths.FindRoot(null, temp["repo/src"]));
        Assert.Equal(temp["repo/content"], ContentPaths.FindRoot(null, temp["repo"])); // next to the program
        // The folder "mine" is never created, so a given root is returned without being looked
        // for.
        Assert.Equal(temp["mine"], ContentPaths.FindRoot(temp["mine"], temp["repo/src"])); // told where: no search
    }
}
