using System.Globalization;
using System.Text;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Game.World;

namespace Ironwake.Game.Core;

/// <summary>
/// Owns the game's one data file, "save.txt" in the documents directory: three lines holding the
/// scene name, the item values and the activity log, each piece ended by ";". Also tells other
/// features (screenshots) where the documents directory is.
/// </summary>
public sealed class FileManager : Behaviour
{
    public const string SaveFileName = "save.txt";

    // The new save is written here first and renamed over the old one only once it is complete,
    // so a save that fails half-way leaves the previous one as it was.
    private const string TemporarySuffix = ".tmp";

    private const string AppFolderName = "Ironwake";

    // UTF-8 without a byte-order mark; text that cannot be encoded (a lone surrogate) fails the
    // save rather than being written as something else.
    private static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The scene's file manager, published when it is created.</summary>
    /// <summary>The FileManager of the game running on this thread (each host has its own).</summary>
    public static FileManager? Instance => GameHost.Current?.Singletons.Get<FileManager>();

    /// <summary>
    /// Where the game keeps its files, when something outside the scene knows better than the
    /// host options (a host that resolved its data directory itself). Null, or a source that
    /// answers null, falls back to the host's data directory and then to the platform's.
    /// </summary>
    public static Func<string?>? DataDirectorySource { get; set; }

    protected override void OnCreated() => Host!.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host?.Singletons.Withdraw(this);
    }

    /// <summary>The persistent data directory followed by "/".</summary>
    public static string GetDocumentsPath() => DocumentsPathFor(Instance?.Host);

    /// <summary>The full path of the save file for this manager's host.</summary>
    public string SaveFilePath => DocumentsPathFor(Host) + SaveFileName;

    private static string DocumentsPathFor(GameHost? host)
    {
        string? dir = DataDirectorySource?.Invoke();
        if (string.IsNullOrEmpty(dir) && host != null && !host.DataDirectory.InMemory) dir = host.DataDirectory.Path;
        if (string.IsNullOrEmpty(dir)) dir = host?.Options.DataDirectory;
        if (string.IsNullOrEmpty(dir)) dir = PlatformDataDirectory();
        return dir.TrimEnd('/', Path.DirectorySeparatorChar) + "/";
    }

    /// <summary>The platform's place for an application's own data (XDG data home on Linux).</summary>
    private static string PlatformDataDirectory()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>
    /// Writes the active scene's name, the items and the log, replacing any earlier save. The file
    /// is replaced only once the new one is completely written; any failure is passed on and the
    /// earlier save stays as it was.
    /// </summary>
    public void Save(IReadOnlyList<Item> items, IReadOnlyList<string> log)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(log);
        string path = SaveFilePath;
        string temporary = path + TemporarySuffix;
        string sceneName = Host?.Scenes.ActiveName ?? "";

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteToFile(stream, sceneName);
                WriteToFile(stream, "\n");
                WriteToFile(stream, ItemsLine(items));
                WriteToFile(stream, "\n");
                WriteToFile(stream, LogLine(log));
                WriteToFile(stream, "\n");
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Reads the items and the log back, creating an empty save file when there is none. A piece
    /// of the item line that is not a whole number fails the load; no partial result is returned.
    /// </summary>
    public LoadResult Load()
    {
        string path = SaveFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var result = new LoadResult();
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read);
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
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

    private static void WriteToFile(Stream stream, string text)
    {
        var bytes = Encoding.GetBytes(text);
        stream.Write(bytes, 0, bytes.Length);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: the next save truncates it.
        }
    }
}
