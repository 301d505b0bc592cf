namespace Ironwake.Engine.Hosting;

/// <summary>The window as the game sees it: its size in pixels and whether the cursor is locked.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Locked: hidden and held at the centre of the window, mouse movement still reported.</summary>
    public bool CursorLocked { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Frames wait for the display's refresh; the backend follows a change at once.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Most frames a second, 0 for no limit.</summary>
    public int FrameRateCap { get; set; }

    /// <summary>The picture's gamma as the final pass applies it: 1 leaves it as drawn, above 1 lifts the shadows.</summary>
    public float Brightness { get; set; } = 1f;

    /// <summary>The window has the keyboard and mouse; the desktop clears it while the player is in another window.</summary>
    public bool Focused { get; set; } = true;

    public float Aspect => Height == 0 ? 1f : Width / (float)Height;
}
