using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Train;

/// <summary>
/// The track the train runs on. Its nodes are the active objects below the track object, in
/// hierarchy order; segment s runs from node s to node s + 1 and a ratio of 0..1 moves along it.
/// Node positions are read at every call, so moving a node object moves the track, but the list
/// itself is built once when the track is created.
/// </summary>
public sealed class Rail : Behaviour
{
    /// <summary>The nodes in track order. Rebuilt when the track is created; a value from the scene is replaced.</summary>
    public Transform[] Nodes = Array.Empty<Transform>();

    /// <summary>A closed track: the first node comes again after the last, so the last segment leads back to the start.</summary>
    public bool Loop;

    /// <summary>Where the train starts: the first node (the track object itself when it has no nodes).</summary>
    public Vector3 StartPos => Nodes.Length > 0 ? Nodes[0].Position : Transform.Position;

    protected override void OnCreated() => BuildNodes();

    /// <summary>Collects the nodes: every active object below this one, each before its own children.</summary>
    internal void BuildNodes()
    {
        var list = new List<Transform>();
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], list);
        // Closing the loop repeats the first node, which is also the first child whenever that child is active.
        if (Loop && list.Count > 0) list.Add(list[0]);
        Nodes = list.ToArray();
    }

    private static void Collect(SceneObject obj, List<Transform> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        into.Add(obj.Transform);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>The point at <paramref name="ratio"/> along segment <paramref name="seg"/>, on the curve or on the straight line.</summary>
    public Vector3 PositionOnRail(int seg, float ratio, PlayMode mode) =>
        mode == PlayMode.Catmull ? CatmullPosition(seg, ratio) : LinearPosition(seg, ratio);

    /// <summary>
    /// The point on the straight line from node <paramref name="segment"/> to the next, the ratio
    /// clamped to 0..1. Asking for the last node (or beyond) yields the last node.
    /// </summary>
    public Vector3 LinearPosition(int segment, float ratio)
    {
        var nodes = Nodes;
        int n = nodes.Length;
        if (n == 0) return Transform.Position;
        if (segment < 0) return nodes[0].Position;
        if (segment >= n - 1) return nodes[n - 1].Position;
        var a = nodes[segment].Position;
        var b = nodes[segment + 1].Position;
        return a + Clamp01(ratio) * (b - a);
    }

    /// <summary>
    /// The point on the uniform Catmull-Rom curve (tension one half) through the nodes: node
    /// <paramref name="seg"/> at ratio 0, the next node at ratio 1. The ratio is not clamped. The
    /// first node stands in for the missing one before it and the last for the one after it; a
    /// closed track is not wrapped, so its start node has no matching tangent.
    /// </summary>
    public Vector3 CatmullPosition(int seg, float ratio)
    {
        var nodes = Nodes;
        int n = nodes.Length;
        if (n == 0) return Transform.Position;
        if (seg < 0) return nodes[0].Position;
        if (seg >= n - 1) return nodes[n - 1].Position;
        // A ratio that is not a number would spread NaN into the train's pose; read it as the segment's start.
        float t = float.IsFinite(ratio) ? ratio : 0f;

        var p0 = nodes[seg > 0 ? seg - 1 : 0].Position;
        var p1 = nodes[seg].Position;
        var p2 = nodes[seg + 1].Position;
        var p3 = nodes[seg + 2 < n ? seg + 2 : n - 1].Position;

        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1
                       + (p2 - p0) * t
                       + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2
                       + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>The normalised linear blend of the rotations of node <paramref name="segment"/> and the next, the ratio clamped to 0..1.</summary>
    public Quaternion Orientation(int segment, float ratio)
    {
        var nodes = Nodes;
        int n = nodes.Length;
        if (n == 0) return Transform.Rotation;
        int a = Math.Clamp(segment, 0, n - 1);
        int b = Math.Min(a + 1, n - 1);
        return EulerMath.Nlerp(nodes[a].Rotation, nodes[b].Rotation, Clamp01(ratio));
    }

    // NaN reads as 0 so a bad ratio cannot poison a position.
    private static float Clamp01(float t) => t > 0f ? (t < 1f ? t : 1f) : 0f;
}
