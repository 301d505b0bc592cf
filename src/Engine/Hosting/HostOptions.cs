namespace Ironwake.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>Where settings, saves, screenshots and the log live; null for the platform's usual place.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Seed of the random source; null draws one from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>A clock to use instead of the device's (tests, headless runs).</summary>
    public Timing.IWallClock? Clock { get; set; }

    /// <summary>
    /// When set (and <see cref="Clock"/> is not), the wall clock starts at this date and advances
    /// with game time, frame by frame, so headless runs repeat exactly.
    /// </summary>
    public DateTime? FixedClockStart { get; set; }

    /// <summary>Folder holding scenes/, templates/, animation/ and the other content; null finds "content" next to the program or above it.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>When true an exception in a behaviour stops the run (tests); when false it is logged and the frame goes on.</summary>
    public bool RethrowBehaviourErrors { get; set; }

    /// <summary>Whether the host creates every engine system marked to start on its own.</summary>
    public bool AutoSystems { get; set; } = true;

    /// <summary>Echo log lines to standard error.</summary>
    public bool LogToStandardError { get; set; } = true;

    /// <summary>Write the log and settings to files in the data directory (off for in-memory tests).</summary>
    public bool UseFiles { get; set; } = true;
}
