namespace Ironwake.Desktop;

/// <summary>
/// A start-up allocates some 20-35 MB that stays alive (parsed content, the scene's objects,
/// meshes, sounds, textures): a collection meanwhile only copies live data about, and took a
/// sixth of a headless start. So the first <see cref="HeldBytes"/> the program allocates are
/// allocated with collections held off; once they are used up the collector works as usual.
/// </summary>
internal static class StartupCollections
{
    public const long HeldBytes = 64L << 20;

    public static void HoldOff()
    {
        try
        {
            GC.TryStartNoGCRegion(HeldBytes);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // a runtime whose heap cannot promise that much: it collects from the start, as it would anyway
        }
    }
}
