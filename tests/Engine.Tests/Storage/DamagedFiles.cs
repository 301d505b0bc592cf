using System.Runtime.InteropServices;

namespace Ironwake.Engine.Tests.Storage;

/// <summary>
/// Ways a file the game stores can be damaged beyond bad content: each writes its damage at a
/// path. Shared by the settings, controls and save-file tests so every stored file meets all of them.
/// </summary>
public static class DamagedFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static readonly Dictionary<string, Action<string>> Kinds = new()
    {
        // Opening a pipe for reading waits for a writer that never comes.
        ["a pipe"] = path => Assert.Equal(0, MakeFifo(path, 0b110_110_110)),
        // Reads without end.
        ["a link to an endless device"] = path => File.CreateSymbolicLink(path, "/dev/zero"),
        ["a link that leads to itself"] = path => File.CreateSymbolicLink(path, path),
        ["larger than a few megabytes"] = path => File.WriteAllBytes(path, Enumerable.Repeat((byte)' ', 5 << 20).ToArray()),
    };

    public static TheoryData<string> Names => new(Kinds.Keys);

    /// <summary>Runs <paramref name="start"/> on a worker and fails instead of hanging when it does not finish.</summary>
    public static T WithinAMinute<T>(Func<T> start)
    {
        var task = Task.Run(start);
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "the start hung on the damaged file");
        return task.Result;
    }

    /// <summary>The single entry set aside beside <paramref name="path"/>, checked to be what was damaged.</summary>
    public static string SetAside(string path)
    {
        Assert.False(File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null, "the damaged file is still in its place");
        var folder = Path.GetDirectoryName(path)!;
        return Assert.Single(Directory.GetFileSystemEntries(folder, Path.GetFileName(path) + ".damaged-*"));
    }
}
