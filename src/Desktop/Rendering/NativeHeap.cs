using System.Runtime.InteropServices;

namespace Ironwake.Desktop.Rendering;

/// <summary>
/// The C heap's trim threshold, raised once at start-up on Linux. The software GPU bins every
/// frame's triangles in a few megabytes of blocks it takes from malloc and frees again when the
/// frame is drawn; with glibc's default threshold the freed top of the heap goes back to the
/// system each frame and comes back, as freshly zeroed pages, the next (dozens of brk calls and
/// thousands of page faults a frame). Keeping up to 64 MB of freed memory ends that; the blocks
/// are the driver's own, so they cannot be kept any other way.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int KeepBytes = 64 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Whether the threshold was set (false off Linux or on a C library without mallopt).</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(TrimThreshold, KeepBytes) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
