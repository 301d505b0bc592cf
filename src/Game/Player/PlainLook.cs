using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// Desktop look: the mouse and the right stick turn the player's body left and right (so walking
/// follows the view) and tilt this object up and down, within <see cref="pitchLimit"/> degrees.
/// Sits on the camera holder under the player. A mouse delta is already a distance for this
/// frame, so it turns by a fixed angle per pixel; a stick is a rate, so it turns by degrees per
/// second times the frame time. Both are scaled by the look sensitivity chosen in the options.
/// Nothing turns while the player is frozen, and the mouse turns nothing while the cursor is
/// free (a menu is open and the mouse is pointing at it).
/// </summary>
public sealed class PlainLook : Behaviour
{
    /// <summary>The body that turns left and right; unset means this object's parent.</summary>
    [Authored] internal SceneObject? playerBody;

    /// <summary>Degrees per pixel of mouse movement.</summary>
    [Authored] internal float mouseDegreesPerPixel = 0.15f;

    /// <summary>Degrees per second with the stick pushed all the way.</summary>
    [Authored] internal float stickDegreesPerSecond = 120f;

    /// <summary>How far the view tilts up or down from level, in degrees.</summary>
    [Authored] internal float pitchLimit = 45f;

    /// <summary>Pitch in degrees, positive looks down.</summary>
    internal float axisVertical;

    /// <summary>Yaw of the body in degrees, not wrapped.</summary>
    internal float axisHorizontal;

    // Transform versions after our own last write: anything else moving them (a teleport onto an
    // arrival point, getting off the train) is taken as the new starting pose.
    private int bodyVersion = -1;
    private int ownVersion = -1;

    protected override void OnFirstFrame()
    {
        playerBody ??= Object.Parent;
        ReadPose();
    }

    protected override void OnFrame()
    {
        // Only a player on foot turns this view: mouse movement on the train, in a panel or in the
        // pause belongs to them, and must not leave the player staring at the sky on stepping off.
        if (playerBody == null || PlayerController.Instance is { Frozen: true } || PlayState.Now != PlayStage.OnFoot) return;
        var input = Host!.Input;
        float scale = Host.Settings.LookSensitivityMultiplier();

        Vector2 mouse = Host.Screen.CursorLocked ? input.MouseDelta : Vector2.Zero;
        Vector2 stick = input.GetStick(PadStick.Right);
        // The mouse moved up and the stick pushed up both read positive y, and both look up.
        float yaw = (mouse.X * mouseDegreesPerPixel + stick.X * stickDegreesPerSecond * Time.Delta) * scale;
        float pitch = -(mouse.Y * mouseDegreesPerPixel + stick.Y * stickDegreesPerSecond * Time.Delta) * scale;
        if (yaw == 0f && pitch == 0f) return;

        if (playerBody.Transform.Version != bodyVersion || Transform.Version != ownVersion) ReadPose();
        axisHorizontal += yaw;
        axisVertical = Math.Clamp(axisVertical + pitch, -pitchLimit, pitchLimit);
        Transform.LocalRotation = EulerMath.FromEuler(axisVertical, 0f, 0f);
        playerBody.Transform.LocalRotation = EulerMath.FromEuler(0f, axisHorizontal, 0f);
        bodyVersion = playerBody.Transform.Version;
        ownVersion = Transform.Version;
    }

    private void ReadPose()
    {
        if (playerBody == null) return;
        axisHorizontal = EulerMath.ToEuler(playerBody.Transform.LocalRotation).Y;
        float x = EulerMath.ToEuler(Transform.LocalRotation).X;
        // Reported 0..360: a view tilted up by 10 degrees reads 350.
        axisVertical = x > 180f ? x - 360f : x;
        bodyVersion = playerBody.Transform.Version;
        ownVersion = Transform.Version;
    }
}
