using Ironwake.Engine.Diagnostics;

namespace Ironwake.Engine.Storage;

/// <summary>
/// The folder where the game keeps what outlives a run: the settings store, the save file, the
/// screenshots and the log. On Linux it is $XDG_DATA_HOME/ironwake (~/.local/share/ironwake when
/// unset), elsewhere the platform's local application data folder; the command line and
/// <see cref="Hosting.HostOptions.DataDirectory"/> override it.
/// <para>
/// Do the file work through these helpers, with names relative to the folder ("save.txt",
/// "Screenshots/_shot.png") or full paths under <see cref="Path"/>: a host that keeps its files
/// in memory (tests) then keeps them in memory too, and a name that would leave the folder is
/// refused.
/// </para>
/// </summary>
public sealed class DataDirectory
{
    public const string ScreenshotsFolder = "Screenshots";
    public const string InMemoryPath = "(in memory)";

    private readonly MemoryFiles? memory;

    private DataDirectory(string path, MemoryFiles? memory)
    {
        Path = path;
        this.memory = memory;
    }

    /// <summary>The folder as a full path; <see cref="InMemoryPath"/> when nothing goes to disk.</summary>
    public string Path { get; }

    /// <summary>Nothing is read from or written to disk (tests).</summary>
    public bool InMemory => memory != null;

    /// <summary>A data directory that lives in memory and starts empty but for the screenshots folder.</summary>
    public static DataDirectory CreateInMemory()
    {
        var d = new DataDirectory(InMemoryPath, new MemoryFiles());
        d.CreateFolder(ScreenshotsFolder);
        return d;
    }

    /// <summary>Opens the folder at <paramref name="path"/> (the platform's usual place when null), creating it and its screenshots folder when missing.</summary>
    public static DataDirectory Open(string? path = null)
    {
        var full = System.IO.Path.GetFullPath(string.IsNullOrEmpty(path) ? DefaultPath() : path);
        Directory.CreateDirectory(full);
        var d = new DataDirectory(System.IO.Path.TrimEndingDirectorySeparator(full), null);
        d.CreateFolder(ScreenshotsFolder);
        return d;
    }

    /// <summary>
    /// The host's data directory: in memory when files are off, else the folder opened; when that
    /// folder cannot be created the run goes on in memory and the log says why.
    /// </summary>
    public static DataDirectory OpenOrFallBack(string? path, bool useFiles, PlatformLog log)
    {
        if (!useFiles) return CreateInMemory();
        try
        {
            return Open(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot use the data directory {path ?? DefaultPath()}: {ex.Message}. Settings, saves and screenshots are kept in memory for this run.");
            return CreateInMemory();
        }
    }

    /// <summary>Where the game keeps its data on this machine when nothing overrides it.</summary>
    public static string DefaultPath() => DefaultPath(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string DefaultPath(Func<string, string?> environment, bool freeDesktop, string home, string localAppData)
    {
        if (freeDesktop)
        {
            // Relative values of XDG_DATA_HOME are invalid and must be ignored.
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "ironwake");
            var h = environment("HOME");
            if (string.IsNullOrEmpty(h)) h = home;
            return System.IO.Path.Combine(h, ".local", "share", "ironwake");
        }
        return System.IO.Path.Combine(localAppData, "Ironwake");
    }

    // ---- names ----

    /// <summary>The full path of <paramref name="name"/> in this folder; refuses a name that would leave it.</summary>
    public string Combine(string name)
    {
        var rel = Normalize(name);
        return memory != null ? Path + "/" + rel : System.IO.Path.Combine(Path, rel.Replace('/', System.IO.Path.DirectorySeparatorChar));
    }

    /// <summary>The folder where screenshots go (it exists from the start).</summary>
    public string ScreenshotsPath => Combine(ScreenshotsFolder);

    private string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A full path under this folder is accepted as its relative name.
        var prefix = Path + (memory != null ? "/" : System.IO.Path.DirectorySeparatorChar.ToString());
        if (name.StartsWith(prefix, StringComparison.Ordinal)) name = name[prefix.Length..];
        else if (memory == null && System.IO.Path.IsPathRooted(name))
        {
            var full = System.IO.Path.GetFullPath(name);
            if (RelativePath.IsInside(full, Path) && full.Length > Path.Length) name = full[(Path.Length + 1)..];
        }
        if (!RelativePath.TryNormalize(name, out var rel, out var problem))
            throw new ArgumentException($"\"{name}\" is not a file of the data directory: {problem}.", nameof(name));
        return rel;
    }

