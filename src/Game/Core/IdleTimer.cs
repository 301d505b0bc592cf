using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;

namespace Ironwake.Game.Core;

/// <summary>
/// Two minutes without a click or a touch earn an ad, in a game scene and in the main menu alike.
/// Counted on the clock's elapsed real time, so a paused game or a hidden window counts too and
/// setting the device clock neither fires nor holds back the ad.
/// </summary>
public sealed class IdleTimer
{
    public const double Seconds = 120.0;

    private TimeSpan lastTouch;

    public void Restart(GameHost host) => lastTouch = host.Clock.Elapsed;

    /// <summary>True once each time the limit passes; a held click or a touch starts the count again.</summary>
    public bool Tick(GameHost host)
    {
        var now = host.Clock.Elapsed;
        bool idle = (now - lastTouch).TotalSeconds > Seconds;
        if (idle) lastTouch = now;
        var input = host.Input;
        if (input.MouseHeld(MouseButton.Left) || input.TouchCount > 0) lastTouch = now;
        return idle;
    }
}
