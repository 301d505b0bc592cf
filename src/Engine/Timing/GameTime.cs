namespace Ironwake.Engine.Timing;

/// <summary>
/// The game clock. <see cref="Delta"/> is the frame time during the frame and the fixed step
/// length inside a fixed step, so movement code reads one value wherever it runs.
/// Game time runs at <see cref="Scale"/> times the real frame time: at 0 (the pause) no fixed step
/// runs, <see cref="Delta"/> is 0, deferred calls and routines wait, animation, particles and
/// sounds hold. Input, the UI, the wall clock and unscaled routines and animators go on with
/// <see cref="UnscaledDelta"/> and <see cref="UnscaledNow"/>.
/// </summary>
public sealed class GameTime
{
    private float scale = 1f;

    /// <summary>Longest frame the game simulates in one go; a stall (a debugger, a slow load) does not fling objects.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>
    /// How fast game time runs against real time: 1 normal, 0 stopped (paused). A change takes effect
    /// from the next frame, so one frame never runs on two clocks.
    /// </summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"The time scale must be a number of 0 or more (got {value}).");
            scale = value;
        }
    }

    /// <summary>Whether game time stands still this frame (the scale was 0 when the frame began).</summary>
    public bool Stopped { get; internal set; }

    /// <summary>Seconds of the current frame, or the fixed step length inside a fixed step.</summary>
    public float Delta { get; internal set; }

    /// <summary>Game seconds of the current frame, wherever it is read.</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>Real seconds of the current frame, whatever the scale.</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Game seconds since the host started, at the start of this frame (or of this fixed step).</summary>
    public double Now { get; internal set; }

    /// <summary>Real seconds the host has run, at the same moment as <see cref="Now"/>; it keeps going while paused.</summary>
    public double UnscaledNow { get; internal set; }

    /// <summary>Game seconds since start as a float, for code that blends or compares.</summary>
    public float SinceStart => (float)Now;

    public long FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    // Time simulated by fixed steps so far; they catch up with frame time.
    internal double FixedNow { get; set; }
}