    private string Disk(string name) => Combine(name);

    // ---- files ----

    public bool Exists(string name) => memory?.Exists(Normalize(name)) ?? File.Exists(Disk(name));

    public bool FolderExists(string name) => memory?.FolderExists(Normalize(name)) ?? Directory.Exists(Disk(name));

    public void CreateFolder(string name)
    {
        if (memory != null) memory.CreateFolder(Normalize(name));
        else Directory.CreateDirectory(Disk(name));
    }

    public byte[] ReadAllBytes(string name) => memory?.Read(Normalize(name)) ?? File.ReadAllBytes(Disk(name));

    /// <summary>Opens an existing file for reading.</summary>
    public Stream OpenRead(string name) =>
        memory != null ? new MemoryStream(memory.Read(Normalize(name)), writable: false) : new FileStream(Disk(name), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Creates the file, or empties an existing one, for writing.</summary>
    public Stream Create(string name) => Open(name, FileMode.Create, FileAccess.Write);

    /// <summary>Opens the file for reading and writing, creating it empty when it does not exist.</summary>
    public Stream OpenOrCreate(string name) => Open(name, FileMode.OpenOrCreate, FileAccess.ReadWrite);

    private Stream Open(string name, FileMode mode, FileAccess access)
    {
        if (memory == null) return new FileStream(Disk(name), mode, access, FileShare.Read);
        var rel = Normalize(name);
        byte[] initial = mode == FileMode.OpenOrCreate && memory.Exists(rel) ? memory.Read(rel) : Array.Empty<byte>();
        memory.Write(rel, initial); // creates or truncates now, as the disk does
        return new MemoryFileStream(memory, rel, initial);
    }

    /// <summary>Replaces the file's content (not atomically: a crash mid-way can leave it short).</summary>
    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        if (memory != null) { memory.Write(Normalize(name), bytes.ToArray()); return; }
        using var fs = new FileStream(Disk(name), FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
    }

    /// <summary>
    /// Replaces the file's content so that a crash at any moment leaves either the old or the new
    /// content, never a mix (see <see cref="WriteFileAtomically"/>).
    /// </summary>
    public void WriteAtomically(string name, ReadOnlySpan<byte> bytes)
    {
        if (memory != null) { memory.Write(Normalize(name), bytes.ToArray()); return; }
        WriteFileAtomically(Disk(name), bytes, createFolder: false);
    }

    /// <summary>
    /// The game's one atomic write, for every file it writes (settings, save, bindings, dumps,
    /// screenshots): write a temporary file beside the target, flush it to the disk, rename it over
    /// the target. A failure (a full disk) removes the temporary file and is passed on, so the
    /// target is either as it was or complete, never short.
    /// </summary>
    public static void WriteFileAtomically(string fullPath, ReadOnlySpan<byte> bytes, bool createFolder = true)
    {
        if (createFolder && System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(fullPath)) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        var temp = TemporaryPathFor(fullPath);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDeleteFile(temp);
            throw;
        }
    }

    /// <summary>The temporary file an atomic write of <paramref name="fullPath"/> uses; one per process so two running copies do not share it.</summary>
    internal static string TemporaryPathFor(string fullPath) => $"{fullPath}.{Environment.ProcessId}.tmp";

