using System.Runtime.InteropServices;

namespace Ironwake.Engine.Storage;

/// <summary>What a path holds, asked of the file system before anything opens it.</summary>
public enum FileKindOf { Missing, Regular, Folder, Other, Unreachable }

/// <summary>
/// Looks at a path without opening it, following symbolic links. Opening a FIFO waits for a
/// writer for ever and a link to a device reads without end, so files the game reads are
/// checked here first. Where the system cannot be asked, an existing file counts as regular.
/// </summary>
public static class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint WantTypeAndSize = 0x1 | 0x200; // STATX_TYPE | STATX_SIZE
    private const int ModeOffset = 28, SizeOffset = 40, BufferSize = 256;
    private const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;
    private const int NoSuchFile = 2, NotAFolder = 20, TooManyLinks = 40, NameTooLong = 36;

    private static bool unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    /// <summary>The kind of <paramref name="path"/> and, for a regular file, its length; <paramref name="problem"/> says why a path is unreachable.</summary>
    public static unsafe FileKindOf Of(string path, out long length, out string? problem)
    {
        length = 0;
        problem = null;
        if (!unavailable)
        {
            byte* buffer = stackalloc byte[BufferSize];
            try
            {
                if (Statx(AtCurrentFolder, path, 0, WantTypeAndSize, buffer) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno is NoSuchFile or NotAFolder) return FileKindOf.Missing;
                    problem = errno switch
                    {
                        TooManyLinks => "it is a symbolic link that never reaches a file",
                        NameTooLong => "its name is too long",
                        _ => $"the system refuses to look at it (error {errno})",
                    };
                    return FileKindOf.Unreachable;
                }
                int mode = *(ushort*)(buffer + ModeOffset) & TypeMask;
                length = *(long*)(buffer + SizeOffset);
                return mode switch { RegularType => FileKindOf.Regular, FolderType => FileKindOf.Folder, _ => FileKindOf.Other };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }
        if (Directory.Exists(path)) return FileKindOf.Folder;
        if (!File.Exists(path)) return FileKindOf.Missing;
        length = new FileInfo(path).Length;
        return FileKindOf.Regular;
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, read only when it is at most
    /// <paramref name="maxBytes"/> long; anything else comes back as a problem in words.
    /// Permission errors and other failures to read are left to the caller as exceptions.
    /// </summary>
    public static byte[]? ReadRegular(string path, long maxBytes, out string? problem)
    {
        switch (Of(path, out long length, out problem))
        {
            case FileKindOf.Missing: throw new FileNotFoundException($"Could not find file \"{path}\".", path);
            case FileKindOf.Unreachable: return null;
            case FileKindOf.Folder: problem = "it is a folder, not a file"; return null;
            case FileKindOf.Other: problem = "it is not a regular file (a pipe, a device or a socket)"; return null;
        }
        if (length > maxBytes) { problem = $"it is {Megabytes(length)}, more than the {Megabytes(maxBytes)} such a file may hold"; return null; }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Read at most one byte past the limit: a file that grows while it is read is refused too.
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(length, 0) + 4096)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) { problem = $"it is more than the {Megabytes(maxBytes)} such a file may hold"; return null; }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    private static string Megabytes(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.#} MB" : $"{bytes} bytes";
}
