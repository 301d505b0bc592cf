using System.Globalization;

namespace Ironwake.Engine.Timing;

/// <summary>The date and time of the device. Cooldowns that keep counting while the game is paused read it.</summary>
public interface IWallClock
{
    DateTime Now { get; }

    /// <summary>The date and time as the player's locale writes it.</summary>
    string FormatNow() => Now.ToString(CultureInfo.CurrentCulture);
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to: tests, and headless runs where it follows game time so runs repeat.</summary>
public sealed class ManualWallClock : IWallClock
{
    public static readonly DateTime DefaultStart = new(2026, 1, 1, 22, 0, 0, DateTimeKind.Local);

    public ManualWallClock(DateTime? start = null) { Now = start ?? DefaultStart; }

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
    public void AdvanceSeconds(double seconds) => Now += TimeSpan.FromSeconds(seconds);
    public string FormatNow() => Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