    /// <summary>Removes temporary files a run that died mid-write left beside <paramref name="name"/>.</summary>
    public void RemoveStaleTemporaryFiles(string name)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Normalize(name))?.Replace('\\', '/') ?? "";
            var file = System.IO.Path.GetFileName(name);
            foreach (var f in ListFiles(folder))
                if (f.StartsWith(file + ".", StringComparison.Ordinal) && f.EndsWith(".tmp", StringComparison.Ordinal))
                    Delete(folder.Length == 0 ? f : folder + "/" + f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // ---- reading what the game stored, and setting damaged files aside ----

    /// <summary>The most a file the game stores (settings, save, bindings) may hold; a larger one is damaged.</summary>
    public const long MaxStoredFileBytes = 4 << 20;

    /// <summary>
    /// Reads a file the game stored. Only a regular file of at most <paramref name="maxBytes"/> is
    /// read: a pipe, a device, a link that never ends or an oversized file is
    /// <see cref="StoredFileState.Damaged"/>; a file the system will not let the game read is
    /// <see cref="StoredFileState.Unreadable"/> (left alone: it may be fine once its permissions are).
    /// </summary>
    public StoredFile ReadStored(string name, long maxBytes = MaxStoredFileBytes)
    {
        if (memory != null)
        {
            var rel = Normalize(name);
            return memory.Exists(rel) ? new StoredFile(StoredFileState.Read, memory.Read(rel), null) : new StoredFile(StoredFileState.Missing, null, null);
        }
        // A folder in the file's place holds nothing stored; writing there fails and says so.
        if (FileKind.Of(Disk(name), out _, out _) == FileKindOf.Folder) return new StoredFile(StoredFileState.Missing, null, null);
        try
        {
            var bytes = FileKind.ReadRegular(Disk(name), maxBytes, out var problem);
            return bytes != null ? new StoredFile(StoredFileState.Read, bytes, null) : new StoredFile(StoredFileState.Damaged, null, problem);
        }
        catch (FileNotFoundException) { return new StoredFile(StoredFileState.Missing, null, null); }
        catch (DirectoryNotFoundException) { return new StoredFile(StoredFileState.Missing, null, null); }
        catch (UnauthorizedAccessException) { return new StoredFile(StoredFileState.Unreadable, null, "the system does not let the game read it"); }
        catch (IOException ex) { return new StoredFile(StoredFileState.Unreadable, null, ex.Message); }
    }

    /// <summary>
    /// The one rule for a damaged file: it is renamed to "NAME.damaged-YYYYMMDD-HHMMSS" (with
    /// "-2", "-3" ... when that exists) beside where it was, and one warning says what was wrong,
    /// where the file went and what the game does instead. Returns the new full path, or null when
    /// the file could not be moved: then it must not be written over in this run.
    /// </summary>
    public string? SetAsideDamaged(string name, string what, string problem, string instead, PlatformLog log, DateTime now)
    {
        var path = Combine(name);
        try
        {
            var stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var aside = $"{name}.damaged-{stamp}";
            for (int n = 2; Exists(aside) || FolderExists(aside); n++) aside = $"{name}.damaged-{stamp}-{n}";
            Move(name, aside);
            var asidePath = Combine(aside);
            log.Warning($"The {what} {path} is damaged: {problem}. It was renamed to {asidePath} and {instead}.");
            return asidePath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The {what} {path} is damaged: {problem}. It could not be renamed aside ({ex.Message}), so it is left as it is and not written over in this run; {instead}.");
            return null;
        }
    }

    /// <summary>Reports a stored file the game may not read; it is left as it is and not written over.</summary>
    public void ReportUnreadable(string name, string what, string problem, string instead, PlatformLog log) =>
        log.Warning($"The {what} {Combine(name)} cannot be read ({problem}). It is left as it is and not written over in this run; {instead}.");

    /// <summary>Renames a file (a symbolic link is renamed, not what it points to); fails when <paramref name="to"/> exists.</summary>
    public void Move(string from, string to)
    {
        if (memory != null) { memory.Move(Normalize(from), Normalize(to)); return; }
        var target = Disk(to);
        if (File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null)
            throw new IOException($"\"{target}\" already exists.");
        // rename(2) moves the entry itself, whatever it is (a pipe, a link that leads nowhere).
        if (Rename(Disk(from), target) != 0)
            throw new IOException($"Cannot rename {Disk(from)}: error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}.");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int RenameNative([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string from,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string to);

    private static int Rename(string from, string to)
    {
        if (!OperatingSystem.IsWindows())
        {
            try { return RenameNative(from, to); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        File.Move(from, to, overwrite: false);
        return 0;
    }

    public void Delete(string name)
    {
        if (memory != null) { memory.Delete(Normalize(name)); return; }
        File.Delete(Disk(name));
    }

    /// <summary>The names of the files directly in <paramref name="folder"/> (the data directory itself when empty), sorted.</summary>
    public IReadOnlyList<string> ListFiles(string folder = "")
    {
        if (memory != null) return memory.List(folder.Length == 0 ? "" : Normalize(folder));
        var dir = folder.Length == 0 ? Path : Disk(folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var names = Directory.GetFiles(dir).Select(f => System.IO.Path.GetFileName(f)).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static void TryDeleteFile(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public override string ToString() => Path;

    // ---- memory ----

    /// <summary>Files of an in-memory data directory. Locked: the settings store writes from a worker thread.</summary>
    private sealed class MemoryFiles
    {
        private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
        private readonly HashSet<string> folders = new(StringComparer.Ordinal) { "" };
        private readonly object gate = new();

        private static string Parent(string rel) => rel.LastIndexOf('/') is var i and >= 0 ? rel[..i] : "";

        public bool Exists(string rel) { lock (gate) return files.ContainsKey(rel); }
        public bool FolderExists(string rel) { lock (gate) return folders.Contains(rel); }

        public void CreateFolder(string rel)
        {
            lock (gate)
            {
                if (files.ContainsKey(rel)) throw new IOException($"\"{rel}\" is a file.");
                for (var f = rel; f.Length > 0; f = Parent(f)) folders.Add(f);
            }
        }

        public byte[] Read(string rel)
        {
            lock (gate)
                return files.TryGetValue(rel, out var b) ? b : throw new FileNotFoundException($"Could not find file \"{rel}\".", rel);
        }

        public void Write(string rel, byte[] bytes)
        {
            lock (gate)
            {
                if (!folders.Contains(Parent(rel))) throw new DirectoryNotFoundException($"Could not find a part of the path \"{rel}\".");
                if (folders.Contains(rel)) throw new UnauthorizedAccessException($"\"{rel}\" is a folder.");
                files[rel] = bytes;
            }
        }

        public void Move(string from, string to)
        {
            lock (gate)
            {
                if (!files.TryGetValue(from, out var b)) throw new FileNotFoundException($"Could not find file \"{from}\".", from);
                if (files.ContainsKey(to)) throw new IOException($"\"{to}\" already exists.");
                if (!folders.Contains(Parent(to))) throw new DirectoryNotFoundException($"Could not find a part of the path \"{to}\".");
                files.Remove(from);
                files[to] = b;
            }
        }

        public void Delete(string rel) { lock (gate) files.Remove(rel); }

        public IReadOnlyList<string> List(string folder)
        {
            lock (gate)
            {
                var names = files.Keys.Where(k => Parent(k) == folder).Select(k => folder.Length == 0 ? k : k[(folder.Length + 1)..]).ToList();
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    /// <summary>A stream over an in-memory file; what is written reaches the file on flush and on dispose.</summary>
    private sealed class MemoryFileStream : MemoryStream
    {
        private readonly MemoryFiles files;
        private readonly string name;
        private bool closed;

        public MemoryFileStream(MemoryFiles files, string name, byte[] initial)
        {
            this.files = files;
            this.name = name;
            Write(initial);
            Position = 0;
        }

        public override void Flush()
        {
            base.Flush();
            if (!closed) files.Write(name, ToArray());
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !closed)
            {
                files.Write(name, ToArray());
                closed = true;
            }
            base.Dispose(disposing);
        }
    }
}
