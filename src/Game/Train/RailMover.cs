using Ironwake.Engine.Hosting;
using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Train;

/// <summary>
/// Drives the train along its <see cref="Rail"/>. While <see cref="Moving"/> is set the train
/// advances every frame by <see cref="Speed"/> units per second, measured along the straight
/// chord of the current segment; it keeps its own height, turns smoothly to face the segment's
/// end node, wraps round a closed track and rests on the end node of an open one.
/// </summary>
public sealed class RailMover : Behaviour
{
    /// <summary>The scene's train, published when it is created.</summary>
    /// <summary>The RailMover of the game running on this thread (each host has its own).</summary>
    public static RailMover? Instance => GameHost.Current?.Singletons.Get<RailMover>();

    // How fast the train swings toward its desired facing, per second of frame time.
    private const float TurnRate = 5f;

    // Below this squared horizontal distance the end node is under the train: keep the facing.
    private const float MinFacingOffsetSquared = 1e-10f;

    // A segment shorter than this has no length to divide by; any motion crosses it at once.
    private const float MinSegmentLength = 1e-6f;

    /// <summary>The track to follow. Without one the mover does nothing at all.</summary>
    public Rail? rail;

    /// <summary>How positions between nodes are computed.</summary>
    public PlayMode mode = PlayMode.Linear;

    /// <summary>The train advances only while true. Stopping and starting resume where the train stood.</summary>
    public bool Moving;

    /// <summary>Units per second along the current segment's straight line; negative runs the train backward.</summary>
    public float Speed = 10f;

    /// <summary>Whether the last step ran backward, inverted when it ended at a dead end of an open track.</summary>
    public bool IsReversed;

    /// <summary>The closed stop the train stands at: while set, she does not move and Start is refused.</summary>
    public StopLine? HeldBy { get; internal set; }

    private int segStartNode;
    private float transition;
    private Quaternion desiredRotation = Quaternion.Identity;
    // Until the first step the train keeps the facing the scene gave it.
    private bool hasDesiredRotation;

    /// <summary>Index of the node where the current segment starts.</summary>
    internal int SegStartNode => segStartNode;

    /// <summary>Ratio along the current segment: 0 at its start node, 1 at its end node.</summary>
    internal float Transition => transition;

    internal Quaternion? DesiredRotation => hasDesiredRotation ? desiredRotation : null;

    protected override void OnCreated() => Host!.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host?.Singletons.Withdraw(this);
    }

    protected override void OnFirstFrame()
    {
        if (rail == null) return;
        // All three coordinates: from here on the train rides at the height of the first node.
        Transform.Position = rail.StartPos;
        segStartNode = 0;
        transition = 0f;
    }

    protected override void OnFrame()
    {
        if (rail == null) return;
        if (hasDesiredRotation)
            Transform.Rotation = EulerMath.Slerp(Transform.Rotation, desiredRotation, Time.Delta * TurnRate);
        if (!Moving) return;
        // Whatever set her going, a train at a closed stop stays where she is.
        if (HeldBy != null) Moving = false;
        else Move(Speed);
    }

    /// <summary>One movement step at <paramref name="speed"/> units per second (signed) over this frame's time.</summary>
    public void Move(float speed)
    {
        if (rail == null) return;
        var nodes = rail.Nodes;
        int n = nodes.Length;
        if (n < 2) return;
        int lastSeg = n - 2;
        int s = Math.Clamp(segStartNode, 0, lastSeg);

        IsReversed = speed < 0f;

        float length = Vector3.Distance(nodes[s].Position, nodes[s + 1].Position);
        if (length > MinSegmentLength) transition += Time.Delta / length * speed;
        else if (speed > 0f) transition = float.PositiveInfinity;
        else if (speed < 0f) transition = float.NegativeInfinity;
        // A standing train on a zero-length segment keeps its ratio.

        if (transition > 1f)
        {
            // Whatever lies beyond the node is dropped: the train lands exactly on it.
            if (s < lastSeg) { s++; transition = 0f; }
            else if (rail.Loop) { s = 0; transition = 0f; }
            else { s = lastSeg; transition = 1f; IsReversed = !IsReversed; }
        }
        else if (transition < 0f)
        {
            if (s > 0) { s--; transition = 1f; }
            else if (rail.Loop) { s = lastSeg; transition = 1f; }
            else { s = 0; transition = 0f; IsReversed = !IsReversed; }
        }
        else if (float.IsNaN(transition))
        {
            transition = 0f;
        }
        segStartNode = s;

        var p = rail.PositionOnRail(s, transition, mode);
        var here = Transform.Position;
        here = new Vector3(p.X, here.Y, p.Z);
        Transform.Position = here;

        // Face the segment's end node, level, also when running backward.
        var end = nodes[s + 1].Position;
        var d = new Vector3(end.X - here.X, 0f, end.Z - here.Z);
        if (d.LengthSquared() >= MinFacingOffsetSquared)
        {
            desiredRotation = EulerMath.LookRotation(d, Axes.Up);
            hasDesiredRotation = true;
        }
    }
}
