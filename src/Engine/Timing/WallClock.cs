using System.Globalization;

namespace Ironwake.Engine.Timing;

/// <summary>
/// The date and time of the device, and the real time that has passed. Cooldowns that keep
/// counting while the game is paused measure <see cref="Elapsed"/>, never differences of
/// <see cref="Now"/>: the date jumps when the clock is changed (daylight saving, a time sync),
/// and a cooldown stamped before a jump back would refuse for as long as the jump.
/// </summary>
public interface IWallClock
{
    DateTime Now { get; }

    /// <summary>Real time since the clock started; it only ever grows, whatever happens to the date.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>The date and time as the player's locale writes it.</summary>
    string FormatNow() => Now.ToString(CultureInfo.CurrentCulture);
}

public sealed class SystemWallClock : IWallClock
{
    private readonly System.Diagnostics.Stopwatch running = System.Diagnostics.Stopwatch.StartNew();

    public DateTime Now => DateTime.Now;

    public TimeSpan Elapsed => running.Elapsed;
}

/// <summary>A clock that only moves when told to: tests, and headless runs where it follows game time so runs repeat.</summary>
public sealed class ManualWallClock : IWallClock
{
    public static readonly DateTime DefaultStart = new(2026, 1, 1, 22, 0, 0, DateTimeKind.Local);

    private DateTime now;

    public ManualWallClock(DateTime? start = null) { now = start ?? DefaultStart; }

    /// <summary>Moving the date forward is time passing; moving it back is a clock change, and no time passes.</summary>
    public DateTime Now
    {
        get => now;
        set
        {
            if (value > now) Elapsed += value - now;
            now = value;
        }
    }

    public TimeSpan Elapsed { get; private set; }

    /// <summary>Time passes (or, given a negative span, the clock is set back and none passes).</summary>
    public void Advance(TimeSpan by) => Now += by;
    public void AdvanceSeconds(double seconds) => Now += TimeSpan.FromSeconds(seconds);

    /// <summary>The device's clock is changed: the date moves, no time passes.</summary>
    public void ChangeDate(DateTime to) => now = to;
    public string FormatNow() => Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
