using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Player;

// The player's body in the world: the capsule it moves, the ground under its feet, its camera.
public partial class PlayerController
{
    /// <summary>The physics layers that count as ground.</summary>
    [Authored] internal LayerMask groundMask = LayerMask.Everything;

    /// <summary>The capsule that moves the player and collides.</summary>
    internal CharacterCapsule? controller;

    private readonly List<Collider> groundHits = new();

    private void AttachBody() => controller = GetComponent<CharacterCapsule>();

    private void EnableBody(bool on)
    {
        if (controller != null) controller.Enabled = on;
    }

    // A player without a capsule still walks, through everything.
    private void MoveBody(Vector3 displacement)
    {
        if (displacement == Vector3.Zero) return;
        if (controller != null) controller.Move(displacement);
        else Transform.Position += displacement;
    }

    /// <summary>Whether the sphere at the player's feet touches ground. The player's own capsule sits in that sphere and does not count.</summary>
    private bool TestGround()
    {
        var centre = (groundCheck ?? Object).Transform.Position;
        int count = this.Physics().OverlapSphere(centre, groundDistance, groundHits, groundMask);
        bool found = false;
        for (int i = 0; i < count && !found; i++)
            found = !IsOwnBody(groundHits[i]);
        groundHits.Clear();
        return found;
    }

    private bool IsOwnBody(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            if (o == Object) return true;
        return false;
    }

    private void AttachCamera() => cam = Scene.MainCamera();

    // The options screen stores a number of degrees to widen (or narrow) the view by.
    private void AddStoredFieldOfView(float degrees)
    {
        if (degrees == 0f) return;
        if (Scene.MainCamera() is { } main) main.FieldOfView += degrees;
    }
}
