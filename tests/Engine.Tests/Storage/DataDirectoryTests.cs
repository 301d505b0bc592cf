/*
 * Checks where the data directory is placed, how it opens, which names it accepts and how its
 * files behave. One long scenario runs against both a real folder and the in-memory form, so that
 * code using either sees the same results. The last test goes through whole hosts instead, to see
 * the log file handed over from one run to the next. Disk work stays inside a temp folder that
 * Dispose removes.
 */
using System.Text;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Tests.Storage;

public class DataDirectoryTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// With freeDesktop true, an absolute XDG_DATA_HOME wins; an empty, missing or relative one
    /// gives way to .local/share under HOME. With it false, both variables are ignored and the
    /// application data folder is used, with a capital in the folder name.
    /// </summary>
    [Theory]
    [InlineData(true, "/x/data", "/home/p", "/x/data/ironwake")]
    [InlineData(true, "", "/home/p", "/home/p/.local/share/ironwake")]
    [InlineData(true, null, "/home/p", "/home/p/.local/share/ironwake")]
    [InlineData(true, "relative/data", "/home/p", "/home/p/.local/share/ironwake")] // relative XDG paths are ignored
    [InlineData(false, "/x/data", "/home/p", "/appdata/Ironwake")]
    public void TheDefaultPlaceFollowsThePlatform(bool freeDesktop, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The environment is passed in as a lookup, so the rows don't depend on or change the
        // variables of the test process. HOME is set in all rows, so the fallback home must not
        // show up in a result.
        var path = DataDirectory.DefaultPath(k => env.GetValueOrDefault(k), freeDesktop, "/fallback-home", "/appdata");
        // Separators are made alike on both sides, so the rows can be written with forward slashes
        // on any platform.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void OpeningCreatesTheFolderAndItsScreenshotsFolder()
    {
        // Neither a nor a/b exists yet, so opening has to create the parents too.
        var nested = temp["a/b/data"];
        var dir = DataDirectory.Open(nested);
        Assert.True(Directory.Exists(Path.Combine(nested, DataDirectory.ScreenshotsFolder)));
        Assert.Equal(Path.Combine(nested, "save.txt"), dir.Combine("save.txt"));
        Assert.Equal(Path.Combine(nested, "Screenshots"), dir.ScreenshotsPath);
    }

    [Fact]
    public void AFolderThatCannotBeCreatedLeavesTheRunInMemoryWithAnError()
    {
        // A plain file stands where a parent folder is needed, so creating file/data under it must
        // fail.
        File.WriteAllText(temp["file"], "not a folder");
        var log = new PlatformLog { EchoToStandardError = false };
        var dir = DataDirectory.OpenOrFallBack(temp["file/data"], useFiles: true, log);
        Assert.True(dir.InMemory);
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("kept in memory"));
    }

    /// <summary>
    /// The second name goes down one folder and up two, so it ends beside the data folder although
    /// it starts inside. The third is rooted, which a plain path join would let replace the folder.
    /// The empty one names no file.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Screenshots/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void NamesThatLeaveTheFolderAreRefused(string name)
    {
        var dir = DataDirectory.Open(temp["data"]);
        Assert.Throws<ArgumentException>(() => dir.Combine(name));
        Assert.Throws<ArgumentException>(() => dir.WriteAllBytes(name, "x"u8));
    }

    /// <summary>
    /// A change to one form of the directory has to be matched in the other, or one of these two
    /// rows fails. The steps build on each other, so their order matters.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FilesBehaveTheSameOnDiskAndInMemory(bool inMemory)
    {
        var dir = inMemory ? DataDirectory.CreateInMemory() : DataDirectory.Open(temp["data"]);

        // Open-or-create leaves an empty file behind, as the save file's first load does.
        using (var s = dir.OpenOrCreate("save.txt")) Assert.Equal(0, s.Length);
        Assert.True(dir.Exists("save.txt"));

        using (var s = dir.Create("save.txt"))
        {
            // Two writes to one stream must follow each other, not start again at the beginning.
            s.Write("Village\n"u8);
            s.Write("0;2;\n"u8);
        }
        Assert.Equal("Village\n0;2;\n", Encoding.UTF8.GetString(dir.ReadAllBytes("save.txt")));
        using (var r = new StreamReader(dir.OpenRead("save.txt"))) Assert.Equal("Village", r.ReadLine());

        // Create truncates.
        using (var s = dir.Create("save.txt")) s.Write("x"u8);
        Assert.Equal("x", Encoding.UTF8.GetString(dir.ReadAllBytes("save.txt")));

        // A full path under the folder names the same file.
        Assert.Equal("x", Encoding.UTF8.GetString(dir.ReadAllBytes(dir.Combine("save.txt"))));

        // Needs no folder creation first: Screenshots is there from the start in both forms.
        dir.WriteAtomically("Screenshots/_shot.png", new byte[] { 1, 2, 3 });
        Assert.Equal(new[] { "_shot.png" }, dir.ListFiles("Screenshots"));
        Assert.Equal(new byte[] { 1, 2, 3 }, dir.ReadAllBytes(dir.ScreenshotsPath + "/_shot.png"));

        // No folder, no file: the screenshot rule relies on this.
        Assert.ThrowsAny<IOException>(() => dir.WriteAllBytes("Missing/a.png", new byte[] { 1 }));
        Assert.ThrowsAny<IOException>(() => dir.ReadAllBytes("absent.txt"));
        // Moving onto an existing file is refused, not treated as a replace; the move to the
        // unused name below succeeds.
        Assert.ThrowsAny<IOException>(() => dir.Move("save.txt", "Screenshots/_shot.png"));

        dir.Move("save.txt", "save.old");
        Assert.False(dir.Exists("save.txt"));
        Assert.True(dir.Exists("save.old"));
        dir.Delete("save.old");
        // The picture in Screenshots still exists here, so an empty list shows that listing the
        // top folder leaves out files in subfolders.
        Assert.Equal(Array.Empty<string>(), dir.ListFiles());
    }

    [Fact]
    public void TheHostLogGoesToAFileAndThePreviousRunsLogIsKept()
    {
        // The first host is disposed before the second starts. That second start moves the old log
        // to the previous-run name and begins a new one.
        using (var first = TempFolder.FileHost(temp.Path)) first.Log.Info("first run line");
        using (var second = TempFolder.FileHost(temp.Path)) second.Log.Error("second run failure");
        Assert.Contains("first run line", File.ReadAllText(temp[PlatformLog.PreviousFileName]));
        var current = File.ReadAllText(temp[PlatformLog.FileName]);
        Assert.Contains("ERROR: second run failure", current);
        Assert.DoesNotContain("first run line", current);
    }
}
