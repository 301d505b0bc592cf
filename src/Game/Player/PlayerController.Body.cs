using System.Numerics;

namespace Ironwake.Game.Player;

// The player's body in the world: the capsule it moves, the ground under its feet, its camera.
public partial class PlayerController
{
    private void AttachBody() { }

    private void EnableBody(bool on) { }

    private void MoveBody(Vector3 displacement) => Transform.Position += displacement;

    private bool TestGround() => false;

    private void AttachCamera() { }

    private void AddStoredFieldOfView(float degrees) { }
}
