using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Train;

/// <summary>
/// Drifts its object after the player, or after the train while the player rides it: each frame
/// closes a share of the remaining gap, so it eases in and never quite arrives while the target
/// moves. With <see cref="IgnoreY"/> it keeps its own height.
/// </summary>
public class FollowPlayer : Behaviour
{
    public const string PlayerName = "Player";
    public const string TrainName = "Good Train";

    /// <summary>Share of the gap closed per second of frame time (clamped to the whole gap per frame).</summary>
    public float Speed = 0.25f;

    public bool IgnoreY;

    private Transform? player;
    private Transform? train;

    private Transform? target => GameManager.Instance is { TrainMode: true } ? train : player;

    protected override void OnFirstFrame()
    {
        player = Scene.Find(PlayerName)?.Transform;
        train = Scene.Find(TrainName)?.Transform;
    }

    protected override void OnFrame()
    {
        // Without the target's object in the scene there is nothing to follow: stay put.
        var goalTransform = target;
        if (goalTransform == null || goalTransform.Object.IsDestroyed) return;
        float t = Math.Clamp(Time.Delta * Speed, 0f, 1f);
        var position = Transform.Position;
        var goal = goalTransform.Position;
        if (IgnoreY) goal.Y = position.Y;
        // A whole step lands exactly on the goal; the blend formula would leave rounding behind.
        Transform.Position = t >= 1f ? goal : position + (goal - position) * t;
    }
}
