namespace Ironwake.Desktop;

/// <summary>How the desktop window opens. Sizes left null come from the settings store (the last run's window), then the defaults.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool? Fullscreen { get; set; }
    public string Title { get; set; } = "Ironwake";

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second to hold to; 0 for as fast as the display (or the machine) allows.</summary>
    public int TargetFps { get; set; }

    /// <summary>Whether the window's size and fullscreen state are read from and kept in the settings store.</summary>
    public bool RememberWindow { get; set; } = true;

    /// <summary>Replaces the lit fragment shader (tests of the fallback when a shader does not compile).</summary>
    internal string? LitFragmentOverride { get; set; }

    /// <summary>Draw the sky first, under the scene, as the plain reference drawing does (tests compare the two).</summary>
    internal bool SkyFirst { get; set; }

    /// <summary>Smooth the edges of a scene drawn smaller than the window as it is stretched (tests compare with it off).</summary>
    internal bool SmoothUpscale { get; set; } = true;
}
