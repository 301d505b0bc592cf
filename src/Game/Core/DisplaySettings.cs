using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;

namespace Ironwake.Game.Core;

/// <summary>
/// The desktop's picture settings from the settings store, put on the screen as every scene
/// loads (and at once by the options screen): vertical sync, the frame-rate cap and the
/// brightness. A key the player never set leaves what the window started with (the command
/// line's --max-fps, say) alone.
/// </summary>
[AutoSystem]
public sealed class DisplaySettings : EngineSystem
{
    /// <summary>The caps the options screen steps through; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 0 };

    public const float MinBrightness = 0.5f, MaxBrightness = 2f;

    protected override void OnSceneLoaded(Scene scene) => Apply(Host);

    public static void Apply(GameHost host)
    {
        var settings = host.Settings;
        var screen = host.Screen;
        if (settings.Ints.TryGetValue(SettingsKeys.VSyncOff, out int off)) screen.VSync = off != 1;
        if (settings.Ints.TryGetValue(SettingsKeys.FrameRateCap, out int cap)) screen.FrameRateCap = ValidCap(cap);
        screen.Brightness = StoredBrightness(settings);
    }

    /// <summary>A stored cap that is none of the offered ones reads as no cap.</summary>
    public static int ValidCap(int cap) => Array.IndexOf(FrameRateCaps, cap) >= 0 ? cap : 0;

    /// <summary>The stored gamma; never set, damaged or out of range reads as 1, the picture as drawn.</summary>
    public static float StoredBrightness(SettingsStore settings) =>
        settings.CheckedFloat(SettingsKeys.Brightness, MinBrightness, MaxBrightness, 1f, null);

    /// <summary>The cap after <paramref name="current"/> in <see cref="FrameRateCaps"/>, wrapping.</summary>
    public static int NextCap(int current)
    {
        int i = Array.IndexOf(FrameRateCaps, current);
        return FrameRateCaps[(i + 1) % FrameRateCaps.Length];
    }
}
