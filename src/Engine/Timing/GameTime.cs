namespace Ironwake.Engine.Timing;

/// <summary>
/// The game clock. <see cref="Delta"/> is the frame time during the frame and the fixed step
/// length inside a fixed step, so movement code reads one value wherever it runs.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game simulates in one go; a stall (a debugger, a slow load) does not fling objects.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>Seconds of the current frame, or the fixed step length inside a fixed step.</summary>
    public float Delta { get; internal set; }

    /// <summary>Seconds of the current frame, wherever it is read.</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>Game seconds since the host started, at the start of this frame (or of this fixed step).</summary>
    public double Now { get; internal set; }

    /// <summary>Game seconds since start as a float, for code that blends or compares.</summary>
    public float SinceStart => (float)Now;

    public long FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    // Time simulated by fixed steps so far; they catch up with frame time.
    internal double FixedNow { get; set; }
}
