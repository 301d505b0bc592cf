using System.Numerics;
using Ironwake.Engine.Rendering;

namespace Ironwake.Game.Player;

// The player's body in the world: the capsule it moves, the ground under its feet, its camera.
public partial class PlayerController
{
    private void AttachBody() { }

    private void EnableBody(bool on) { }

    private void MoveBody(Vector3 displacement) => Transform.Position += displacement;

    private bool TestGround() => false;

    private void AttachCamera() => cam = Scene.MainCamera();

    // The options screen stores a number of degrees to widen (or narrow) the view by.
    private void AddStoredFieldOfView(float degrees)
    {
        if (degrees == 0f) return;
        if (Scene.MainCamera() is { } main) main.FieldOfView += degrees;
    }
}
