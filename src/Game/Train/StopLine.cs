using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Train;

/// <summary>
/// A closed barrier or stop board across the line, on a trigger volume. A train that runs into
/// it pulls up, the driver is told why, and while the stop stands the train will not start
/// again: Start repeats the reason instead of moving her. Switching this object off (the points
/// set, the arm lifted) lets her run on.
/// </summary>
public sealed class StopLine : Behaviour
{
    /// <summary>Why the train may not go on, shown on the HUD and kept in the log.</summary>
    public string Message = "The line is closed ahead.";

    private RailMover? held;

    protected override void OnTriggerEntered(Collider other)
    {
        var train = other.Object?.GetComponent<RailMover>();
        if (train == null || held == train) return;
        held = train;
        train.HeldBy = this;
        var game = GameManager.Instance;
        if (game == null) { train.Moving = false; return; }
        game.TrainStop();
        game.AddToLog(Message);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (held != null && other.Object == held.Object) Release();
    }

    protected override void OnDeactivated() => Release();

    protected override void OnDestroyed() => Release();

    private void Release()
    {
        if (held != null && held.HeldBy == this) held.HeldBy = null;
        held = null;
    }
}
