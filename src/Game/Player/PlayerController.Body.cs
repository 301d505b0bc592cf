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

    private readonly List<RayHit> feetHits = new();

    // Measured from the ground check: up a little to start above a floor it sinks into, down past
    // the bottom of the ground-test sphere.
    private const float FeetRayRise = 0.2f;

    /// <summary>
    /// The collider right under the player's feet (nearest along a short ray down through the
    /// ground check), or null in the air. The footsteps ask it what the ground is made of.
    /// </summary>
    public Collider? GroundUnderFeet()
    {
        var origin = (groundCheck ?? Object).Transform.Position + Axes.Up * FeetRayRise;
        int count = this.Physics().RaycastAll(origin, -Axes.Up, FeetRayRise + groundDistance * 2f, feetHits, groundMask);
        Collider? best = null;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var hit = feetHits[i];
            if (hit.Distance < nearest && !IsOwnBody(hit.Collider)) { best = hit.Collider; nearest = hit.Distance; }
        }
        feetHits.Clear();
        return best;
    }

    private bool IsOwnBody(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            if (o == Object) return true;
        return false;
    }

    private void AttachCamera() => cam = Scene.MainCamera();
}
