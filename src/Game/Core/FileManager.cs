using System.Globalization;
using System.Text;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;
using Ironwake.Game.World;

namespace Ironwake.Game.Core;

/// <summary>
/// Owns the game's one data file, "save.txt" in the data directory: three lines holding the
/// scene name, the item values and the activity log, each piece ended by ";". Also tells other
/// features (screenshots) where the data directory is. Every read and write goes through the
/// host's data directory, so a host that keeps its files in memory keeps the save there too.
/// </summary>
public sealed class FileManager : Behaviour
{
    public const string SaveFileName = "save.txt";

    // UTF-8 without a byte-order mark; text that cannot be encoded (a lone surrogate) fails the
    // save rather than being written as something else.
    private static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The FileManager of the game running on this thread (each host has its own).</summary>
    public static FileManager? Instance => GameHost.Current?.Singletons.Get<FileManager>();

    protected override void OnCreated() => Host!.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host?.Singletons.Withdraw(this);
    }

    /// <summary>The persistent data directory followed by "/".</summary>
    public static string GetDocumentsPath() => (Instance?.Directory.Path ?? DataDirectory.DefaultPath()).TrimEnd('/', Path.DirectorySeparatorChar) + "/";

    /// <summary>The full path of the save file in this manager's data directory.</summary>
    public string SaveFilePath => Directory.Combine(SaveFileName);

    private DataDirectory Directory => Host?.DataDirectory ?? throw new InvalidOperationException("The file manager is not in a running scene.");

    /// <summary>
    /// Writes the active scene's name, the items and the log, replacing any earlier save. The file
    /// is replaced only once the new one is completely written; any failure is passed on and the
    /// earlier save stays as it was.
    /// </summary>
    public void Save(IReadOnlyList<Item> items, IReadOnlyList<string> log)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(log);
        // A save the game may not read may still be the player's only copy: it is not replaced.
        if (Directory.ReadStored(SaveFileName) is { State: StoredFileState.Unreadable } unreadable)
            throw new IOException($"{SaveFileName} is there but cannot be read ({unreadable.Problem}), so it is not written over.");
        string sceneName = Host?.Scenes.ActiveName ?? "";
        var text = new StringBuilder()
            .Append(sceneName).Append('\n')
            .Append(ItemsLine(items)).Append('\n')
            .Append(LogLine(log)).Append('\n')
            .ToString();
        Directory.WriteAtomically(SaveFileName, Encoding.GetBytes(text));
    }

    /// <summary>
    /// Reads the items and the log back, creating an empty save file when there is none. A piece
    /// of the item line that is not a whole number fails the load; no partial result is returned.
    /// A save file that is not a file at all (a pipe, an endless link, far too large) is set aside
    /// as damaged and an empty result comes back; one the game may not read fails the load.
    /// </summary>
    public LoadResult Load()
    {
        var dir = Directory;
        var result = new LoadResult();
        var read = dir.ReadStored(SaveFileName);
        switch (read.State)
        {
            case StoredFileState.Missing:
                dir.WriteAtomically(SaveFileName, ReadOnlySpan<byte>.Empty);
                return result;
            case StoredFileState.Unreadable:
                throw new IOException($"{SaveFileName} cannot be read: {read.Problem}.");
            case StoredFileState.Damaged:
                dir.SetAsideDamaged(SaveFileName, "save file", read.Problem!, "the game goes on without it", Host!.Log, Host.Clock.Now);
                return result;
        }
        using var reader = new StreamReader(new MemoryStream(read.Bytes!), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        int lineNumber = 0;
        // Reading stops at the first empty line: an empty item line hides the log after it.
        for (string? line = reader.ReadLine(); !string.IsNullOrEmpty(line); line = reader.ReadLine())
        {
            lineNumber++;
            if (lineNumber == 2) ReadItems(line, result.Items);
            else if (lineNumber == 3) ReadLog(line, result.Log);
            // Line 1 is the scene name, and anything after line 3 is not ours: both are skipped.
        }
        return result;
    }

    private static void ReadItems(string line, List<Item> into)
    {
        foreach (var piece in line.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw new FormatException($"{SaveFileName} line 2: \"{piece}\" is not an item number.");
            if (value == (int)Item.NONE) continue;
            // Unknown numbers are kept as they are.
            into.Add((Item)value);
        }
    }

    private static void ReadLog(string line, List<string> into)
    {
        foreach (var entry in line.Split(';', StringSplitOptions.RemoveEmptyEntries)) into.Add(entry);
    }

    private static string ItemsLine(IReadOnlyList<Item> items)
    {
        if (items.Count == 0) return "-1;";
        var sb = new StringBuilder();
        for (int i = 0; i < items.Count; i++)
            sb.Append(((int)items[i]).ToString(CultureInfo.InvariantCulture)).Append(';');
        return sb.ToString();
    }

    // Entries are not escaped: a ";" inside one splits it when read back.
    private static string LogLine(IReadOnlyList<string> log)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < log.Count; i++) sb.Append(log[i]).Append(';');
        return sb.ToString();
    }
}
