using System.Numerics;
using Ironwake.Engine.Physics;

namespace Ironwake.Game.Player;

// The body's height: crouching shrinks the capsule with the feet kept where they are, so a low
// roof truly needs a crouch; standing up again needs the room above the head to be clear.
public partial class PlayerController
{
    // The capsule loses as much height as the eyes drop when crouching.
    private const float CrouchDrop = 1f;

    private float standingHeight;
    private Vector3 standingCenter;
    private bool bodyMeasured;
    private readonly List<Collider> roofHits = new();

    /// <summary>Takes the capsule's standing size as the scene authored it.</summary>
    private void MeasureBody()
    {
        if (controller == null) return;
        standingHeight = controller.Height;
        standingCenter = controller.Center;
        bodyMeasured = true;
    }

    /// <summary>The crouching capsule's height: a metre less, but never squashed below a ball (and never taller than standing).</summary>
    internal float CrouchHeight => MathF.Min(standingHeight, MathF.Max(standingHeight - CrouchDrop, controller!.Radius * 2f));

    private void ShapeBody(bool crouch)
    {
        if (!bodyMeasured || controller == null) return;
        float height = crouch ? CrouchHeight : standingHeight;
        // The bottom of the capsule stays at the feet: the centre moves by half the height lost.
        controller.Height = height;
        controller.Center = standingCenter - new Vector3(0f, (standingHeight - height) * 0.5f, 0f);
    }

    /// <summary>
    /// Whether the standing capsule would fit where the player crouches: a column of spheres of the
    /// capsule's radius (a hair less, so walls it slides along do not count) through the space the
    /// head would rise into, solid colliders only and the player's own body ignored.
    /// </summary>
    internal bool HasRoomToStand()
    {
        if (!bodyMeasured || controller == null || !controller.IsActiveAndEnabled) return true;
        var scale = Transform.LossyScale;
        float radius = controller.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float probe = radius - MathF.Max(controller.SkinWidth, 0.005f) * 2f;
        if (probe <= 0f) return true;
        var feet = Transform.Position + (standingCenter - new Vector3(0f, standingHeight * 0.5f, 0f)) * scale;
        float top = feet.Y + standingHeight * scale.Y - radius;
        float lowest = feet.Y + CrouchHeight * scale.Y - radius;
        var physics = this.Physics();
        for (float y = top; y > lowest; y -= probe)
        {
            var centre = new Vector3(feet.X, y, feet.Z);
            int count = physics.OverlapSphere(centre, probe, roofHits, controller.CollisionLayers);
            bool blocked = false;
            for (int i = 0; i < count && !blocked; i++)
                blocked = !IsOwnBody(roofHits[i]);
            roofHits.Clear();
            if (blocked) return false;
        }
        return true;
    }
}
