using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>Projects world points onto the screen: what a camera offers the UI.</summary>
public interface IWorldToScreen
{
    /// <summary>
    /// The screen point of <paramref name="world"/> in pixels from the bottom-left corner, y up.
    /// False when the point is behind the camera (the screen point is then meaningless).
    /// </summary>
    bool WorldToScreen(Vector3 world, out Vector2 screen);
}

/// <summary>
/// Pins a UI element's pivot to where a world point shows on screen (the hold-to-use ring over
/// an interactable). The element keeps its size; its anchors and position are not used. When
/// the point is behind the camera, or no camera projects it, the element and everything below
/// it are hidden (not drawn, not hit) while the object stays active.
/// </summary>
public sealed class UiWorldAnchor : Component
{
    /// <summary>The object followed; unset follows <see cref="WorldPoint"/>.</summary>
    public SceneObject? Target;

    public Vector3 WorldPoint;

    /// <summary>Added to the followed point, in world units (lift a ring above an object's origin).</summary>
    public Vector3 WorldOffset;

    /// <summary>Added on screen after projection, in canvas units.</summary>
    public Vector2 ScreenOffset;

    /// <summary>A projection for this element only; unset uses <see cref="UiSystem.Projection"/>.</summary>
    [NotAuthored] public IWorldToScreen? Projection;

    /// <summary>Whether the last layout found the point in front of the camera.</summary>
    [NotAuthored] public bool OnScreen { get; internal set; }

    public Vector3 FollowedPoint => (Target != null && !Target.IsDestroyed ? Target.Transform.Position : WorldPoint) + WorldOffset;
}
