/*
 * Pins the text format of the save file and what FileManager does when that file is missing,
 * malformed, damaged or blocked. The format is three lines: scene name, item numbers and log
 * entries, with a semicolon after each item and entry. Manager builds a host whose scene holds one
 * FileManager and keeps the host for Dispose, while WriteSave puts a hand-made file where that
 * manager will look. Tests compare exact text or bytes in one direction and loaded lists in the
 * other, and the failure tests also check that saving still works or that the earlier save
 * survives.
 */
using System.Text;
using Ironwake.Engine.Hosting;
using Ironwake.Game.Core;
using Ironwake.Game.World;
using Ironwake.Engine.Tests.Storage;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Core;

public sealed class FileManagerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one gets a folder of its own
    /// and parallel tests cannot see each other's saves.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "ironwake-save-" + Guid.NewGuid().ToString("N"));
    private readonly List<GameHost> hosts = new();

    public FileManagerTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // The hosts are closed before the folder they use is deleted. A delete that fails with an
        // IOException leaves the folder behind without failing the test.
        foreach (var h in hosts) h.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One level below root, and the constructor creates only root, so a test can start with no
    /// data directory at all.
    /// </summary>
    private string DataDir => Path.Combine(root, "data");
    private string SavePath => Path.Combine(DataDir, "save.txt");

    private FileManager Manager(string scene = "Village", string? dataDirectory = null)
    {
        var manager = new FileManager();
        // The scene name ends up as the first line of the save. Only null falls back to DataDir;
        // an empty string is passed on and asks for storage in memory.
        var host = WithScene(() => new[] { Obj("File Manager", manager) }, name: scene, dataDirectory: dataDirectory ?? DataDir);
        hosts.Add(host);
        return manager;
    }

    private static readonly UTF8Encoding NoBom = new(false);

    private void WriteSave(string text) => WriteSaveBytes(NoBom.GetBytes(text));

    private void WriteSaveBytes(byte[] bytes)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(SavePath, bytes);
    }

    [Fact]
    public void SaveWritesThreeLinesOfUtf8WithoutAByteOrderMark()
    {
        Manager("Village").Save(new List<Item> { Item.JERRYCAN, Item.KEY }, new List<string> { "Found scrap", "Saved progress" });
        // The numbers are the enumeration values: JERRYCAN is 0 and KEY is 2, hence "0;2;".
        // Comparing bytes also catches a byte-order mark or a carriage return.
        Assert.Equal(NoBom.GetBytes("Village\n0;2;\nFound scrap;Saved progress;\n"), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void EmptyListsSaveAsNoneAndAnEmptyLogLineAndLoadBackEmpty()
    {
        var manager = Manager("Railway");
        manager.Save(new List<Item>(), new List<string>());
        // An empty inventory is written as -1, because an empty item line would end the reading.
        // The load must then drop the -1 instead of returning it as an item.
        Assert.Equal("Railway\n-1;\n\n", File.ReadAllText(SavePath));
        var loaded = manager.Load();
        Assert.Empty(loaded.Items);
        Assert.Empty(loaded.Log);
    }

    /// <summary>
    /// Columns are the items and log to save, then the items and log expected back. The two sides
    /// differ only in the row with the semicolon.
    /// </summary>
    public static TheoryData<Item[], string[], Item[], string[]> RoundTrips => new()
    {
        { new[] { Item.LIBRARY_KEY, Item.JERRYCAN, Item.STEPLADDER }, new[] { "c", "a", "b" },
          new[] { Item.LIBRARY_KEY, Item.JERRYCAN, Item.STEPLADDER }, new[] { "c", "a", "b" } },
        // A semicolon inside an entry splits it; an empty entry is lost.
        { new[] { Item.CROWBAR }, new[] { "Door; locked", "", "Gate" },
          new[] { Item.CROWBAR }, new[] { "Door", " locked", "Gate" } },
        // A number outside the enumeration comes back unchanged.
        { new[] { (Item)42, Item.SHOVEL }, new[] { "x" }, new[] { (Item)42, Item.SHOVEL }, new[] { "x" } },
        { Array.Empty<Item>(), new[] { "Ölfass gefunden – 3 Stück", "日記" },
          Array.Empty<Item>(), new[] { "Ölfass gefunden – 3 Stück", "日記" } },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void SaveThenLoadKeepsTheOrder(Item[] items, string[] log, Item[] expectedItems, string[] expectedLog)
    {
        var manager = Manager();
        manager.Save(items, log);
        var loaded = manager.Load();
        Assert.Equal(expectedItems, loaded.Items);
        Assert.Equal(expectedLog, loaded.Log);
    }

    /// <summary>
    /// Columns are a label, the file text, and the items and log expected. In "3;;-1;5;" the empty
    /// piece and the -1 are dropped, leaving 3 and 5. Only -1 means "none", so -7 is kept. An empty
    /// first or second line stops the reading, so whatever follows it is not loaded.
    /// </summary>
    public static TheoryData<string, string, Item[], string[]> Files => new()
    {
        { "pieces dropped", "Village\n3;;-1;5;\nA;B;\n", new[] { Item.SHOVEL, Item.STEPLADDER }, new[] { "A", "B" } },
        { "windows line ends", "Village\r\n2;\r\nA;\r\n", new[] { Item.KEY }, new[] { "A" } },
        { "old mac line ends", "Village\r2;\rA;\r", new[] { Item.KEY }, new[] { "A" } },
        { "byte-order mark", "\uFEFFVillage\n4;\nA;\n", new[] { Item.CROWBAR }, new[] { "A" } },
        { "no final line feed", "Village\n4;6\nA;B", new[] { Item.CROWBAR, Item.POSTBOX_KEY }, new[] { "A", "B" } },
        { "no log line", "Village\n4;\n", new[] { Item.CROWBAR }, Array.Empty<string>() },
        { "empty item line hides the log", "Village\n\nA;\n", Array.Empty<Item>(), Array.Empty<string>() },
        { "empty first line ends reading", "\n4;\nA;\n", Array.Empty<Item>(), Array.Empty<string>() },
        { "further lines ignored", "Village\n1;\nA;\nnot;an;item\nB;\n", new[] { Item.FILLED_JERRYCAN }, new[] { "A" } },
        { "negative number kept", "Village\n-7;\n\n", new[] { (Item)(-7) }, Array.Empty<string>() },
        { "empty file", "", Array.Empty<Item>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void LoadReadsHandWrittenFiles(string what, string content, Item[] items, string[] log)
    {
        // A leading U+FEFF in a row is written as the three preamble bytes EF BB BF, followed by
        // the rest of the text. The other rows are written as they stand.
        var bytes = content.StartsWith('\uFEFF') ? new UTF8Encoding(true).GetPreamble().Concat(NoBom.GetBytes(content[1..])).ToArray() : NoBom.GetBytes(content);
        WriteSaveBytes(bytes);
        var loaded = Manager().Load();
        // Compared inside Assert.True so that a failure shows the row's label; length and order
        // both count.
        Assert.True(items.SequenceEqual(loaded.Items), what);
        Assert.True(log.SequenceEqual(loaded.Log), what);
    }

    [Fact]
    public void LoadWithoutAFileCreatesAnEmptyOneAndReturnsEmptyLists()
    {
        // Proves the starting point: the load below has to create the folder as well as the file.
        Assert.False(Directory.Exists(DataDir));
        var loaded = Manager().Load();
        Assert.Empty(loaded.Items);
        Assert.Empty(loaded.Log);
        Assert.True(File.Exists(SavePath));
        Assert.Equal(0, new FileInfo(SavePath).Length);
    }

    /// <summary>
    /// A word, a fraction and a number too large for an int (the limit is 2147483647) must all end
    /// in the same FormatException, not an overflow for the last one.
    /// </summary>
    [Theory]
    [InlineData("Village\n3;key;5;\nA;\n", "key")]
    [InlineData("Village\n2.5;\nA;\n", "2.5")]
    [InlineData("Village\n99999999999;\n\n", "99999999999")]
    public void ANonIntegerItemFailsTheLoadAndClosesTheFile(string content, string badPiece)
    {
        WriteSave(content);
        var manager = Manager();
        var error = Assert.Throws<FormatException>(() => manager.Load());
        // Items sit on the second line of the file, and the message must name that line as well as
        // the bad piece.
        Assert.Contains("save.txt line 2", error.Message);
        Assert.Contains(badPiece, error.Message);
        // Closed: it can be opened exclusively and replaced at once.
        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        manager.Save(new[] { Item.KEY }, Array.Empty<string>());
        Assert.Equal(new[] { Item.KEY }, manager.Load().Items);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles.Names), MemberType = typeof(DamagedFiles))]
    public void ASaveFileThatIsNoFileIsSetAsideAndTheLoadComesBackEmpty(string kind)
    {
        Directory.CreateDirectory(DataDir);
        DamagedFiles.Kinds[kind](SavePath);
        var manager = Manager();

        var loaded = DamagedFiles.WithinAMinute(() => manager.Load());

        Assert.Empty(loaded.Items);
        DamagedFiles.SetAside(SavePath);
        // Starting over with empty lists must not happen silently: a log entry has to name the
        // save file and call it damaged.
        Assert.Contains(manager.Host!.Log.Recent, e => e.Text.Contains("save file") && e.Text.Contains("damaged"));
        // The path must be usable again at once, so an ordinary save and load follow.
        manager.Save(new[] { Item.KEY }, Array.Empty<string>());
        Assert.Equal(new[] { Item.KEY }, manager.Load().Items);
    }

    [Fact]
    public void ASaveReplacesALongerEarlierOne()
    {
        var manager = Manager();
        manager.Save(new[] { Item.KEY, Item.SHOVEL, Item.CROWBAR }, new[] { "a long entry", "another long entry" });
        manager.Save(new[] { Item.KEY }, Array.Empty<string>());
        // The second save is shorter than the first, so an overwrite in place without truncation
        // would leave old text after the last line feed.
        Assert.Equal("Village\n2;\n\n", File.ReadAllText(SavePath));
    }

    /// <summary>
    /// What the first save in the next test produces: scene Village, KEY as 2 and one log entry.
    /// </summary>
    private const string EarlierSave = "Village\n2;\nEarlier;\n";

    public static TheoryData<string> BrokenSaves => new() { "unencodable log entry", "temporary file blocked" };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void AFailedSaveLeavesTheEarlierSaveIntact(string how)
    {
        var manager = Manager();
        manager.Save(new[] { Item.KEY }, new[] { "Earlier" });
        var log = new List<string> { "Later" };
        if (how == "unencodable log entry") log.Add("broken \uD800 text"); // a lone surrogate has no UTF-8 form
        else Directory.CreateDirectory($"{SavePath}.{Environment.ProcessId}.tmp"); // where the atomic write puts the new save first

        // The two obstacles may raise different exception types. What matters is that the save
        // fails and the earlier file stays.
        Assert.ThrowsAny<Exception>(() => manager.Save(new[] { Item.SHOVEL, Item.CROWBAR }, log));

        Assert.Equal(EarlierSave, File.ReadAllText(SavePath));
        Assert.Equal(new[] { "Earlier" }, manager.Load().Log);
        // GetFiles lists files and not folders, so the folder that blocks the temporary name in
        // the second case is not counted.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp")); // no half-written file is left behind
    }

    [Fact]
    public void ADataDirectoryThatCannotExistKeepsTheSaveInMemoryAndLeavesTheBlockerAlone()
    {
        // Tests may run as root, where permissions block nothing: a file in the way of the folder always does.
        var blocker = Path.Combine(root, "a-file");
        File.WriteAllText(blocker, "not a folder");
        // The path runs through an ordinary file, so the folder cannot be created and the manager
        // has to fall back to memory.
        var manager = Manager(dataDirectory: Path.Combine(blocker, "data"));
        manager.Save(new[] { Item.KEY }, new[] { "kept" });
        Assert.Equal(new[] { Item.KEY }, manager.Load().Items);
        Assert.StartsWith(Ironwake.Engine.Storage.DataDirectory.InMemoryPath, manager.SaveFilePath);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DocumentsPathIsTheDataDirectoryWithASlash(bool trailingSlash)
    {
        var manager = Manager(dataDirectory: DataDir + (trailingSlash ? "/" : ""));
        Assert.Same(manager, FileManager.Instance);
        // With or without a slash in the setting, the result ends in exactly one, so a file name
        // can be appended directly.
        Assert.Equal(DataDir + "/", FileManager.GetDocumentsPath());
        Assert.Equal(DataDir + "/save.txt", manager.SaveFilePath);
    }

    [Fact]
    public void AHostThatKeepsItsFilesInMemoryKeepsTheSaveThereToo()
    {
        // The save once went to the player's real folder whatever the host said.
        var manager = Manager(dataDirectory: "");
        manager.Save(new[] { Item.CROWBAR }, new[] { "in memory" });
        Assert.Equal(new[] { "in memory" }, manager.Load().Log);
        Assert.StartsWith(Ironwake.Engine.Storage.DataDirectory.InMemoryPath, FileManager.GetDocumentsPath());
        // Read through the host's own data directory, as there is no disk path to open. The layout
        // is the same as on disk, with CROWBAR as 4.
        Assert.Equal(Encoding.UTF8.GetBytes("Village\n4;\nin memory;\n"), manager.Host!.DataDirectory.ReadAllBytes("save.txt"));
    }

    [Fact]
    public void InstanceIsPublishedAndClearedWithItsScene()
    {
        // Built with Create instead of the Manager helper because two scenes are needed: one with
        // a FileManager and one without.
        var host = Create(out var scenes, dataDirectory: DataDir);
        hosts.Add(host);
        var manager = new FileManager();
        scenes.Add("Village", () => new[] { Obj("File Manager", manager) });
        scenes.Add("Main Menu", () => new[] { Obj("Menu") });
        Assert.True(host.Start("Village"));
        Assert.Same(manager, FileManager.Instance);
        Assert.True(host.Scenes.LoadNow("Main Menu"));
        // The new scene brings no manager of its own, so a static reference that was not cleared
        // would still point into the scene just left.
        Assert.Null(FileManager.Instance);
    }
}
