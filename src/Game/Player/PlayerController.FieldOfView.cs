using Ironwake.Engine.Rendering;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

// The options store a number of degrees to widen (or narrow) the view by. It goes onto the main
// camera as the player arrives, and follows the stored value from then on, so the slider moved
// on the pause menu's options page is seen behind it at once.
public partial class PlayerController
{
    private Camera? widenedCamera;
    private float addedFieldOfView;

    private void AddStoredFieldOfView(float degrees)
    {
        widenedCamera = Scene.MainCamera();
        WidenBy(degrees);
    }

    /// <summary>Every frame, paused or not: one stored number compared, nothing more unless it moved.</summary>
    private void FollowStoredFieldOfView()
    {
        if (widenedCamera == null) return;
        float wanted = Host!.Settings.FieldOfViewOffset(Host.Log);
        if (wanted != addedFieldOfView) WidenBy(wanted);
    }

    private void WidenBy(float degrees)
    {
        float by = degrees - addedFieldOfView;
        if (by == 0f || widenedCamera == null) return;
        addedFieldOfView = degrees;
        widenedCamera.FieldOfView += by;
        // The fear pulse keeps the view it returns to; it moves with the rest.
        widenedCamera.GetComponent<Fear>()?.ShiftNormalView(by);
    }
}
